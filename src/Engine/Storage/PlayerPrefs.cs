using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// The player's preferences: int, float and string values by key, kept in one file in the user's data
/// folder. The file is read on first use and written by <see cref="Save"/> (also when the application
/// quits). A key keeps the kind it was set with: reading it as another kind gives the default.
/// Main thread only.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The file's name inside <see cref="Application.persistentDataPath"/>.</summary>
    public const string FILE_NAME = "prefs.json";

    /// <summary>The largest preference file read: a record is kilobytes, so anything near this is not ours.</summary>
    public const long MAX_FILE_BYTES = 4 * 1024 * 1024;

    private static readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private static bool _loaded;
    private static bool _dirty;
    private static string _path;

    /// <summary>
    /// The last save failed (a folder that cannot be written, a full disk) and none has succeeded
    /// since: the game tells the player from this, since a failure in the log alone goes unseen.
    /// </summary>
    public static bool lastSaveFailed { get; private set; }

    /// <summary>Why the last save failed; none after a save that succeeded.</summary>
    public static string lastSaveError { get; private set; }

    /// <summary>Where the preferences are stored (the data folder at the time they were first used).</summary>
    public static string filePath
    {
        get
        {
            EnsureLoaded();
            return _path;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var v) ? v.intValue : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var v) ? v.floatValue : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var v) ? v.stringValue : defaultValue;

    public static void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public static void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    /// <summary>Stores <paramref name="value"/>; a null text is stored as the empty text.</summary>
    public static void SetString(string key, string value) => Set(key, PrefValue.Of(value));

    public static bool HasKey(string key)
    {
        if (!CheckKey(key)) return false;
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        if (!CheckKey(key)) return;
        EnsureLoaded();
        if (_values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        if (_values.Count > 0) _dirty = true;
        _values.Clear();
    }

    /// <summary>
    /// Writes the preferences to their file if anything changed since the last save. The old file is
    /// replaced in one step, so a crash during the save keeps it whole. False when the write failed.
    /// </summary>
    public static bool Save()
    {
        EnsureLoaded();
        if (!_dirty) return true;
        byte[] bytes;
        try
        {
            bytes = PrefsFile.Write(_values);
        }
        catch (Exception e)
        {
            // Text that cannot become UTF-8 (a lone surrogate in a key or value) ends up here.
            Log.Error($"Could not write the preferences: {e.Message}");
            return Failed(e.Message);
        }
        if (!AtomicFile.Write(_path, bytes, "the preferences", out string error)) return Failed(error);
        _dirty = false;
        lastSaveFailed = false;
        lastSaveError = null;
        return true;
    }

    private static bool Failed(string error)
    {
        lastSaveFailed = true;
        lastSaveError = error;
        return false;
    }

    private static bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        value = default;
        if (!CheckKey(key)) return false;
        EnsureLoaded();
        return _values.TryGetValue(key, out value) && value.kind == kind;
    }

    private static void Set(string key, PrefValue value)
    {
        if (!CheckKey(key)) return;
        EnsureLoaded();
        _values[key] = value;
        _dirty = true;
    }

    private static bool CheckKey(string key)
    {
        if (key != null) return true;
        Log.Error("PlayerPrefs: the key is null");
        return false;
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _dirty = false;
        _values.Clear();
        _path = Path.Combine(Application.persistentDataPath, FILE_NAME);
        // The host clears the application's events when it starts, and resets this store with them,
        // so the subscription is made again on the first use in each run.
        Application.quitting += OnQuitting;
        if (!File.Exists(_path)) return;
        byte[] bytes;
        try
        {
            bytes = ReadCapped(_path, out string refused);
            if (bytes == null)
            {
                SetAside(refused);
                return;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Could not read the preferences '{_path}': {e.Message}; starting with empty preferences");
            return;
        }
        var skipped = new List<PrefsFile.SkippedEntry>();
        if (!PrefsFile.TryRead(bytes, _values, skipped, out string problem))
        {
            _values.Clear();
            SetAside(problem);
            return;
        }
        if (skipped.Count > 0) KeepSkipped(skipped);
    }

    /// <summary>
    /// The file's bytes, or null with the reason when it is no file to read: only a regular file of at
    /// most <see cref="MAX_FILE_BYTES"/> is read. A pipe put in its place would block the start for ever
    /// and a device such as /dev/zero would be read until memory runs out; neither has a length, so they
    /// are told by that before they are opened.
    /// </summary>
    private static byte[] ReadCapped(string path, out string refused)
    {
        refused = null;
        var info = new FileInfo(path);
        if ((info.Attributes & FileAttributes.Directory) != 0)
        {
            refused = "it is a folder, not a file";
            return null;
        }
        long length = info.Length;
        if (length == 0)
        {
            // An empty regular file, a pipe or a device: none holds preferences, and only the first may be opened safely.
            refused = "it is empty or not a regular file";
            return null;
        }
        if (length > MAX_FILE_BYTES)
        {
            refused = $"it holds {length} bytes, more than the {MAX_FILE_BYTES} a preference file may";
            return null;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        // Read no more than the cap even if the file grows (or lied about its length) while it is read.
        var buffer = new byte[Math.Min(length, MAX_FILE_BYTES) + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > MAX_FILE_BYTES)
        {
            refused = $"it grew past the {MAX_FILE_BYTES} bytes a preference file may hold while it was read";
            return null;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>
    /// Entries that could not be read are written to a file of their own beside the preferences, and
    /// the others are kept: the next save leaves the odd ones out of the preference file itself.
    /// </summary>
    private static void KeepSkipped(List<PrefsFile.SkippedEntry> skipped)
    {
        string aside = FreeAsideName(".skipped-");
        var reasons = string.Join("; ", skipped.Select(s => s.reason));
        if (AtomicFile.Write(aside, PrefsFile.WriteSkipped(skipped), "the preference entries left out"))
            Log.Warning($"The preferences '{_path}' hold {skipped.Count} entr{(skipped.Count == 1 ? "y" : "ies")} that could not be read ({reasons}); " +
                        $"the other {_values.Count} were kept, the unread ones were copied to '{aside}'");
        else
            Log.Warning($"The preferences '{_path}' hold {skipped.Count} entr{(skipped.Count == 1 ? "y" : "ies")} that could not be read ({reasons}); " +
                        $"the other {_values.Count} were kept and the file is left as it is until the next save");
        // The file on disk still has the odd entries; the next save writes it without them.
        _dirty = true;
    }

    private static string FreeAsideName(string infix)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = _path + infix + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = _path + infix + stamp + "-" + n;
        return aside;
    }

    /// <summary>Keeps an unreadable file beside the new one, so a player's settings can still be rescued by hand.</summary>
    private static void SetAside(string problem)
    {
        string aside = FreeAsideName(".unreadable-");
        try
        {
            File.Move(_path, aside);
            Log.Warning($"The preferences '{_path}' are unreadable ({problem}); starting with empty preferences, the file was kept as '{aside}'");
        }
        catch (Exception e)
        {
            Log.Warning($"The preferences '{_path}' are unreadable ({problem}) and could not be moved to '{aside}': {e.Message}; starting with empty preferences");
        }
    }

    private static void OnQuitting() => Save();

    internal static void Reset()
    {
        if (_loaded) Application.quitting -= OnQuitting;
        _loaded = false;
        _dirty = false;
        _values.Clear();
        _path = null;
        lastSaveFailed = false;
        lastSaveError = null;
    }
}
