namespace Lirrabel.QuarnSDK;

/// <summary>Pacing of every interstitial: the seconds between two, and `rate` 1 to keep them from a player who has not rated the game.</summary>
public class MGlobalInterAdArgs
{
    public float cdSeconds = 120f;
    public int rate = 1;

    public MGlobalInterAdArgs() { }

    /// <summary>Takes <paramref name="cdSeconds"/> only above 10 and <paramref name="rate"/> only when not negative.</summary>
    public MGlobalInterAdArgs(float cdSeconds, int rate)
    {
        if (cdSeconds > 10f) this.cdSeconds = cdSeconds;
        if (rate >= 0) this.rate = rate;
    }
}
