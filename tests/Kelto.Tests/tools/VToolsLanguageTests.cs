/*
 * Checks localized text lookup against a small table placed in the sheet pool, plus the row
 * comparer. The fixture builds a host, registers a module that owns the pool, and completes a
 * pending load by hand so that the table is present before a lookup. Lookups reach the pool
 * through global access, so a test needs a live fixture even where it does not use the variable.
 */
using Engine.Core;
using Engine.Device;
using Xunit;

namespace Kelto.Tests;

public class VToolsLanguageTests
{
    /// <summary>
    /// Loads nothing by itself: it stores the callback so the fixture decides when the load
    /// completes and with which object. A second request would overwrite the first callback.
    /// </summary>
    private sealed class NoLoader : IPoolAssetLoader
    {
        public void LoadAsset(string shortPath, Action<string, object> loadBack) => Pending = loadBack;

        public Action<string, object> Pending;

        public void UnUseAsset(string shortPath, bool keepAssets) { }

        public void GCUnUseBundle(string shortPath) { }
    }

    private sealed class SheetPoolModule : VPoolModule
    {
        public override void Initialize() => AddPool(new VSheetDataPool());
    }

    /// <summary>A Text table with three rows in the sheet pool.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly KeltoHost host = new();

        public Fixture()
        {
            var module = new SheetPoolModule();
            host.registry.AddModule(module);
            module.Initialize();
            var pool = V.Pool<VSheetDataPool>();
            var loader = new NoLoader();
            pool.assetLoader = loader;
            var table = new TextSheetData { name = "text" };
            table.rows.Add(new TextRowData { key = 10000, english = "English", chinese = "简体中文" });
            table.rows.Add(new TextRowData { key = 10035, english = "Level {0}", chinese = "第{0}关" });
            // The unclosed brace makes this an invalid format string, for the case where
            // formatting fails.
            table.rows.Add(new TextRowData { key = 10036, english = "Broken {1", chinese = "坏{1" });
            // The request must come first, because it makes the pool call the loader and so fills
            // Pending. The callback then delivers the table under the same path.
            pool.GetAsset("kelto/assets/vbundles/xlsxassets/text.asset", null);
            loader.Pending("kelto/assets/vbundles/xlsxassets/text.asset", table);
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// A template is returned as it stands when no arguments are given or when it cannot be
    /// formatted. An unknown key and a language without a column both give an empty string, and
    /// Chinese reads the same column as ChineseSimplified.
    /// </summary>
    public static TheoryData<int, SystemLanguage, object[], string> Cases => new()
    {
        { 10000, SystemLanguage.English, Array.Empty<object>(), "English" },
        { 10000, SystemLanguage.ChineseSimplified, Array.Empty<object>(), "简体中文" },
        { 10000, SystemLanguage.Chinese, Array.Empty<object>(), "简体中文" },
        { 10035, SystemLanguage.English, new object[] { 5 }, "Level 5" },
        { 10035, SystemLanguage.English, Array.Empty<object>(), "Level {0}" },
        { 10035, SystemLanguage.ChineseSimplified, new object[] { 12 }, "第12关" },
        { 10036, SystemLanguage.English, new object[] { 1 }, "Broken {1" },
        { 99999, SystemLanguage.English, Array.Empty<object>(), "" },
        { 10000, SystemLanguage.French, Array.Empty<object>(), "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_is_read_from_the_language_column_and_formatted(int key, SystemLanguage language, object[] args, string expected)
    {
        using var f = new Fixture();
        Assert.Equal(expected, VTools.GetLanguageText(key, language, args));
    }

    [Fact]
    public void A_language_without_a_column_and_a_missing_key_are_reported()
    {
        // Both lookups return an empty string, so the log is what tells them apart: the absent
        // column is an error that names it in lower case, the absent key a warning.
        using var f = new Fixture();
        VTools.GetLanguageText(10000, SystemLanguage.French);
        VTools.GetLanguageText(99999, SystemLanguage.English);
        Assert.Contains("Kelto.TextRowData 不包含 french 属性!", f.host.Lines(LogLevel.Error));
        Assert.NotEmpty(f.host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Without_an_entry_the_current_language_is_english()
    {
        using var f = new Fixture();
        // An int other than the constant 0 does not convert implicitly to an enum, so 7 is taken
        // as the format argument and not as a language.
        Assert.Equal("Level 7", VTools.GetLanguageText(10035, 7));
    }

    [Fact]
    public void Rows_sort_by_key()
    {
        var rows = new List<VRowData> { new() { key = 3 }, new() { key = -1 }, new() { key = 2 } };
        rows.Sort(VTools.SortVRowDataByKey);
        Assert.Equal(new[] { -1, 2, 3 }, rows.Select(r => r.key));
    }
}
