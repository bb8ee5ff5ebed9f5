namespace Kelto;

/// <summary>
/// The framework's preference-store keys: the name of each member is the key. The one key not
/// listed is the app's version string itself, which marks that this version has run before.
/// </summary>
public enum EPlayerPrefs
{
    /// <summary>Master volume, float, default 1.</summary>
    Global_volume,

    /// <summary>Music volume, float, default 1.</summary>
    Music_volume,

    /// <summary>Sound-effect volume, float, default 1.</summary>
    Effect_volume,

    /// <summary>Version number of the latest manifest download, int; never deleted, so it keeps rising.</summary>
    Pre_manifest_version_code,

    /// <summary>Version number of the manifests of the last complete asset pass, int.</summary>
    Valid_full_manifest_version_code,

    /// <summary>Highest asset batch known to be fully cached, int, default -1.</summary>
    Valid_asset_batch_index,

    /// <summary>1 when the valid assets came from the content server, int, default 0.</summary>
    Valid_asset_batch_from_server,

    /// <summary>The player's language choice, the device-language number.</summary>
    Pre_language,

    /// <summary>Not used.</summary>
    Archive_bind_platform,

    /// <summary>Not used.</summary>
    Archive_bind_id,

    /// <summary>Completed launches of this app version, int; stored under the app version string + this name.</summary>
    CurrentVersionCompleteLaunchTime,

    /// <summary>The whole save record as JSON.</summary>
    Archive_Data_h2j34v5mnb2v34j6876hlb4523hf6,
}
