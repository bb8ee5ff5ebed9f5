namespace Lirrabel.QuarnSDK;

/// <summary>Whether a running level shows a banner.</summary>
public class MFightBannerAdArgs
{
    public int open = 1;
}
