using System.Text;
using Engine.Core;
using Engine.Json;

namespace Engine.Assets;

/// <summary>
/// The data-asset types that ".asset" files may name, and the file form itself: one JSON object whose
/// first member "type" is the registered name and whose other members are the asset's serialised
/// fields, as <see cref="JsonUtility"/> writes them. Only registered types can be made from a file,
/// for the same reason as <see cref="ComponentRegistry"/>: assets may come from a content server.
/// The member name "type" is therefore reserved at the top level of a data asset.
/// </summary>
public static class ScriptableObjectRegistry
{
    /// <summary>The file extension of data assets.</summary>
    public const string EXTENSION = ".asset";

    private static readonly Dictionary<string, Func<ScriptableObject>> _factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> _names = new();
    private static readonly object _gate = new();

    [Serializable]
    private sealed class Header
    {
        // Filled by the JSON reader from the file's first member.
        public string type = null;
    }

    /// <summary>
    /// Makes <typeparamref name="T"/> loadable from files that name it <paramref name="typeName"/>.
    /// Registering the same pair again is harmless; false (logged) when the name belongs to another type.
    /// </summary>
    public static bool Register<T>(string typeName) where T : ScriptableObject, new()
    {
        if (!IsTypeName(typeName))
        {
            Log.Error($"ScriptableObjectRegistry: '{typeName}' is not a type name (letters, digits, '_' and '.') for {typeof(T).FullName}");
            return false;
        }
        lock (_gate)
        {
            if (_names.TryGetValue(typeof(T), out var known) && known != typeName)
            {
                Log.Error($"ScriptableObjectRegistry: {typeof(T).FullName} is already registered as '{known}'");
                return false;
            }
            if (_factories.ContainsKey(typeName) && known != typeName)
            {
                Log.Error($"ScriptableObjectRegistry: '{typeName}' already names another type");
                return false;
            }
            _factories[typeName] = static () => new T();
            _names[typeof(T)] = typeName;
            return true;
        }
    }

    /// <summary>The name <paramref name="type"/> was registered under, or null.</summary>
    public static string GetName(Type type)
    {
        if (type == null) return null;
        lock (_gate) return _names.TryGetValue(type, out var name) ? name : null;
    }

    /// <summary>A new, empty asset of the type registered as <paramref name="typeName"/>, or null.</summary>
    public static ScriptableObject Create(string typeName)
    {
        if (typeName == null) return null;
        Func<ScriptableObject> factory;
        lock (_gate)
        {
            if (!_factories.TryGetValue(typeName, out factory)) return null;
        }
        return factory();
    }

    /// <summary>
    /// The file text of <paramref name="asset"/>: "type" first, then its serialised fields. Null
    /// (logged) when its type is not registered. The same asset always gives the same text.
    /// </summary>
    public static string ToJson(ScriptableObject asset)
    {
        if (asset is null) return null;
        string name = GetName(asset.GetType());
        if (name == null)
        {
            Log.Error($"ScriptableObjectRegistry: {asset.GetType().FullName} is not a registered data-asset type");
            return null;
        }
        string fields = JsonUtility.ToJson(asset);
        var text = new StringBuilder(fields.Length + name.Length + 16);
        // Registered names need no escaping (see IsTypeName).
        text.Append("{\"type\":\"").Append(name).Append('"');
        if (fields.Length > 2)
        {
            text.Append(',');
            text.Append(fields, 1, fields.Length - 1);
        }
        else text.Append('}');
        return text.ToString();
    }

    /// <summary>
    /// Reads a data asset from its file. The asset is named after the file without folder and
    /// extension ("tables/level.asset" gives "level"). Null (logged, naming the path) when the text is
    /// bad or names no registered type.
    /// </summary>
    public static ScriptableObject Parse(string path, byte[] bytes)
    {
        string source = path ?? "data asset";
        if (bytes == null || bytes.Length == 0)
        {
            Log.Error($"{source}: the data asset is empty");
            return null;
        }
        string text = new TextAsset(source, bytes).text;
        if (!JsonUtility.TryFromJson(text, out Header header, out string error, source))
        {
            Log.Error(error);
            return null;
        }
        if (string.IsNullOrEmpty(header.type))
        {
            Log.Error($"{source}: the data asset does not name its type");
            return null;
        }
        var asset = Create(header.type);
        if (asset is null)
        {
            Log.Error($"{source}: '{header.type}' is not a registered data-asset type");
            return null;
        }
        if (!JsonUtility.FromJsonOverwrite(text, asset, source)) return null;
        asset.name = NameOf(source);
        return asset;
    }

    private static bool IsTypeName(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.')) return false;
        }
        return true;
    }

    private static string NameOf(string path)
    {
        int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        string file = slash < 0 ? path : path[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
