namespace Kelto;

/// <summary>One board of the map; key = route key. Each inner list holds (x, y).</summary>
[Serializable]
public class RouteRowData : VRowData
{
    /// <summary>(x, y) of the chapter head banner on this board.</summary>
    public List<float> chapterHead;

    /// <summary>(x, y) of each level button, in level order.</summary>
    public List<BaseFloatList> levels;

    /// <summary>The board's background texture.</summary>
    public string sprite;

    /// <summary>(x, y) of the current-level arrow for the i-th level.</summary>
    public List<BaseFloatList> arrowPos;

    /// <summary>Rotation in degrees of that arrow for the i-th level.</summary>
    public List<float> arrowRotation;
}
