using Engine.Assets;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.progression;

/// <summary>
/// The save record, the level module and the guide module registered and driven as the entry does,
/// over small Level, Chapter, Guide and Item tables that the test writes.
/// </summary>
public sealed class ProgressionWorld : IDisposable
{
    private sealed class DirectLoader : IPoolAssetLoader
    {
        public readonly Dictionary<string, object> assets = new();

        public void LoadAsset(string shortPath, Action<string, object> loadBack) => loadBack(shortPath, assets[shortPath]);

        public void UnUseAsset(string shortPath, bool keepAssets) { }

        public void GCUnUseBundle(string shortPath) { }
    }

    /// <summary>The pool module with only the sheet pool.</summary>
    private sealed class SheetPoolModule : VPoolModule
    {
        public override void Initialize() => AddPool(new VSheetDataPool());
    }

    private sealed class Driver : Behaviour
    {
        public VModuleRegistry registry;

        protected override void Update() => registry.DoUpdate();
    }

    /// <summary>Guide module whose "level being played" the test sets (the running game is not needed for the rule).</summary>
    public sealed class TestGuideModule : MGuideModule
    {
        public MLevelDynamicData playing;

        protected override MLevelDynamicData PlayingLevel() => playing;
    }

    /// <summary>
    /// A UI module that records what it is asked to open. Like the real module it turns down (false)
    /// a request for a panel that is already open or waiting: nothing here ever closes one.
    /// </summary>
    public sealed class RecordingUIModule : VUIModule
    {
        public readonly List<(VPanel panel, object[] args)> opened = new();

        // Only the guide screen: nothing here draws.
        public override void Initialize() => AddPanel(new MGuidePanel());

        public override bool OpenPanel(VPanel panel, bool direct = false, Action<VPanel> callBack = null, params object[] args)
        {
            bool alreadyAsked = opened.Exists(o => o.panel == panel);
            opened.Add((panel, args));
            return !alreadyAsked;
        }
    }

    private readonly VModuleRegistry _registry = new();
    private readonly DirectLoader _loader = new();
    private readonly VSheetDataPool _pool;

    /// <param name="levels">(key, index) of each Level row, in table order.</param>
    public ProgressionWorld((int key, int index)[] levels, MArchiveModule archive = null)
    {
        V.host = _registry;
        var pools = new SheetPoolModule();
        _registry.AddModule(pools);
        pools.Initialize();
        _pool = V.Pool<VSheetDataPool>();
        _pool.assetLoader = _loader;

        Load<LevelSheetData, LevelRowData>("level", levels.Select(l => new LevelRowData { key = l.key, index = l.index }));

        this.archive = archive ?? new MArchiveModule();
        _registry.AddModule(this.archive);
        _registry.AddModule(ui);
        _registry.AddModule(levelModule);
        _registry.AddModule(guideModule);
        this.archive.Initialize();
        ui.Initialize();
        levelModule.Initialize();
        guideModule.Initialize();
        new GameObject("Entry").AddComponent<Driver>().registry = _registry;
    }

    public GameHost host { get; } = new();

    public MArchiveModule archive { get; }

    public RecordingUIModule ui { get; } = new();

    public MLevelModule levelModule { get; } = new();

    public TestGuideModule guideModule { get; } = new();

    /// <summary>Delivers a Chapter table of (key, first level, last level) rows.</summary>
    public void Chapters(params (int key, int first, int last)[] chapters) =>
        Load<ChapterSheetData, ChapterRowData>("chapter", chapters.Select(c => new ChapterRowData { key = c.key, levels = new List<int> { c.first, c.last } }));

    /// <summary>Delivers a Guide table of (key, appearLevel) rows.</summary>
    public void Guides(params (int key, int appearLevel)[] guides) =>
        Load<GuideSheetData, GuideRowData>("guide", guides.Select(g => new GuideRowData { key = g.key, appearLevel = g.appearLevel }));

    private void Load<TSheet, TRow>(string name, IEnumerable<TRow> rows) where TSheet : VSheetData<TRow>, new() where TRow : VRowData
    {
        var table = new TSheet { name = name };
        table.rows.AddRange(rows);
        string path = "kelto/assets/vbundles/xlsxassets/" + name + ".asset";
        _loader.assets[path] = table;
        _pool.GetAsset(path, null);
    }

    public void Dispose()
    {
        MAllLevelDynamicData.isDirty = false;
        host.Dispose();
    }
}
