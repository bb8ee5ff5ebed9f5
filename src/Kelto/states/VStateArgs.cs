namespace Kelto;

/// <summary>The argument record of one state entry; subclasses add typed fields.</summary>
public class VStateArgs
{
    /// <summary>Told whether the state completed (true) or was broken off or refused (false).</summary>
    public Action<bool> onComplete;

    /// <summary>Free arguments of the entry; never none.</summary>
    public object[] args;

    public VStateArgs(Action<bool> onComplete = null, params object[] args)
    {
        this.onComplete = onComplete;
        this.args = args ?? Array.Empty<object>();
    }
}
