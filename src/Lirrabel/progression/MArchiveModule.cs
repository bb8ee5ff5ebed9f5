using System.Globalization;
using Engine.Core;
using Engine.Json;
using Engine.Storage;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The game's save record and the module through which the game reads and changes it. The whole
/// object is stored as one JSON text under the framework's archive key.
/// </summary>
[Serializable]
public class MArchiveModule : VArchiveModule
{
    /// <summary>Inserted between the archive key and the time stamp of a kept unreadable record.</summary>
    public const string UNREADABLE_SUFFIX = "_unreadable_";

    /// <summary>
    /// The stored record, or a new one when none is stored or it cannot be read. An unreadable text
    /// is first copied to a backup key stamped with <paramref name="now"/>, so that the next save,
    /// which overwrites the archive key, cannot lose it; <paramref name="backupKey"/> names that key
    /// (none when nothing needed keeping).
    /// </summary>
    public static MArchiveModule Restore(DateTime now, out string backupKey)
    {
        backupKey = null;
        if (!PlayerPrefs.HasKey(ARCHIVE_KEY)) return new MArchiveModule();
        string text = PlayerPrefs.GetString(ARCHIVE_KEY, null);
        if (text == null)
        {
            // Stored as a number by something else: no record text to read, nothing to keep.
            return new MArchiveModule();
        }
        if (string.IsNullOrWhiteSpace(text)) return new MArchiveModule();

        if (JsonUtility.TryFromJson(text, out MArchiveModule record, out string error, ARCHIVE_KEY))
        {
            return record ?? new MArchiveModule();
        }

        Log.Error("整个存档丢失 error:" + error + ",json:" + text);
        backupKey = FreeBackupKey(now);
        PlayerPrefs.SetString(backupKey, text);
        if (PlayerPrefs.Save()) Log.Warning("无法解析的存档已备份到偏好设置键 " + backupKey + " (" + PlayerPrefs.filePath + ")");
        else Log.Error("无法解析的存档备份到 " + backupKey + " 后写盘失败");
        return new MArchiveModule();
    }

    /// <summary>The backup key for an unreadable record found at <paramref name="now"/>.</summary>
    public static string BackupKeyFor(DateTime now) =>
        ARCHIVE_KEY + UNREADABLE_SUFFIX + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    // Two unreadable records within one second (a restart loop) must not overwrite each other.
    private static string FreeBackupKey(DateTime now)
    {
        string key = BackupKeyFor(now);
        if (!PlayerPrefs.HasKey(key)) return key;
        for (int n = 2; ; n++)
        {
            string numbered = key + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!PlayerPrefs.HasKey(numbered)) return numbered;
        }
    }
}
