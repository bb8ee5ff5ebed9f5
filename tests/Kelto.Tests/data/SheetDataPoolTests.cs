/*
 * Checks how the sheet pool indexes delivered tables by type and name, and how the accessor
 * V.SheetData answers when the pool has no table to give. Each pool test starts from a Fixture,
 * which registers a module holding the sheet pool alone and replaces the pool's loader with
 * HeldLoader. Fixture.Load requests a path and delivers a table at once; tests that need a late
 * arrival or an asset of another kind call GetAsset and Deliver themselves. Errors are read from
 * the host's log and compared as whole messages, so their wording, number and order count.
 */
using Engine.Assets;
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class SheetDataPoolTests
{
    /// <summary>Hands loads out only when the test delivers them, as the load module does a frame or more later.</summary>
    private sealed class HeldLoader : IPoolAssetLoader
    {
        /// <summary>
        /// Keyed by path, so a second request for a path that is still waiting replaces the first
        /// callback.
        /// </summary>
        private readonly Dictionary<string, Action<string, object>> _waiting = new();

        public void LoadAsset(string shortPath, Action<string, object> loadBack) => _waiting[shortPath] = loadBack;

        /// <summary>
        /// Both release calls are ignored, so a test learns what the pool dropped from the pool's
        /// own answers, not from the loader.
        /// </summary>
        public void UnUseAsset(string shortPath, bool keepAssets) { }

        public void GCUnUseBundle(string shortPath) { }

        public void Deliver(string shortPath, object asset)
        {
            // The entry is removed before the callback runs, so a callback that asks for the same
            // path again is not wiped out afterwards. A path that was never requested, or was
            // already delivered, throws KeyNotFoundException here.
            var loadBack = _waiting[shortPath];
            _waiting.Remove(shortPath);
            loadBack(shortPath, asset);
        }
    }

    /// <summary>The pool module with the sheet pool alone, so these tests see only what the sheet pool does.</summary>
    private sealed class SheetPoolModule : VPoolModule
    {
        public override void Initialize() => AddPool(new VSheetDataPool());
    }

    /// <summary>A table type derived from a game table, as a later build might ship.</summary>
    private sealed class PatchedLevelSheetData : LevelSheetData
    {
    }

    private const string LEVEL = "kelto/assets/vbundles/xlsxassets/level.asset";
    private const string LAYOUT_1001 = "kelto/assets/vbundles/xlsxassets/layout/1001.asset";
    private const string LAYOUT_1002 = "kelto/assets/vbundles/xlsxassets/layout/1002.asset";

    private sealed class Fixture : IDisposable
    {
        public readonly KeltoHost host = new();
        public readonly HeldLoader loader = new();
        public readonly VSheetDataPool pool;

        public Fixture()
        {
            // The module is registered before it is initialised, and the pool is then fetched
            // through the static V. The loader must be replaced before the first GetAsset, because
            // that call is what reaches it.
            var module = new SheetPoolModule();
            host.registry.AddModule(module);
            module.Initialize();
            pool = V.Pool<VSheetDataPool>();
            pool.assetLoader = loader;
        }

        /// <summary>Asks the pool for a table at <paramref name="path"/> and delivers it.</summary>
        public T Load<T>(string path, string name, params int[] keys) where T : ScriptableObject, new()
        {
            // T is only known to be a ScriptableObject, so the rows are reached by reflection: T
            // needs a public rows property whose value is an IList, and VSheetDataTypes names the
            // row type. Each row gets its key and nothing else.
            var table = new T { name = name };
            var rows = (System.Collections.IList)typeof(T).GetProperty("rows").GetValue(table);
            var rowType = VSheetDataTypes.RowTypeOf(typeof(T));
            foreach (int key in keys)
            {
                var row = (VRowData)Activator.CreateInstance(rowType);
                row.key = key;
                rows.Add(row);
            }
            // Delivery has to follow the request, since the request is what puts the path on the
            // loader's waiting list. No callback is passed, so the pool's look-ups are the way to
            // see that the table arrived.
            pool.GetAsset(path, null);
            loader.Deliver(path, table);
            return table;
        }

        public List<string> errors => host.Lines(LogLevel.Error);

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Two layouts share one type, so a look-up by type alone must choose: it answers the first
    /// delivered, 1001, while the name 1002 still reaches the second.
    /// </summary>
    [Fact]
    public void Tables_are_found_by_type_alone_or_by_type_and_name()
    {
        using var f = new Fixture();
        var level = f.Load<LevelSheetData>(LEVEL, "level", 10001);
        var first = f.Load<LayoutSheetData>(LAYOUT_1001, "1001", 100101);
        var second = f.Load<LayoutSheetData>(LAYOUT_1002, "1002", 100201);

        Assert.Same(level, f.pool.GetSheet<LevelSheetData>(""));
        Assert.Same(level, f.pool.GetSheet<LevelSheetData>(null));
        Assert.Same(first, f.pool.GetSheet<LayoutSheetData>(""));
        Assert.Same(second, f.pool.GetSheet<LayoutSheetData>("1002"));
        Assert.Same(level, f.pool.GetSheet<LevelSheetData>("level"));
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// One layout has arrived but no text table. Asking for layout 9 logs an error because its type
    /// is known, while both text look-ups return null in silence, so the log holds exactly one
    /// line.
    /// </summary>
    [Fact]
    public void A_name_the_delivered_type_lacks_is_an_error_and_an_undelivered_type_is_quietly_none()
    {
        using var f = new Fixture();
        f.Load<LayoutSheetData>(LAYOUT_1001, "1001", 100101);

        Assert.Null(f.pool.GetSheet<LayoutSheetData>("9"));
        Assert.Null(f.pool.GetSheet<TextSheetData>(""));
        Assert.Null(f.pool.GetSheet<TextSheetData>("text"));

        Assert.Equal(new[] { "无法获取 Kelto.LayoutSheetData 类型的数据表 9" }, f.errors);
    }

    /// <summary>
    /// Only PatchedLevelSheetData is delivered and only LevelSheetData is asked for, so both hits
    /// must come through inheritance.
    /// </summary>
    [Fact]
    public void A_derived_table_type_answers_for_its_base_when_the_base_itself_never_arrived()
    {
        using var f = new Fixture();
        var patched = f.Load<PatchedLevelSheetData>(LEVEL, "level", 10001);

        Assert.Same(patched, f.pool.GetSheet<LevelSheetData>(""));
        Assert.Same(patched, f.pool.GetSheet<LevelSheetData>("level"));
        // Through a derived type a missing name is not an error.
        Assert.Null(f.pool.GetSheet<LevelSheetData>("other"));
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// The item table is loaded and the text table is not. Each call for the missing one makes a
    /// new empty instance and logs its own error, which is why the same message is expected twice.
    /// </summary>
    [Fact]
    public void The_accessor_answers_a_loaded_table_and_never_none()
    {
        using var f = new Fixture();
        var items = f.Load<ItemSheetData>("kelto/assets/vbundles/xlsxassets/item.asset", "item", 10001);

        Assert.Same(items, V.SheetData<ItemSheetData>(""));
        Assert.Same(items.rows[0], V.SheetData<ItemSheetData>("").GetRowData(10001));

        var missing = V.SheetData<TextSheetData>("");
        Assert.IsType<TextSheetData>(missing);
        Assert.Empty(missing.rows);
        Assert.NotSame(missing, V.SheetData<TextSheetData>(""));
        Assert.Equal(new[] { "无法获取数据表 Kelto.TextSheetData", "无法获取数据表 Kelto.TextSheetData" }, f.errors);
    }

    /// <summary>
    /// The test adds no pool module, so the accessor has no sheet pool to ask. The row look-up
    /// passes true as a mere try, which keeps the missing key from being warned about.
    /// </summary>
    [Fact]
    public void Without_a_pool_module_the_accessor_still_answers_an_empty_table()
    {
        using var host = new KeltoHost();

        var table = V.SheetData<ConstanceSheetData>("");

        Assert.Empty(table.rows);
        Assert.Null(table.GetRowData(10001, true));
        Assert.Equal(new[] { "无法获取数据表 Kelto.ConstanceSheetData" }, host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_layout_given_back_and_collected_reads_as_an_empty_table_with_both_errors()
    {
        using var f = new Fixture();
        // Before any layout was registered only the accessor complains.
        Assert.Empty(V.SheetData<LayoutSheetData>("1001").rows);
        Assert.Equal(new[] { "无法获取数据表 Kelto.LayoutSheetData" }, f.errors);
        // Empties the log so that the last comparison sees only what the collected layout causes.
        f.host.log.Clear();

        var layout = f.Load<LayoutSheetData>(LAYOUT_1001, "1001", 100101);
        Assert.Same(layout, V.SheetData<LayoutSheetData>("1001"));
        // Both steps are needed: the layout is given back first and then collected. GC alone
        // leaves a table that is still in use, as the next test shows.
        Assert.True(f.pool.RetrieveAsset(layout));
        f.pool.GC();

        Assert.False(f.pool.IsAssetExists(LAYOUT_1001));
        Assert.Empty(V.SheetData<LayoutSheetData>("1001").rows);
        Assert.Null(f.pool.GetSheet<LayoutSheetData>(""));
        // Both lines come from the one accessor call: the pool reports the missing name first,
        // then the accessor reports that it has no table. The look-up by type alone that follows
        // adds nothing.
        Assert.Equal(new[]
        {
            "无法获取 Kelto.LayoutSheetData 类型的数据表 1001",
            "无法获取数据表 Kelto.LayoutSheetData",
        }, f.errors);
    }

    /// <summary>
    /// Load requested the table and nothing gave it back, so it still counts as in use when GC
    /// runs.
    /// </summary>
    [Fact]
    public void A_table_in_use_survives_a_collection()
    {
        using var f = new Fixture();
        var level = f.Load<LevelSheetData>(LEVEL, "level", 10001);

        f.pool.GC();

        Assert.Same(level, f.pool.GetSheet<LevelSheetData>(""));
    }

    /// <summary>
    /// The path is dropped between request and delivery. The loader still holds the callback, so
    /// the table does reach the pool, late; the pool must neither index it nor bring the path back
    /// to life.
    /// </summary>
    [Fact]
    public void A_table_that_arrives_after_its_path_was_dropped_is_not_indexed()
    {
        using var f = new Fixture();
        f.pool.GetAsset(LEVEL, null);
        f.pool.GC(LEVEL, true);

        f.loader.Deliver(LEVEL, new LevelSheetData { name = "level" });

        Assert.Null(f.pool.GetSheet<LevelSheetData>(""));
        Assert.False(f.pool.IsAssetExists(LEVEL));
    }

    /// <summary>
    /// Both tables are named level but come from different paths. The first keeps the name, and
    /// dropping the second by its path must not take the first out of the index, neither by name
    /// nor by type.
    /// </summary>
    [Fact]
    public void A_second_table_of_one_type_and_name_leaves_the_first_in_place()
    {
        using var f = new Fixture();
        var first = f.Load<LevelSheetData>(LEVEL, "level", 1);
        const string other = "lirrabel/assets/vbundles/xlsxassets/level.asset";
        f.Load<LevelSheetData>(other, "level", 2);

        Assert.Same(first, f.pool.GetSheet<LevelSheetData>("level"));

        f.pool.GC(other, true);
        Assert.Same(first, f.pool.GetSheet<LevelSheetData>("level"));
        Assert.Same(first, f.pool.GetSheet<LevelSheetData>(""));
    }

    /// <summary>
    /// The pool holds assets by path whatever their kind, but indexes only tables: the text asset
    /// exists under its path, yet even a look-up for ScriptableObject itself returns null.
    /// </summary>
    [Fact]
    public void An_asset_that_is_not_a_table_is_kept_by_the_pool_but_never_answers_a_look_up()
    {
        using var f = new Fixture();
        const string path = "kelto/assets/vbundles/xlsxassets/notes.txt";
        f.pool.GetAsset(path, null);
        f.loader.Deliver(path, new TextAsset("notes", "not a table"));

        Assert.True(f.pool.IsAssetExists(path));
        Assert.Null(f.pool.GetSheet<ScriptableObject>(""));
    }
}
