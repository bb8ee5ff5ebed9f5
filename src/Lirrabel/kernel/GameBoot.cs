using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel;

/// <summary>
/// Boots the game on a running engine host: the engine learns the game's name and identifier, the
/// package becomes the asset source, the game's component types become creatable from data, the
/// configuration overrides are handed to the entry, and the start scene is loaded. The launch manager in that scene creates the entry.
/// </summary>
public static class GameBoot
{
    /// <summary>The scene the game starts in.</summary>
    public const string START_SCENE = "Start";

    /// <summary>The package folder that holds the scene files.</summary>
    public const string SCENES_FOLDER = "scenes";

    /// <summary>
    /// Starts the game from the package at <see cref="Application.streamingAssetsPath"/>.
    /// <paramref name="configOverrides"/> are "KEY=VALUE" lines applied after the configuration
    /// files. False (logged) when the start scene could not be loaded.
    /// </summary>
    public static bool Start(IReadOnlyList<string> configOverrides)
    {
        GameProduct.Apply();
        AssetStore.AddPackageFolder();
        RegisterComponentTypes();

        VEntry.configOverrides.Clear();
        if (configOverrides != null)
        {
            for (int i = 0; i < configOverrides.Count; i++)
            {
                if (!string.IsNullOrEmpty(configOverrides[i])) VEntry.configOverrides.Add(configOverrides[i]);
            }
        }

        string scenes = Path.Combine(Application.streamingAssetsPath, SCENES_FOLDER);
        if (SceneFiles.RegisterFolder(scenes) == 0 || !SceneManager.HasScene(START_SCENE))
        {
            Log.Error("GameBoot: 找不到启动场景 " + START_SCENE + " (" + scenes + ")");
            return false;
        }
        var scene = SceneManager.LoadScene(START_SCENE);
        if (scene == null)
        {
            Log.Error("GameBoot: 启动场景 " + START_SCENE + " 加载失败");
            return false;
        }
        return true;
    }

    /// <summary>Makes the framework's and the game's scene components creatable from templates and scenes.</summary>
    public static void RegisterComponentTypes()
    {
        ComponentRegistry.Register<MEntry>(nameof(MEntry));
        ComponentRegistry.Register<VLaunchManager>(nameof(VLaunchManager));
        ComponentRegistry.Register<VLaunchVideo>(nameof(VLaunchVideo));
        ComponentRegistry.Register<VFPSTool>(nameof(VFPSTool));
        ComponentRegistry.Register<VSpriteAtlasCollector>(nameof(VSpriteAtlasCollector));
        ComponentRegistry.Register<VEventTriggerListener>(nameof(VEventTriggerListener));
        ComponentRegistry.Register<VUIFitTool>(nameof(VUIFitTool));
        ComponentRegistry.Register<VViewMarker>(nameof(VViewMarker));
        ComponentRegistry.Register<VBaseLoadingPanelView>(nameof(VBaseLoadingPanelView));
        ComponentRegistry.Register<MHole>(nameof(MHole));
        ComponentRegistry.Register<MHoleImage>(nameof(MHoleImage));
        ComponentRegistry.Register<HomePanelView>(nameof(HomePanelView));
        ComponentRegistry.Register<MahjongItemView>(nameof(MahjongItemView));
        ComponentRegistry.Register<CollectionPatchItemView>(nameof(CollectionPatchItemView));
        ComponentRegistry.Register<GamingPanelView>(nameof(GamingPanelView));
        ComponentRegistry.Register<GamingSettingPanelView>(nameof(GamingSettingPanelView));
        ComponentRegistry.Register<NormalWindowOnePanelView>(nameof(NormalWindowOnePanelView));
        ComponentRegistry.Register<NormalWindowTwoPanelView>(nameof(NormalWindowTwoPanelView));
        ComponentRegistry.Register<BalancePanelView>(nameof(BalancePanelView));
        ComponentRegistry.Register<LevelPanelView>(nameof(LevelPanelView));
        ComponentRegistry.Register<LevelItemView>(nameof(LevelItemView));
        ComponentRegistry.Register<ChapterHeadItemView>(nameof(ChapterHeadItemView));
        ComponentRegistry.Register<LevelArrowItemView>(nameof(LevelArrowItemView));
        ComponentRegistry.Register<LevelSettingPanelView>(nameof(LevelSettingPanelView));
        ComponentRegistry.Register<ShopPanelView>(nameof(ShopPanelView));
        ComponentRegistry.Register<ShopItemView>(nameof(ShopItemView));
        ComponentRegistry.Register<StylePanelView>(nameof(StylePanelView));
        ComponentRegistry.Register<StyleItemView>(nameof(StyleItemView));
        ComponentRegistry.Register<LanguagePanelView>(nameof(LanguagePanelView));
        ComponentRegistry.Register<LanguageItemView>(nameof(LanguageItemView));
        ComponentRegistry.Register<IncentiveVideoPanelView>(nameof(IncentiveVideoPanelView));
        ComponentRegistry.Register<GetFreeCoinPanelView>(nameof(GetFreeCoinPanelView));
        ComponentRegistry.Register<FailVideoPanelView>(nameof(FailVideoPanelView));
        ComponentRegistry.Register<CollectionComposePanelView>(nameof(CollectionComposePanelView));
        ComponentRegistry.Register<GuidePanelView>(nameof(GuidePanelView));
        ComponentRegistry.Register<MLanguageLabel>(nameof(MLanguageLabel));
        ComponentRegistry.Register<SimulatedVideoPanelView>(nameof(SimulatedVideoPanelView));
        ComponentRegistry.Register<SimulatedInterstitialPanelView>(nameof(SimulatedInterstitialPanelView));
    }
}
