using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;

namespace Kelto;

/// <summary>
/// The loading atlas, read straight from the package's bundle files. The loading panels are up
/// before any manifest is known, so they cannot go through the pools like other panels; they use
/// the copy that ships with this app version, read once per run.
/// </summary>
public static class VLoadingArt
{
    /// <summary>Name of the atlas the loading panels draw from.</summary>
    public const string ATLAS_NAME = "loading";

    /// <summary>The title art above the bar.</summary>
    public const string TITLE_SPRITE = "loading_logo";

    /// <summary>The bar's track.</summary>
    public const string TRACK_SPRITE = "loading_bar_bg";

    /// <summary>The bar's fill.</summary>
    public const string FILL_SPRITE = "loading_bar_fill";

    private static SpriteAtlas _atlas;
    private static string _readFrom;

    /// <summary>The package's loading atlas, or none (logged once per package) when the package lacks it.</summary>
    public static SpriteAtlas atlas
    {
        get
        {
            string path = AtlasPath();
            if (path == null) return null;
            if (path == _readFrom && (_atlas is null || !_atlas.isDestroyed)) return _atlas;
            _readFrom = path;
            _atlas = Load(path);
            return _atlas;
        }
    }

    /// <summary>The atlas sprite named <paramref name="spriteName"/>, or none.</summary>
    public static Sprite GetSprite(string spriteName) => atlas?.GetSprite(spriteName);

    private static string AtlasPath()
    {
        var folders = VClientSetting.instance?.bundleFolders;
        if (folders == null || folders.Length == 0) return null;
        string folder = folders.Length > 1 ? folders[1] : folders[0];
        return VBundle.Config().pack_asset_root_path + folder + VDefine.BREAK + "assets/vbundles/spriteatlas/" + ATLAS_NAME;
    }

    private static SpriteAtlas Load(string root)
    {
        // The texture's bundle is loaded first so the atlas finds its texture while it is read.
        var texture = Open(root + ".png");
        var sheet = Open(root + ".spriteatlas");
        SpriteAtlas result = null;
        try
        {
            result = sheet?.LoadAsset<SpriteAtlas>(ATLAS_NAME);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // What was read stays usable once the bundles are gone.
        sheet?.Unload(false);
        texture?.Unload(false);
        if (result == null) Log.Warning("加载界面缺少图集 " + root + ".spriteatlas");
        return result;
    }

    private static AssetBundle Open(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return AssetBundle.LoadFromMemory(File.ReadAllBytes(path), path);
        }
        catch (Exception e)
        {
            Log.Warning("加载界面资源读取失败 " + path + " " + e.Message);
            return null;
        }
    }
}
