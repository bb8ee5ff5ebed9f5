using Engine.Scene;

namespace Kelto;

/// <summary>Holds shaders and finds them by name: the file name of their path or their own name.</summary>
public class VShaderPool : VNoneInstancePool
{
    private readonly Dictionary<string, object> _name2ShaderDict = new();

    /// <summary>
    /// The shader known by <paramref name="name"/>, or none. The engine draws without shader assets,
    /// so there is no engine-wide shader list to fall back on.
    /// </summary>
    public object GetShaderByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _name2ShaderDict.TryGetValue(name, out var shader) ? shader : null;
    }

    /// <summary>Whether the shader of <paramref name="shortPath"/> has arrived; false for a path that is no shader.</summary>
    public bool isShaderLoaded(string shortPath)
    {
        if (shortPath == null || !shortPath.Contains(VDefine.SHADER_SUFFIX, StringComparison.Ordinal)) return false;
        return _name2ShaderDict.ContainsKey(Path.GetFileNameWithoutExtension(shortPath));
    }

    protected override void OnAssetLoadBack(string shortPath, object asset)
    {
        base.OnAssetLoadBack(shortPath, asset);
        if (shortPath == null || !_path2AssetDict.TryGetValue(shortPath, out var shader) || !IsPresent(shader)) return;
        // The first shader to claim a name keeps it.
        _name2ShaderDict.TryAdd(Path.GetFileNameWithoutExtension(shortPath), shader);
        if (shader is EngineObject engineObject && !string.IsNullOrEmpty(engineObject.name)) _name2ShaderDict.TryAdd(engineObject.name, shader);
    }

    protected override void UnLoadAsset(string shortPath)
    {
        if (shortPath != null && _path2AssetDict.TryGetValue(shortPath, out var shader) && shader != null)
        {
            var names = new List<string>();
            foreach (var pair in _name2ShaderDict) if (ReferenceEquals(pair.Value, shader)) names.Add(pair.Key);
            for (int i = 0; i < names.Count; i++) _name2ShaderDict.Remove(names[i]);
        }
        base.UnLoadAsset(shortPath);
    }
}
