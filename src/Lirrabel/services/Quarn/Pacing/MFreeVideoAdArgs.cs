namespace Lirrabel.QuarnSDK;

/// <summary>The free-coin video: open, seconds between two, most a day.</summary>
public class MFreeVideoAdArgs
{
    public int open = 1;
    public float cdSeconds = 60f;
    public int timesMax = 5;
}
