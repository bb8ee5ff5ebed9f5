using Engine.Core;

namespace Kelto;

/// <summary>
/// Opens, closes and stacks the panels. Panels are named by their class name until their types
/// exist; no panel can be opened yet, so every request is logged and its callback hears false
/// (later, through the callback module, never inside the call).
/// </summary>
public class VUIModule : VModule
{
    private static readonly RegisterEvent _deliverOutcome = DeliverOutcome;

    /// <summary>
    /// Asks for the panel <paramref name="panelName"/> to open; <paramref name="callBack"/> hears
    /// whether it opened. False when the request cannot be served.
    /// </summary>
    public virtual bool OpenPanel(string panelName, bool direct, Action<bool> callBack, params object[] args)
    {
        Log.Warning("VUIModule: 还不能打开面板 " + panelName + " (面板系统尚未接入)");
        Report(callBack, false);
        return false;
    }

    /// <summary>
    /// Asks for the panel <paramref name="panelName"/> to close; <paramref name="callBack"/> hears
    /// whether it closed. False when the panel is not open.
    /// </summary>
    public virtual bool ClosePanel(string panelName, bool direct, Action<bool> callBack, bool releaseAtlasWhenClosed)
    {
        Log.Warning("VUIModule: 面板 " + panelName + " 没有打开,无法关闭");
        Report(callBack, false);
        return false;
    }

    /// <summary>
    /// Where the panel is: <see cref="VDefine.Opened"/>, <see cref="VDefine.Opening"/>,
    /// <see cref="VDefine.Closing"/> or <see cref="VDefine.Closed"/>. Nothing can be open yet.
    /// </summary>
    public virtual string GetPanelState(string panelName) => VDefine.Closed;

    /// <summary>Hands a panel outcome back through the callback module, so it never runs inside the request.</summary>
    protected static void Report(Action<bool> callBack, bool success)
    {
        if (callBack == null) return;
        var callBacks = V.CallBackModule();
        if (callBacks == null)
        {
            Log.Error("VUIModule: no callback module to deliver a panel outcome");
            return;
        }
        callBacks.AddCallBack(0f, _deliverOutcome, new object[] { callBack, success });
    }

    private static void DeliverOutcome(object[] args) => ((Action<bool>)args[0]).Invoke((bool)args[1]);
}
