namespace Kelto;

/// <summary>One chapter of the map; key = chapter key.</summary>
[Serializable]
public class ChapterRowData : VRowData
{
    /// <summary>First and last level key of the chapter, inclusive.</summary>
    public List<int> levels;

    /// <summary>Not read.</summary>
    public string award;

    /// <summary>Chapter background texture.</summary>
    public string bg;

    /// <summary>Route keys, one per board of ten levels, in board order.</summary>
    public List<int> pathGroup;

    /// <summary>The chapter's order on the map.</summary>
    public int chapterNum;

    /// <summary>Texture of the chapter's head banner.</summary>
    public string chapterHeadBg;
}
