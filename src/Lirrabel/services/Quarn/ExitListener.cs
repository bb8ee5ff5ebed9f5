using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>The game's side of the host app's exit dialog ("com.quarn.lib.ExitListener").</summary>
public sealed class ExitListener
{
    /// <summary>The name of the host app's listener interface this stands for.</summary>
    public const string INTERFACE_NAME = "com.quarn.lib.ExitListener";

    /// <summary>The player chose to leave.</summary>
    public void onExit() => QuarnSdk.Instance?.Exit();

    /// <summary>The player chose to stay.</summary>
    public void onNo()
    {
        if (V.logEnable) Log.Info("ExitListener no");
    }
}
