namespace Lirrabel;

/// <summary>The result of one finished play of a level, as the statistics endpoint receives it.</summary>
public struct MPlayStatisticsLevelInfo
{
    /// <summary>Key of the Level row.</summary>
    public int levelID;

    /// <summary>1 = won, 2 = lost (restarted after no moves).</summary>
    public int winOrLose;

    /// <summary>Stars won; 0 when lost.</summary>
    public int starNum;

    /// <summary>Time band of the whole seconds played, 1 (up to 30 s) to 7 (above 180 s).</summary>
    public int timeRange;

    /// <summary>The application's version text.</summary>
    public string version;

    /// <summary>Version of the level data.</summary>
    public string levelVer;

    /// <summary>Prompts used in this play.</summary>
    public int promptNum;

    /// <summary>Shuffles used in this play.</summary>
    public int shuffleNum;

    /// <summary>Sticks used in this play.</summary>
    public int stickNum;

    /// <summary>Cleans used in this play.</summary>
    public int CleanNum;

    /// <summary>Times this level has been finished or restarted after no moves, this one included.</summary>
    public int retryNum;
}
