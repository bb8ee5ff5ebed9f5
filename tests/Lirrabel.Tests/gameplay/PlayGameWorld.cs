using Kelto;

namespace Lirrabel.Tests.gameplay;

/// <summary>
/// The committed package launched headless with a running game of one level on it: the layout
/// and the tile template loaded as the level map and the gaming screen load them. No screen is
/// open, so the tiles lie under the scene root and nothing is paid or saved.
/// </summary>
internal sealed class PlayGameWorld : IDisposable
{
    private readonly PackageLaunch _package = new();

    // Drives the running game each frame, as the gaming screen's drive list does.
    private sealed class GameDriver : Engine.Scene.Behaviour
    {
        protected override void Update() => MPlayGame.current?.DoUpdate();
    }

    public GameHost host => _package.host;

    public MPlayGame game { get; private set; }

    /// <summary>Starts the level; <paramref name="created"/> sees the game before its first frame, as the gaming screen does.</summary>
    public MPlayGame Start(int levelKey, int seed = 1, Action<MPlayGame> created = null)
    {
        _package.Launch();
        GameBoot.RegisterComponentTypes();
        var level = V.SheetData<LevelSheetData>("").GetRowData(levelKey);
        string path = VClientSetting.instance.bundleFolders[0] + "/" + VDefine.xlsx_asset_folder + "/layout/" + level.prefabName + ".asset";
        LayoutSheetData layout = null;
        V.Pool<VSheetDataPool>().GetAsset(path, (_, asset, _) => layout = asset as LayoutSheetData);
        host.FramesUntil(() => layout != null, "the layout");
        bool ready = false;
        V.Pool<VComponentPool>().PreInstances(MahjongItem.templatePath, (uint)layout.rows.Count, (_, _) => ready = true);
        host.FramesUntil(() => ready, "the tile template");
        new Engine.Scene.GameObject("GameDriver").AddComponent<GameDriver>();
        MPlayGame.random = new Random(seed);
        game = MPlayGame.CreateGame(new MLevelDynamicData(levelKey));
        Assert.NotNull(game);
        created?.Invoke(game);
        // The deal and the screen's first steps (0.5 s), at the host's fixed frame time.
        host.Frames(180);
        return game;
    }

    /// <summary>The first two free tiles that make a pair (stones last), or none.</summary>
    public (MahjongItem, MahjongItem) FreePair(bool stones = false)
    {
        var list = game.mahjongList;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].canOperate || (list[i].currentType == MahjongType.Stone) != stones) continue;
            for (int j = i + 1; j < list.Count; j++)
                if (list[j].canOperate && MahjongRules.IsPair(list[i], list[j])) return (list[i], list[j]);
        }
        return (null, null);
    }

    /// <summary>The first pair of a plan that clears what is left of the board (worked out on a copy).</summary>
    public (MahjongItem, MahjongItem) SolvedPair()
    {
        var items = game.mahjongList;
        var copies = new List<MahjongTileState>();
        foreach (var t in items) copies.Add(new MahjongTileState(t.pos, t.currentType) { color = t.color });
        var plan = new BoardSolver(copies, new List<(MahjongTileState, MahjongTileState)>()).Solve();
        if (plan == null || plan.Count == 0) return (null, null);
        return (items[copies.IndexOf(plan[0].Item1)], items[copies.IndexOf(plan[0].Item2)]);
    }

    public void Dispose()
    {
        if (MPlayGame.current != null) MPlayGame.DestroyGame();
        MPlayGame.random = new Random(Environment.TickCount);
        _package.Dispose();
    }
}
