namespace Lirrabel.QuarnSDK;

/// <summary>The revive video: open, and every how many plays it is offered.</summary>
public class MReviveVideoAdArgs
{
    public int open = 1;
    public int revivevideoCd = 1;
}
