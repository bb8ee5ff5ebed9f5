namespace Lirrabel.QuarnSDK;

/// <summary>The end-of-game video: open, seconds between two, every how many games, most a day.</summary>
public class MOverVideoAdArgs
{
    public int open = 1;
    public float cdSeconds = 60f;
    public int timeNumb = 2;
    public int timesMax = 999;
}
