using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Storage;

namespace Engine.Device;

/// <summary>Facts about the player's machine: its model, name, system, language, processors and memory, and a stable id.</summary>
public static class SystemInfo
{
    /// <summary>The id's file inside <see cref="Application.persistentDataPath"/>.</summary>
    public const string DEVICE_ID_FILE = "device-id";

    private static string _deviceModel;
    private static int _memoryMegabytes = -1;
    private static string _deviceId;
    private static string _deviceIdFolder;

    // Two-letter language codes of the languages the game knows; Chinese is decided by its script.
    private static readonly Dictionary<string, SystemLanguage> _languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hi"] = SystemLanguage.Hindi,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The machine's maker and model where the system tells it (e.g. "LENOVO 20XW"), else "PC".</summary>
    public static string deviceModel => _deviceModel ??= ReadDeviceModel();

    /// <summary>The machine's network name.</summary>
    public static string deviceName => Environment.MachineName;

    /// <summary>The system's name and version with its word size, e.g. "Ubuntu 24.04.1 LTS 64bit".</summary>
    public static string operatingSystem =>
        RuntimeInformation.OSDescription + (Environment.Is64BitOperatingSystem ? " 64bit" : " 32bit");

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>The machine's memory in megabytes.</summary>
    public static int systemMemorySize
    {
        get
        {
            if (_memoryMegabytes < 0) _memoryMegabytes = ReadMemoryMegabytes();
            return _memoryMegabytes;
        }
    }

    /// <summary>The language of the user's interface culture.</summary>
    public static SystemLanguage systemLanguage => LanguageFromCulture(CultureInfo.CurrentUICulture);

    /// <summary>
    /// A random id made the first time it is asked for and kept in the data folder, so it stays the same
    /// across runs for one player (and says nothing about the machine).
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            string folder = Application.persistentDataPath;
            if (_deviceId != null && string.Equals(folder, _deviceIdFolder, StringComparison.Ordinal)) return _deviceId;
            _deviceIdFolder = folder;
            _deviceId = LoadOrCreateDeviceId(Path.Combine(folder, DEVICE_ID_FILE));
            return _deviceId;
        }
    }

    /// <summary>
    /// The game's language for a culture: Chinese by script (simplified for zh-CN, zh-SG and zh-Hans;
    /// traditional for zh-TW, zh-HK, zh-MO and zh-Hant), other languages by their two-letter code,
    /// Unknown for the invariant culture or a language the list does not have.
    /// </summary>
    public static SystemLanguage LanguageFromCulture(CultureInfo culture)
    {
        if (culture == null || string.IsNullOrEmpty(culture.Name)) return SystemLanguage.Unknown;
        string language = culture.TwoLetterISOLanguageName;
        if (string.Equals(language, "zh", StringComparison.OrdinalIgnoreCase)) return ChineseFromName(culture.Name);
        return _languages.TryGetValue(language, out var found) ? found : SystemLanguage.Unknown;
    }

    /// <summary>A script subtag decides; without one the region does; plain Chinese is written in simplified script.</summary>
    private static SystemLanguage ChineseFromName(string name)
    {
        var parts = name.Split('-', '_');
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i].Equals("Hant", StringComparison.OrdinalIgnoreCase) || parts[i].Equals("CHT", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            if (parts[i].Equals("Hans", StringComparison.OrdinalIgnoreCase) || parts[i].Equals("CHS", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
        }
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i].Equals("TW", StringComparison.OrdinalIgnoreCase) ||
                parts[i].Equals("HK", StringComparison.OrdinalIgnoreCase) ||
                parts[i].Equals("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
        }
        return SystemLanguage.ChineseSimplified;
    }

    private static string LoadOrCreateDeviceId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (IsDeviceId(stored)) return stored;
                Log.Warning($"The device id in '{path}' is not valid; a new one is made");
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Could not read the device id '{path}': {e.Message}; a new one is made");
        }
        string id = Guid.NewGuid().ToString("N");
        // If it cannot be kept the id still holds for this run; the warning is logged by the write.
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(id), "the device id");
        return id;
    }

    private static bool IsDeviceId(string text)
    {
        if (text.Length != 32) return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        }
        return true;
    }

    private static string ReadDeviceModel()
    {
        if (OperatingSystem.IsLinux())
        {
            string vendor = ReadDmi("sys_vendor");
            string product = ReadDmi("product_name");
            string model = (vendor + " " + product).Trim();
            if (model.Length > 0) return model;
        }
        return OperatingSystem.IsMacOS() ? "Mac" : "PC";
    }

    /// <summary>A firmware field, or "" when it is missing or a maker's placeholder.</summary>
    private static string ReadDmi(string field)
    {
        try
        {
            var path = "/sys/devices/virtual/dmi/id/" + field;
            if (!File.Exists(path)) return string.Empty;
            var value = File.ReadAllText(path).Trim();
            if (value.Contains("To be filled", StringComparison.OrdinalIgnoreCase) ||
                value.Contains("System Product Name", StringComparison.OrdinalIgnoreCase) ||
                value.Contains("Default string", StringComparison.OrdinalIgnoreCase))
                return string.Empty;
            return value;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    private static int ReadMemoryMegabytes()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var digits = line.AsSpan(9).Trim();
                    int space = digits.IndexOf(' ');
                    if (space > 0) digits = digits[..space];
                    if (NumberText.TryParse(digits, NumberText.DIGITS, out long kb)) return (int)(kb / 1024);
                }
            }
            catch (Exception)
            {
                // fall back to what the runtime knows
            }
        }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    internal static void Reset()
    {
        _deviceId = null;
        _deviceIdFolder = null;
    }
}
