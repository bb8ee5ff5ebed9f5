namespace Kelto;

/// <summary>When asset updates may use the network.</summary>
public enum EUpdateMode
{
    /// <summary>Always; no time-outs, downloads are retried until they succeed.</summary>
    Request = 0,

    /// <summary>Whenever any network is reachable.</summary>
    Auto = 1,

    /// <summary>Only over a local-area (Wi-Fi) connection.</summary>
    Wifi = 2,

    /// <summary>Never; the game runs on the assets in its own package.</summary>
    Off = 3,
}
