using Engine.Core;
using Engine.Headless;
using Engine.Scene;
using Kelto;
using Lirrabel;

namespace Engine.Bench;

/// <summary>
/// A running level of the real package, headless: the launch loading, then the largest layout and
/// the tile template, then <see cref="MPlayGame"/> on its board, driven every frame as the gaming
/// screen drives it. No screen is open, so the tiles hang under the scene root.
/// </summary>
public sealed class PlayGameFrame : IDisposable
{
    private sealed class Driver : Behaviour
    {
        public VModuleRegistry registry;

        protected internal override void Update()
        {
            registry.DoUpdate();
            MPlayGame.current?.DoUpdate();
        }

        protected internal override void LateUpdate() => registry.DoLateUpdate();
    }

    private readonly EngineHost _host;
    private readonly VModuleRegistry _registry = new();
    private readonly MSceneLoadModule _sceneLoad;
    private readonly MemoryLogSink _log = new();

    public PlayGameFrame(string packageFolder)
    {
        Log.consoleEnabled = false;
        Log.AddSink(_log);
        GameBoot.RegisterComponentTypes();
        _host = new EngineHost(new HeadlessPlatform(1080, 1920));
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "lirrabel-bench-" + Guid.NewGuid().ToString("N"));
        Application.streamingAssetsPath = packageFolder;
        VClientSetting.instance = null;
        VBundle.configWithoutEntry = new VConfig();
        V.host = _registry;
        _sceneLoad = new MSceneLoadModule();
        _registry.AddModule(new VLoadModule());
        _registry.AddModule(new VPoolModule());
        _registry.AddModule(_sceneLoad);
        _registry.InitializeAll();
        new GameObject("Entry").AddComponent<Driver>().registry = _registry;
    }

    public EngineHost host => _host;

    /// <summary>Loads everything and starts the level with the most tiles; returns its tile count.</summary>
    public int Start()
    {
        var loader = _sceneLoad.launchLoader;
        if (!_sceneLoad.EnterLoading(loader)) throw new InvalidOperationException("the launch loader was refused");
        Until(() => loader.progress >= 1f, "the launch loading");

        LevelRowData biggest = null;
        LayoutSheetData layout = null;
        var pool = V.Pool<VSheetDataPool>();
        foreach (var level in V.SheetData<LevelSheetData>("").rows)
        {
            string path = VClientSetting.instance.bundleFolders[0] + "/" + VDefine.xlsx_asset_folder + "/layout/" + level.prefabName + ".asset";
            LayoutSheetData sheet = null;
            pool.GetAsset(path, (_, asset, _) => sheet = asset as LayoutSheetData);
            Until(() => sheet != null, "layout " + level.prefabName);
            if (layout != null && sheet.rows.Count <= layout.rows.Count) continue;
            layout = sheet;
            biggest = level;
        }
        bool ready = false;
        V.Pool<VComponentPool>().PreInstances(MahjongItem.templatePath, (uint)layout.rows.Count, (_, _) => ready = true);
        Until(() => ready, "the tile template");

        for (int s = 0; s < 600; s++) MahjongScore.ClockText(s);
        var game = MPlayGame.CreateGame(new MLevelDynamicData(biggest.key));
        if (game == null || game.mahjongList.Count == 0) throw new InvalidOperationException("the game did not start");
        return game.mahjongList.Count;
    }

    /// <summary>Plays one free pair so the clock and the combo window run, and lets its flight end.</summary>
    public void PlayOnePair()
    {
        var game = MPlayGame.current;
        MahjongItem first = null, second = null;
        for (int i = 0; i < game.mahjongList.Count && second == null; i++)
        {
            var a = game.mahjongList[i];
            if (!a.canOperate || a.currentType == MahjongType.Stone) continue;
            for (int j = i + 1; j < game.mahjongList.Count; j++)
            {
                var b = game.mahjongList[j];
                if (!b.canOperate || !MahjongRules.IsPair(a, b)) continue;
                first = a;
                second = b;
                break;
            }
        }
        if (second == null) throw new InvalidOperationException("no free pair on the board");
        game.DealWithMahjongClick(first, MahjongEliminateType.normal);
        game.DealWithMahjongClick(second, MahjongEliminateType.normal);
        for (int i = 0; i < 60; i++) _host.RunFrame();
    }

    private void Until(Func<bool> done, string what)
    {
        for (int i = 0; i < 20000 && !done(); i++) _host.RunFrame();
        if (done()) return;
        var errors = new List<string>();
        foreach (var (level, message) in _log.lines)
            if (level >= LogLevel.Warning) errors.Add(message);
        throw new InvalidOperationException(what + " did not finish:\n" + string.Join("\n", errors));
    }

    public void Dispose()
    {
        if (MPlayGame.current != null) MPlayGame.DestroyGame();
        _host.Dispose();
        Log.RemoveSink(_log);
        VBundle.configWithoutEntry = null;
        VClientSetting.instance = null;
    }
}
