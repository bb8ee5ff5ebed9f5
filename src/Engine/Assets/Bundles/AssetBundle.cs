using Engine.Core;
using Engine.Scene;

namespace Engine.Assets.Bundles;

/// <summary>
/// A loaded bundle file: its one main asset, read on first request and kept until the bundle is
/// unloaded. While loaded, its payload is also readable by the asset store under the inner path.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> _loaded = new();

    private EngineObject _asset;
    private Sprite _wholeSprite;
    private bool _failed;

    private AssetBundle(string name, BundleFile file)
    {
        this.name = name ?? string.Empty;
        this.file = file;
    }

    /// <summary>The file this bundle was read from.</summary>
    public BundleFile file { get; }

    /// <summary>The name the main asset is asked for by.</summary>
    public string mainAssetName => file.mainAssetName;

    /// <summary>True when the main asset is a scene.</summary>
    public bool isStreamedSceneAssetBundle => file.kind == BundleAssetKind.Scene;

    /// <summary>Every bundle loaded and not yet unloaded.</summary>
    public static IReadOnlyList<AssetBundle> loadedBundles => _loaded;

    /// <summary>Reads a bundle from its file bytes; null (logged, naming <paramref name="name"/>) when they are not a bundle.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name)
    {
        if (!BundleFile.TryRead(bytes, out var file, out string error))
        {
            Log.Error($"AssetBundle '{name}': {error}");
            return null;
        }
        return Load(file, name, null);
    }

    /// <summary>A bundle of a file already read and checked, with its main asset when that was read too (a manifest).</summary>
    internal static AssetBundle Load(BundleFile file, string name, EngineObject mainAsset)
    {
        var bundle = new AssetBundle(name, file);
        if (mainAsset != null)
        {
            mainAsset.name = file.mainAssetName;
            bundle._asset = mainAsset;
        }
        _loaded.Add(bundle);
        BundleAssetSource.instance.Add(bundle);
        return bundle;
    }

    /// <summary>The names of the assets inside: the main asset's name.</summary>
    public string[] GetAllAssetNames() => isStreamedSceneAssetBundle ? Array.Empty<string>() : new[] { file.mainAssetName };

    /// <summary>The scene names of a scene bundle; empty for other bundles.</summary>
    public string[] GetAllScenePaths()
    {
        if (!isStreamedSceneAssetBundle) return Array.Empty<string>();
        var scene = LoadAsset<SceneAsset>(file.mainAssetName);
        return scene != null ? new[] { scene.sceneName } : Array.Empty<string>();
    }

    /// <summary>
    /// The main asset as a <typeparamref name="T"/> when <paramref name="assetName"/> names it (any case);
    /// null when the name is another, the asset cannot be read or is not a <typeparamref name="T"/>.
    /// A scene bundle's asset is its <see cref="SceneAsset"/>, registered so that it can be loaded by name.
    /// </summary>
    public T LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The main asset as <paramref name="type"/>, as <see cref="LoadAsset{T}"/>.</summary>
    public EngineObject LoadAsset(string assetName, Type type)
    {
        if (isDestroyed || assetName == null || !string.Equals(assetName, file.mainAssetName, StringComparison.OrdinalIgnoreCase))
            return null;
        var asset = MainAsset();
        if (asset == null) return null;
        type ??= typeof(EngineObject);
        if (type.IsInstanceOfType(asset)) return asset;
        if (type == typeof(Sprite) && asset is Texture2D texture)
            return _wholeSprite ??= Sprite.Create(texture, texture.name);
        return null;
    }

    private EngineObject MainAsset()
    {
        if (_asset) return _asset;
        if (_failed) return null;
        _asset = file.kind switch
        {
            BundleAssetKind.Manifest => AssetBundleManifest.Parse(file.payload, name),
            _ => AssetStore.Decode(file.assetPath, file.payload),
        };
        if (_asset == null)
        {
            _failed = true;
            return null;
        }
        _asset.name = file.mainAssetName;
        if (file.kind == BundleAssetKind.Scene)
        {
            if (_asset is SceneAsset scene) scene.Register();
            else
            {
                Log.Error($"AssetBundle '{name}': its scene file is not a scene");
                _asset = null;
                _failed = true;
            }
        }
        return _asset;
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> the main asset read from it is
    /// destroyed too; without, whatever was already read stays usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isDestroyed) return;
        _loaded.Remove(this);
        BundleAssetSource.instance.Remove(this);
        if (unloadAllLoadedObjects)
        {
            if (_wholeSprite) DestroyImmediate(_wholeSprite);
            if (_asset) DestroyImmediate(_asset);
            AssetStore.Unload(file.assetPath);
        }
        _asset = null;
        _wholeSprite = null;
        isDestroyed = true;
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        for (int i = _loaded.Count - 1; i >= 0; i--) _loaded[i].Unload(unloadAllObjects);
    }

    internal override void DestroyNow() => Unload(true);

    internal static void ResetAll()
    {
        _loaded.Clear();
        BundleAssetSource.instance.Clear();
    }
}
