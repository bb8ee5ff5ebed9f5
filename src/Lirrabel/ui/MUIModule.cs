using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The game's UI module: registers the game's panels after the loading panels and knows where
/// UI assets live inside the game's bundle folder.
/// </summary>
public class MUIModule : VUIModule
{
    /// <summary>The atlas every window shares: coins, plus badges, window frames and wide buttons.</summary>
    public const string COMMON_ATLAS = "common";

    public override void Initialize()
    {
        base.Initialize();
        AddPanel(new MGamingPanel());
        AddPanel(new MLevelPanel());
        AddPanel(new MBalancePanel());
        AddPanel(new MGamingSettingPanel());
        AddPanel(new MHomePanel());
        AddPanel(new MLanguagePanel());
        AddPanel(new MLevelSettingPanel());
        AddPanel(new MShopPanel());
        AddPanel(new MStylePanel());
        AddPanel(new MGMPanel());
        AddPanel(new MNormalWindowOnePanel());
        AddPanel(new MNormalWindowTwoPanel());
        AddPanel(new MIncentiveVideoPanel());
        AddPanel(new MFailVideoPanel());
        AddPanel(new MGetFreeCoinPanel());
        AddPanel(new MCollectionComposePanel());
        AddPanel(new MGuidePanel());
        AddPanel(new MSimulatedVideoPanel());
        AddPanel(new MSimulatedInterstitialPanel());
    }

    /// <summary>
    /// The short path of the UI asset <paramref name="assetName"/> of kind <paramref name="assetType"/>
    /// in the game's bundle folder, lower-cased. Textures are named with their extension.
    /// </summary>
    public static string GetUIAssetShortPath(string assetName, EUIAsset assetType)
    {
        var folders = VClientSetting.instance.bundleFolders;
        string root = (folders.Length > 1 ? folders[1] : folders.Length > 0 ? folders[0] : string.Empty) + "/";
        string path;
        switch (assetType)
        {
            case EUIAsset.Panel: path = root + "Assets/VBundles/UIPanels/" + assetName + ".prefab"; break;
            case EUIAsset.Component: path = root + "Assets/VBundles/UIComponents/" + assetName + ".prefab"; break;
            case EUIAsset.Atlas: path = root + "Assets/VBundles/SpriteAtlas/" + assetName + ".spriteatlas"; break;
            case EUIAsset.Texture: path = root + "Assets/VBundles/Texture/" + assetName; break;
            default:
                Log.Error("未支持的类型=" + assetType);
                path = root;
                break;
        }
        return path.ToLowerInvariant();
    }
}
