using Engine.Audio;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Every asset the game loads, by path: case-insensitive, forward slashes ("ui/coin.png"). Assets are
/// added in memory or read on demand from sources (the package folder, later bundles) and decoded by
/// extension: .png a <see cref="Texture2D"/>, .atlas.json a <see cref="SpriteAtlas"/>, .wav an
/// <see cref="AudioClip"/>, .ttf/.otf a <see cref="Font"/>, .template.json an <see cref="ObjectTemplate"/>,
/// .scene.json a <see cref="SceneAsset"/>, .txt/.json/.bytes a <see cref="TextAsset"/>. A sprite is
/// "atlas.atlas.json#name", or a whole ".png". A missing asset is logged once per path and gives null.
/// </summary>
public static class AssetStore
{
    private static readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> _pinned = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, byte[]> _files = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<IAssetSource> _sources = new();
    private static readonly HashSet<string> _reported = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> _failed = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Raised by <see cref="UnloadUnusedAssets"/> before the store drops what nothing uses, so that
    /// other caches (bundles, the renderer's uploads) can let go of theirs.
    /// </summary>
    public static event Action unloadingUnusedAssets;

    /// <summary>The canonical form of a path: forward slashes, no leading "./" or "/", no doubled slashes.</summary>
    public static string NormalizePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return string.Empty;
        var p = path.Trim().Replace('\\', '/');
        while (p.Contains("//", StringComparison.Ordinal)) p = p.Replace("//", "/", StringComparison.Ordinal);
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return p.TrimStart('/');
    }

    /// <summary>Registers an asset made in memory (tests, generated content, bundles); it stays until unloaded.</summary>
    public static void Add(string path, EngineObject asset)
    {
        var key = NormalizePath(path);
        if (key.Length == 0 || asset == null)
        {
            Log.Error($"AssetStore.Add: no path or no asset for '{path}'");
            return;
        }
        Forget(key);
        _loaded[key] = asset;
        _pinned.Add(key);
    }

    /// <summary>Registers a file's bytes under a path; they are decoded by extension when first loaded.</summary>
    public static void AddBytes(string path, byte[] bytes)
    {
        var key = NormalizePath(path);
        if (key.Length == 0 || bytes == null)
        {
            Log.Error($"AssetStore.AddBytes: no path or no bytes for '{path}'");
            return;
        }
        Forget(key);
        _files[key] = bytes;
    }

    /// <summary>Adds a source read after the ones added before it.</summary>
    public static void AddSource(IAssetSource source)
    {
        if (source != null && !_sources.Contains(source)) _sources.Add(source);
    }

    public static void RemoveSource(IAssetSource source) => _sources.Remove(source);

    /// <summary>Reads assets on demand from a folder; returns the source so it can be removed again.</summary>
    public static FolderAssetSource AddFolder(string folder)
    {
        var source = new FolderAssetSource(folder);
        AddSource(source);
        return source;
    }

    /// <summary>Reads assets from the app package folder, <see cref="Application.streamingAssetsPath"/>.</summary>
    public static FolderAssetSource AddPackageFolder() => AddFolder(Application.streamingAssetsPath);

    /// <summary>Whether the asset is loaded or can be read from a source.</summary>
    public static bool Contains(string path)
    {
        var key = NormalizePath(path);
        if (_loaded.ContainsKey(key) || _files.ContainsKey(key)) return true;
        int hash = key.IndexOf('#');
        if (hash >= 0) return Contains(key[..hash]);
        for (int i = 0; i < _sources.Count; i++)
            if (_sources[i].TryRead(key, out _)) return true;
        return false;
    }

    /// <summary>The asset at <paramref name="path"/> as a <typeparamref name="T"/>, or null (logged once per path).</summary>
    public static T Load<T>(string path) where T : EngineObject => Load(path, typeof(T), true) as T;

    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>, or null (logged once per path).</summary>
    public static EngineObject Load(string path, Type type) => Load(path, type ?? typeof(EngineObject), true);

    /// <summary>Like <see cref="Load{T}"/>, but an asset that is not there is not an error.</summary>
    public static bool TryLoad<T>(string path, out T asset) where T : EngineObject
    {
        asset = Load(path, typeof(T), false) as T;
        return asset != null;
    }

    private static EngineObject Load(string path, Type type, bool missingIsError)
    {
        var key = NormalizePath(path);
        if (key.Length == 0)
        {
            if (missingIsError) Log.Error("AssetStore: an asset was asked for without a path");
            return null;
        }
        var asset = Find(key, type, missingIsError);
        if (asset == null) return null;
        if (!type.IsInstanceOfType(asset))
        {
            ReportOnce(key + "|" + type.Name, $"Asset '{key}' is a {asset.GetType().Name}, not a {type.Name}");
            return null;
        }
        return asset;
    }

    private static EngineObject Find(string key, Type type, bool missingIsError)
    {
        if (_loaded.TryGetValue(key, out var cached))
        {
            if (cached) return WholeTextureSprite(key, cached, type);
            _loaded.Remove(key); // destroyed by someone else; read it again
        }
        int hash = key.IndexOf('#');
        if (hash >= 0) return FindSprite(key, key[..hash], key[(hash + 1)..], missingIsError);
        if (_failed.Contains(key)) return null; // its decoder has said why, once

        if (!TryReadFile(key, out var bytes))
        {
            if (missingIsError) ReportOnce(key, $"Asset '{key}' could not be found");
            return null;
        }
        var asset = Decode(key, bytes);
        if (asset == null)
        {
            _failed.Add(key);
            return null;
        }
        _loaded[key] = asset;
        return WholeTextureSprite(key, asset, type);
    }

    /// <summary>A texture asked for as a sprite gives one sprite over the whole texture, kept with it.</summary>
    private static EngineObject WholeTextureSprite(string key, EngineObject asset, Type type)
    {
        if (type != typeof(Sprite) || asset is not Texture2D texture) return asset;
        var spriteKey = key + "#";
        if (_loaded.TryGetValue(spriteKey, out var existing) && existing) return existing;
        var sprite = Sprite.Create(texture, texture.name);
        _loaded[spriteKey] = sprite;
        return sprite;
    }

    private static EngineObject FindSprite(string key, string atlasPath, string spriteName, bool missingIsError)
    {
        var atlas = Load(atlasPath, typeof(SpriteAtlas), missingIsError) as SpriteAtlas;
        if (atlas == null) return null;
        var sprite = atlas.GetSprite(spriteName);
        if (sprite == null)
        {
            if (missingIsError) ReportOnce(key, $"Atlas '{atlas.name}' has no sprite '{spriteName}'");
            return null;
        }
        return sprite;
    }

    private static bool TryReadFile(string key, out byte[] bytes)
    {
        if (_files.TryGetValue(key, out bytes)) return true;
        for (int i = 0; i < _sources.Count; i++)
        {
            try
            {
                if (_sources[i].TryRead(key, out bytes) && bytes != null) return true;
            }
            catch (Exception e)
            {
                Log.Error($"Asset source failed to read '{key}': {e.Message}");
            }
        }
        bytes = null;
        return false;
    }

    /// <summary>
    /// Decodes a file's bytes by the extension of <paramref name="path"/>; the asset is named after the
    /// path. Null (logged) when the bytes are damaged or the extension is unknown. Does not cache.
    /// </summary>
    public static EngineObject Decode(string path, byte[] bytes)
    {
        var key = NormalizePath(path);
        var lower = key.ToLowerInvariant();
        if (bytes == null)
        {
            Log.Error($"Asset '{key}' has no bytes");
            return null;
        }
        try
        {
            if (lower.EndsWith(".png", StringComparison.Ordinal))
            {
                // The game's art is only drawn: once uploaded, the GPU's copy is the one kept.
                var texture = ImageDecoder.Decode(bytes, key);
                if (texture != null)
                {
                    texture.releaseAfterUpload = true;
                    texture.KeepEncoded(bytes);
                }
                return texture;
            }
            if (lower.EndsWith(".wav", StringComparison.Ordinal)) return WavDecoder.Decode(bytes, key);
            if (lower.EndsWith(".ttf", StringComparison.Ordinal) || lower.EndsWith(".otf", StringComparison.Ordinal))
                return FontLoader.FromBytes(key, bytes);
            if (lower.EndsWith(".atlas.json", StringComparison.Ordinal))
            {
                string folder = FolderOf(key);
                return SpriteAtlas.Parse(key, bytes.AsSpan(), p => Load<Texture2D>(folder + NormalizePath(p)));
            }
            if (lower.EndsWith(".template.json", StringComparison.Ordinal)) return ObjectTemplate.Parse(key, bytes.AsSpan());
            if (lower.EndsWith(".scene.json", StringComparison.Ordinal)) return SceneAsset.Parse(key, bytes.AsSpan());
            if (lower.EndsWith(".anim.json", StringComparison.Ordinal)) return Engine.Animation.AnimatorController.FromJson(key, new TextAsset(key, bytes).text);
            if (lower.EndsWith(ScriptableObjectRegistry.EXTENSION, StringComparison.Ordinal)) return ScriptableObjectRegistry.Parse(key, bytes);
            if (lower.EndsWith(".txt", StringComparison.Ordinal) || lower.EndsWith(".json", StringComparison.Ordinal) ||
                lower.EndsWith(".bytes", StringComparison.Ordinal))
                return new TextAsset(key, bytes);
        }
        catch (Exception e)
        {
            Log.Error($"Asset '{key}' could not be decoded: {e.Message}");
            return null;
        }
        Log.Error($"Asset '{key}' has an extension the store does not know");
        return null;
    }

    private static string FolderOf(string key)
    {
        int slash = key.LastIndexOf('/');
        return slash < 0 ? string.Empty : key[..(slash + 1)];
    }

    /// <summary>Drops the asset (and sprites made from it) from the store and destroys it; false when it was not loaded.</summary>
    public static bool Unload(string path)
    {
        var key = NormalizePath(path);
        if (!_loaded.TryGetValue(key, out var asset)) return false;
        Forget(key);
        EngineObject.DestroyImmediate(asset);
        return true;
    }

    /// <summary>
    /// Lets go of every asset that was read from a source and that no object of a loaded scene refers
    /// to; a later load reads it again. Assets added in memory stay. Finishes at once.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        try { unloadingUnusedAssets?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }

        var used = AssetUsage.Collect();
        // An atlas stays while any of its sprites is drawn, and keeps its textures with it.
        foreach (var asset in _loaded.Values)
        {
            if (asset is not SpriteAtlas atlas || used.Contains(atlas)) continue;
            var sprites = new List<Sprite>();
            atlas.GetSprites(sprites);
            foreach (var s in sprites)
            {
                if (!used.Contains(s)) continue;
                used.Add(atlas);
                foreach (var t in atlas.textures) used.Add(t);
                break;
            }
        }
        var drop = new List<string>();
        foreach (var (key, asset) in _loaded)
        {
            if (_pinned.Contains(key)) continue;
            if (!used.Contains(asset)) drop.Add(key);
        }
        foreach (var key in drop) _loaded.Remove(key);
        _reported.Clear();
        _failed.Clear();
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }

    /// <summary>Removes a path and everything derived from it (its whole-texture sprite) from the caches.</summary>
    private static void Forget(string key)
    {
        _loaded.Remove(key);
        _loaded.Remove(key + "#");
        _pinned.Remove(key);
        _reported.Remove(key);
        _failed.Remove(key);
    }

    private static void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) Log.Error(message);
    }

    internal static void Reset()
    {
        _loaded.Clear();
        _pinned.Clear();
        _files.Clear();
        _sources.Clear();
        _reported.Clear();
        _failed.Clear();
        unloadingUnusedAssets = null;
    }
}
