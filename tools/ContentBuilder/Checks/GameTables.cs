using ContentBuilder.Steps;
using ContentBuilder.Tables;
using Engine.Assets;
using Engine.Core;
using Kelto;

namespace ContentBuilder.Checks;

/// <summary>
/// Every table of the game as the earlier steps staged it, read back for the data checks, whatever
/// form it was authored in. A table that was not staged is none here.
/// </summary>
public sealed class GameTables
{
    public CheckedTable<LevelRowData> level;
    public CheckedTable<ChapterRowData> chapter;
    public CheckedTable<RouteRowData> route;
    public CheckedTable<Collection_patchRowData> collectionPatch;
    public CheckedTable<TextRowData> text;
    public CheckedTable<AudioRowData> audio;
    public CheckedTable<GuideRowData> guide;
    public CheckedTable<ConstanceRowData> constance;
    public CheckedTable<ItemRowData> item;

    /// <summary>Board layouts by their number.</summary>
    public readonly SortedDictionary<int, CheckedTable<LayoutRowData>> layouts = new();

    /// <summary>Reads back the tables staged in the first bundle folder of <paramref name="context"/>.</summary>
    public static GameTables Read(BuildContext context)
    {
        var game = new GameTables();
        if (context.stagedAssets.Count == 0) return game;
        string bundleFolder = context.bundleFolders[0];
        string tables = Path.Combine(context.contentFolder, TableStep.TABLES_FOLDER);
        const string LAYOUTS = TableStep.ASSET_FOLDER + TableStep.LAYOUT_FOLDER + "/";
        foreach (var staged in context.stagedAssets)
        {
            if (staged.bundleFolder != bundleFolder || !staged.bundleName.StartsWith(TableStep.ASSET_FOLDER, StringComparison.Ordinal)) continue;
            if (VSheetDataAsset.Read(staged.bundleName, staged.bytes) is not ScriptableObject sheet) continue;
            string name = staged.bundleName.Substring(TableStep.ASSET_FOLDER.Length);
            if (staged.bundleName.StartsWith(LAYOUTS, StringComparison.Ordinal))
            {
                string number = Path.GetFileNameWithoutExtension(name);
                if (sheet is not LayoutSheetData layout || !NumberText.TryDigits(number, out int n)) continue;
                string file = TableStep.LAYOUT_FOLDER + "/" + number + ".tsv";
                game.layouts[n] = Wrap(layout.rows, tables, file, TableStep.LAYOUT_FOLDER + "/" + number);
                continue;
            }
            string table = sheet.GetType().Name;
            table = table.Substring(0, table.Length - "SheetData".Length);
            string tsv = table + ".tsv";
            switch (sheet)
            {
                case LevelSheetData s: game.level = Wrap(s.rows, tables, tsv, table); break;
                case ChapterSheetData s: game.chapter = Wrap(s.rows, tables, tsv, table); break;
                case RouteSheetData s: game.route = Wrap(s.rows, tables, tsv, table); break;
                case Collection_patchSheetData s: game.collectionPatch = Wrap(s.rows, tables, tsv, table); break;
                case TextSheetData s: game.text = Wrap(s.rows, tables, tsv, table); break;
                case AudioSheetData s: game.audio = Wrap(s.rows, tables, tsv, table); break;
                case GuideSheetData s: game.guide = Wrap(s.rows, tables, tsv, table); break;
                case ConstanceSheetData s: game.constance = Wrap(s.rows, tables, tsv, table); break;
                case ItemSheetData s: game.item = Wrap(s.rows, tables, tsv, table); break;
            }
        }
        return game;
    }

    /// <summary>
    /// The rows, labelled by their authored .tsv file with its lines when there is one (the table step
    /// keeps one row per line, in order), else by <paramref name="fallbackLabel"/> and row numbers.
    /// </summary>
    private static CheckedTable<TRow> Wrap<TRow>(List<TRow> rows, string tablesFolder, string relativeFile, string fallbackLabel) where TRow : VRowData
    {
        string file = Path.Combine(tablesFolder, relativeFile);
        if (File.Exists(file))
        {
            try
            {
                var source = TsvTable.Parse(relativeFile, File.ReadAllBytes(file));
                if (source.rows.Count == rows.Count)
                {
                    var lines = new List<int>(rows.Count);
                    for (int i = 0; i < source.rows.Count; i++) lines.Add(source.rows[i].line);
                    return new CheckedTable<TRow>(relativeFile, rows, lines);
                }
            }
            catch (BuildException)
            {
                // The table step has reported it; fall back to row numbers.
            }
        }
        return new CheckedTable<TRow>(fallbackLabel, rows, null);
    }
}
