namespace Lirrabel;

/// <summary>
/// The numbers of a level: combo windows, stars, the win bonus, time bands and the clock text.
/// Constants come from the Constance table and are passed in, so the rules stay data.
/// </summary>
public static class MahjongScore
{
    /// <summary>The highest combo.</summary>
    public const int MAX_COMBO = 7;

    // "mm:ss" texts, made once per value so the running clock allocates nothing.
    private static readonly string[] _clockTexts = new string[100 * 60];

    /// <summary>
    /// Seconds the next pair has to keep the combo: the first window shrunk by one step per combo
    /// above 1, never below the shortest window.
    /// </summary>
    public static int ComboWindow(int combo, int firstWindow, int shrinkPerStep, int shortestWindow)
    {
        int w = firstWindow - shrinkPerStep * (combo - 1);
        return w < shortestWindow ? shortestWindow : w;
    }

    /// <summary>Stars of a cleared board: 3 from the third mark, 2 from the second, else 1.</summary>
    public static int Stars(int score, int[] starScore)
    {
        if (score >= starScore[2]) return 3;
        if (score >= starScore[1]) return 2;
        return 1;
    }

    /// <summary>A star mark: the Level row's value plus the points of one pair per pair of the board.</summary>
    public static int StarMark(int levelStar, int pointsPerPair, int tileCount) => levelStar + pointsPerPair * (tileCount / 2);

    /// <summary>Band of the whole seconds played: 1 for 0..30, one more per 30 s, 7 above 180.</summary>
    public static int GetLevelTimeRange(int seconds)
    {
        if (seconds <= 30) return 1;
        if (seconds <= 60) return 2;
        if (seconds <= 90) return 3;
        if (seconds <= 120) return 4;
        if (seconds <= 150) return 5;
        if (seconds <= 180) return 6;
        return 7;
    }

    /// <summary>
    /// The win bonus: points for each pair still on the board by kind, less one point per second
    /// played, all times the bonus multiplier. Counts are tiles; each kind pays per whole pair.
    /// </summary>
    public static int WinBonus(int multiplier, int perNormal, int perBackSide, int perStone, int perLockKey, int perColour,
        int normal, int backSide, int stone, int lockAndKey, int colourful, int seconds) =>
        multiplier * (perNormal * (normal / 2) + perBackSide * (backSide / 2) + perStone * (stone / 2)
            + perLockKey * (lockAndKey / 2) + perColour * (colourful / 2) - seconds);

    /// <summary>The clock text "mm:ss" of <paramref name="totalSeconds"/> (negative reads as 0).</summary>
    public static string ClockText(int totalSeconds)
    {
        if (totalSeconds < 0) totalSeconds = 0;
        var (minutes, seconds) = MTools.TimeFormatToMS(totalSeconds);
        if (totalSeconds >= _clockTexts.Length) return Pad(minutes) + ":" + Pad(seconds);
        return _clockTexts[totalSeconds] ??= Pad(minutes) + ":" + Pad(seconds);
    }

    private static string Pad(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(2, '0');
}
