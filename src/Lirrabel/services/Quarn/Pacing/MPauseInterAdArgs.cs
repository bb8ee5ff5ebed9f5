namespace Lirrabel.QuarnSDK;

/// <summary>Whether the pause screen shows interstitials.</summary>
public class MPauseInterAdArgs
{
    public int open = 1;
}
