namespace Lirrabel;

/// <summary>The basis of today's win count: the count and the local time it last changed.</summary>
[Serializable]
public class LastWinInfo
{
    /// <summary>Levels won on the day of <see cref="timeTicks"/>.</summary>
    public int winNum;

    /// <summary>Local date and time of the last change, as ticks of 100 ns since 1 January of year 1.</summary>
    public long timeTicks;

    /// <summary>No wins yet.</summary>
    public LastWinInfo() { }

    /// <summary><paramref name="winNum"/> wins, changed at <paramref name="timeTicks"/>.</summary>
    public LastWinInfo(int winNum, long timeTicks)
    {
        this.winNum = winNum;
        this.timeTicks = timeTicks;
    }
}
