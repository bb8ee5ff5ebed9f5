namespace Lirrabel.QuarnSDK;

/// <summary>Whether the end of a game shows interstitials.</summary>
public class MOverInterAdArgs
{
    public int open = 1;
}
