using Engine.Core;
using Engine.Json;
using Engine.Storage;

namespace Kelto;

/// <summary>
/// The framework's save module: the cloud binding and the asset batch the game has asked for. The
/// game's record derives from it; the whole object is the save record, stored as one JSON text in
/// the preference store.
/// </summary>
[Serializable]
public class VArchiveModule : VModule
{
    /// <summary>The preference key the whole record is stored under.</summary>
    public static readonly string ARCHIVE_KEY = nameof(EPlayerPrefs.Archive_Data_h2j34v5mnb2v34j6876hlb4523hf6);

    /// <summary>Cloud account platform; empty when not bound.</summary>
    public string bind_platform_name = string.Empty;

    /// <summary>Cloud account id; empty when not bound.</summary>
    public string bind_platform_id = string.Empty;

    [SerializeField] private int _request_asset_batch_index;

    /// <summary>Highest asset batch the game has asked for.</summary>
    public int request_asset_batch_index
    {
        get => _request_asset_batch_index;
        set => _request_asset_batch_index = value;
    }

    /// <summary>The record as it is stored: its serialised fields as compact JSON.</summary>
    public string ToArchiveJson() => JsonUtility.ToJson(this);

    /// <summary>
    /// Writes the record under <see cref="ARCHIVE_KEY"/> and saves the preference store. False when
    /// the record could not be written.
    /// </summary>
    public virtual bool SaveAll()
    {
        string json = ToArchiveJson();
        if (string.IsNullOrEmpty(json))
        {
            // An empty text would wipe the player's progress at the next start.
            Log.Error("VArchiveModule: 存档序列化失败,保留上一次的存档");
            return false;
        }
        PlayerPrefs.SetString(ARCHIVE_KEY, json);
        return PlayerPrefs.Save();
    }
}
