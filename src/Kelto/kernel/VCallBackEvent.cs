namespace Kelto;

/// <summary>A callback that has fallen due and waits for the callback module to invoke it.</summary>
public class VCallBackEvent
{
    public RegisterEvent eventFunc;
    public object[] eventArgs;

    /// <summary>Set just before the callback is invoked, so it never runs twice.</summary>
    public bool isComplete;
}
