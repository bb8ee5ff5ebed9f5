using Engine.Core;
using Engine.Json;

namespace Kelto;

/// <summary>
/// The client setting shipped with the app: the names of the bundle folders, in their fixed order.
/// The first folder holds the framework's assets and the data tables, the second the game's
/// interface assets; every asset path begins with one of these names and "/".
/// </summary>
[Serializable]
public class VClientSetting
{
    /// <summary>Where the setting is read from, relative to the app package.</summary>
    public const string RESOURCE_PATH = "Resources/VClientSetting.json";

    private static VClientSetting _instance;

    [SerializeField] private string[] _bundleFolders = Array.Empty<string>();

    /// <summary>Not read at run time; kept so the setting round-trips unchanged.</summary>
    public List<string> resourcesProjectFolders = new();

    /// <summary>The setting, read from the app package on first use and kept.</summary>
    public static VClientSetting instance
    {
        get => _instance ??= LoadFromPackage();
        internal set => _instance = value;
    }

    /// <summary>The bundle folder names, in their fixed order; never none.</summary>
    public string[] bundleFolders => _bundleFolders ?? Array.Empty<string>();

    /// <summary>A setting read from its JSON text; none (with the error logged) when the text is unreadable.</summary>
    public static VClientSetting Parse(string json, string source = null)
    {
        if (!JsonUtility.TryFromJson(json, out VClientSetting setting, out string error, source) || setting == null)
        {
            Log.Error("VClientSetting: " + (error ?? "empty setting") + (source != null ? " (" + source + ")" : string.Empty));
            return null;
        }
        return setting;
    }

    /// <summary>A setting with the given folder names, for tools and tests that build one by hand.</summary>
    public static VClientSetting Create(params string[] bundleFolders) => new() { _bundleFolders = bundleFolders ?? Array.Empty<string>() };

    private static VClientSetting LoadFromPackage()
    {
        string path = Path.Combine(Application.streamingAssetsPath, RESOURCE_PATH);
        try
        {
            var setting = Parse(File.ReadAllText(path), path);
            if (setting != null) return setting;
        }
        catch (Exception e)
        {
            Log.Error("VClientSetting: cannot read " + path + ": " + e.Message);
        }
        // Without folders every asset path is unknown, which the path helpers report clearly.
        return new VClientSetting();
    }
}
