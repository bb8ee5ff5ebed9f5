namespace Kelto;

/// <summary>
/// Static access to the live entry's modules. Module references are cached so that a lookup from
/// a hot path costs one comparison; a cached module that has been destroyed (after a restart) is
/// looked up again.
/// </summary>
public static class V
{
    /// <summary>Master switch for informational log lines; warnings and errors are written regardless.</summary>
    public static bool logEnable;

    private static IModuleHost _host;
    private static VCallBackModule _callBackModule;

    /// <summary>The live entry that owns the modules; set by the entry when it becomes the one instance.</summary>
    public static IModuleHost host
    {
        get => _host;
        set
        {
            if (ReferenceEquals(_host, value)) return;
            _host = value;
            _callBackModule = null;
        }
    }

    /// <summary>The entry's module of type <typeparamref name="T"/> (or a registered subclass), not cached.</summary>
    public static T Module<T>() where T : VModule => _host?.GetModule<T>();

    /// <summary>The callback module (or the registered subclass of it), or none when none is registered.</summary>
    public static VCallBackModule CallBackModule()
    {
        if (_callBackModule == null || _callBackModule.isDestroyed) _callBackModule = Module<VCallBackModule>();
        return _callBackModule;
    }
}
