namespace Lirrabel.QuarnSDK;

/// <summary>The daily-login video: open.</summary>
public class MLoginVideoAdArgs
{
    public int open = 1;
}
