using Engine.Core;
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
    private readonly BenchModules _modules;
    private readonly MemoryLogSink _log = new();

    public PlayGameFrame(string packageFolder)
    {
        Log.consoleEnabled = false;
        Log.AddSink(_log);
        GameBoot.RegisterComponentTypes();
        _modules = new BenchModules(packageFolder, static () => MPlayGame.current?.DoUpdate());
    }

    public EngineHost host => _modules.host;

    /// <summary>Loads everything and starts the level with the most tiles; returns its tile count.</summary>
    public int Start()
    {
        var loader = _modules.sceneLoad.launchLoader;
        if (!_modules.sceneLoad.EnterLoading(loader)) throw new InvalidOperationException("the launch loader was refused");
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

    /// <summary>Plays one free pair so the clock and the combo window run, and lets its flight end (or runs <paramref name="framesAfter"/> frames).</summary>
    public void PlayOnePair(int framesAfter = 60)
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
        for (int i = 0; i < framesAfter; i++) _modules.host.RunFrame();
    }

    private void Until(Func<bool> done, string what)
    {
        for (int i = 0; i < 20000 && !done(); i++) _modules.host.RunFrame();
        if (done()) return;
        var errors = new List<string>();
        foreach (var (level, message) in _log.lines)
            if (level >= LogLevel.Warning) errors.Add(message);
        throw new InvalidOperationException(what + " did not finish:\n" + string.Join("\n", errors));
    }

    public void Dispose()
    {
        if (MPlayGame.current != null) MPlayGame.DestroyGame();
        _modules.Dispose();
        Log.RemoveSink(_log);
    }
}
