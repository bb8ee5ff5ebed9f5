namespace Lirrabel;

/// <summary>How many times one level has been finished (won, or restarted after no moves).</summary>
[Serializable]
public class EachLevelPlayTime
{
    /// <summary>Key of the Level row.</summary>
    public int levelID;

    /// <summary>The count of plays.</summary>
    public int time;
}
