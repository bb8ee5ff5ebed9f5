using System.Globalization;
using ContentBuilder.Tables;
using Engine.Core;
using Kelto;

namespace ContentBuilder.Steps;

/// <summary>
/// Converts every authored table, content/tables/&lt;Name&gt;.tsv and content/tables/layout/&lt;number&gt;.tsv,
/// into its table asset and stages it in the first bundle folder under
/// assets/vbundles/xlsxassets/. All content errors of all tables are reported together.
/// </summary>
public sealed class TableStep : IBuildStep
{
    /// <summary>The tables' folder under the content folder.</summary>
    public const string TABLES_FOLDER = "tables";

    /// <summary>The layouts' folder under the tables' folder; one file per board layout.</summary>
    public const string LAYOUT_FOLDER = "layout";

    /// <summary>Where table assets go under a bundle folder.</summary>
    public const string ASSET_FOLDER = "assets/vbundles/xlsxassets/";

    public string name => "tables";

    public void Run(BuildContext context)
    {
        string tables = Path.Combine(context.contentFolder, TABLES_FOLDER);
        if (!Directory.Exists(tables))
        {
            context.output.WriteLine("  no " + TABLES_FOLDER + " folder");
            return;
        }
        string bundleFolder = context.bundleFolders[0];
        var errors = new List<string>();
        int count = 0;

        foreach (string file in SortedFiles(tables))
        {
            string tableName = Path.GetFileNameWithoutExtension(file);
            string label = Path.GetFileName(file);
            var sheetType = VSheetDataTypes.ForTable(tableName);
            if (sheetType == null)
            {
                errors.Add(label + ": there is no table " + tableName + " (no type " + tableName + "SheetData)");
                continue;
            }
            if (sheetType == typeof(LayoutSheetData))
            {
                errors.Add(label + ": layouts are one file per board, " + TABLES_FOLDER + "/" + LAYOUT_FOLDER + "/<number>.tsv");
                continue;
            }
            if (Build(context, sheetType, file, label, bundleFolder, ASSET_FOLDER + tableName.ToLowerInvariant() + ".asset", errors)) count++;
        }

        string layouts = Path.Combine(tables, LAYOUT_FOLDER);
        if (Directory.Exists(layouts))
        {
            foreach (string file in SortedFiles(layouts))
            {
                string number = Path.GetFileNameWithoutExtension(file);
                string label = LAYOUT_FOLDER + "/" + Path.GetFileName(file);
                // The level row names its layout by the decimal text of an int, so only that text can be found.
                if (!NumberText.TryDigits(number, out int layout) ||
                    layout.ToString(CultureInfo.InvariantCulture) != number)
                {
                    errors.Add(label + ": a layout file is named by its layout number, like 1001.tsv");
                    continue;
                }
                if (Build(context, typeof(LayoutSheetData), file, label, bundleFolder, ASSET_FOLDER + LAYOUT_FOLDER + "/" + number + ".asset", errors)) count++;
            }
        }

        if (errors.Count > 0) throw new BuildException(errors);
        context.output.WriteLine("  " + count + " tables");
    }

    private static bool Build(BuildContext context, Type sheetType, string file, string label, string bundleFolder, string bundleName, List<string> errors)
    {
        TsvTable table;
        try
        {
            table = TsvTable.Parse(label, File.ReadAllBytes(file));
        }
        catch (BuildException e)
        {
            errors.Add(e.Message);
            return false;
        }
        var sheet = TableConverter.Convert(sheetType, table, errors);
        if (sheet is null) return false;
        // A table that failed elsewhere in this run is still converted, so every error shows at once;
        // nothing is staged once any error is known.
        if (errors.Count > 0) return false;
        context.StageAsset(bundleFolder, bundleName, VSheetDataAsset.Write(sheet));
        return true;
    }

    /// <summary>The folder's .tsv files in ordinal order of their names, so every machine builds in the same order.</summary>
    private static List<string> SortedFiles(string folder)
    {
        var files = new List<string>(Directory.GetFiles(folder, "*.tsv", SearchOption.TopDirectoryOnly));
        files.Sort(static (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        return files;
    }
}
