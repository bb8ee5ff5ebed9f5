using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Kelto;

namespace ContentBuilder.Steps;

/// <summary>
/// Turns the drawn boards, content/boards/&lt;number&gt;.txt, into Layout table assets staged where the
/// level map asks for them (assets/vbundles/xlsxassets/layout/&lt;number&gt;.asset of the first bundle
/// folder). A board is drawn one layer at a time as a grid of characters, so a designer can see its
/// shape; see <see cref="Parse"/> for the form. All errors of all boards are reported together.
/// </summary>
public sealed class BoardStep : IBuildStep
{
    /// <summary>The boards' folder under the content folder.</summary>
    public const string BOARDS_FOLDER = "boards";

    /// <summary>Highest column and row a tile may start at (a tile covers two cells each way).</summary>
    public const int MAX_CELL = 18;

    /// <summary>Highest stacking layer.</summary>
    public const int MAX_LAYER = 9;

    /// <summary>The tile kind each grid character stands for, by the kind's number in the Layout table.</summary>
    public const string KIND_CHARACTERS = "nbslkuo";

    public string name => "boards";

    public void Run(BuildContext context)
    {
        string boards = Path.Combine(context.contentFolder, BOARDS_FOLDER);
        if (!Directory.Exists(boards))
        {
            context.output.WriteLine("  no " + BOARDS_FOLDER + " folder");
            return;
        }
        var files = new List<string>(Directory.GetFiles(boards, "*.txt", SearchOption.TopDirectoryOnly));
        files.Sort(static (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        var errors = new List<string>();
        var built = new List<(string number, LayoutSheetData sheet)>();
        foreach (string file in files)
        {
            string number = Path.GetFileNameWithoutExtension(file);
            string label = BOARDS_FOLDER + "/" + Path.GetFileName(file);
            // The level row names its layout by the decimal text of an int, so only that text can be found.
            if (!NumberText.TryDigits(number, out int layout) ||
                layout.ToString(CultureInfo.InvariantCulture) != number || layout == 0)
            {
                errors.Add(label + ": a board file is named by its layout number, like 1001.txt");
                continue;
            }
            var sheet = Parse(label, layout, ReadText(file), errors);
            if (sheet != null) built.Add((number, sheet));
        }
        if (errors.Count > 0) throw new BuildException(errors);

        string bundleFolder = context.bundleFolders[0];
        foreach (var (number, sheet) in built)
        {
            context.StageAsset(bundleFolder, TableStep.ASSET_FOLDER + TableStep.LAYOUT_FOLDER + "/" + number + ".asset", VSheetDataAsset.Write(sheet));
        }
        context.output.WriteLine("  " + built.Count + " boards");
    }

    private static string ReadText(string file)
    {
        string text = File.ReadAllText(file, new UTF8Encoding(false));
        return text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
    }

    /// <summary>
    /// Reads one drawn board into the Layout table of layout <paramref name="layout"/>, or gives none
    /// after adding one line per problem (file and line) to <paramref name="errors"/>. The form, line by line:
    /// <list type="bullet">
    /// <item>"# ..." is a remark; blank lines end a layer's grid.</item>
    /// <item>"patch X,Y ORDER": the collection piece's top-left corner on the board area and its drawing order.</item>
    /// <item>"connected N x,y,z x,y,z": the two tiles of hand-made pair N.</item>
    /// <item>"layer Z", then one grid line per row y from 0: character x is the tile starting at cell x,
    /// '.' for none, else n normal, b face-down, s stone, l lock, k key, u blue, o orange. Short lines
    /// and a missing last rows are empty.</item>
    /// </list>
    /// Rows come out layer by layer in file order, each layer row by row and left to right; the first row
    /// carries the piece.
    /// </summary>
    public static LayoutSheetData Parse(string label, int layout, string text, List<string> errors)
    {
        int errorsBefore = errors.Count;
        var tiles = new List<LayoutRowData>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var layers = new HashSet<int>();
        var pairs = new List<(int number, int line, Vector3[] cells)>();
        Vector2 patchPos = Vector2.Zero;
        int patchOrder = 0;
        bool hasPatch = false;
        int layer = -1;
        int row = 0;

        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            string where = label + " line " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (line.Length == 0)
            {
                layer = -1;
                continue;
            }
            if (line[0] == '#') continue;
            if (layer >= 0 && IsGridLine(line))
            {
                ReadGridLine(line, layer, row, where, tiles, errors);
                row++;
                continue;
            }
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "layer":
                    if (words.Length != 2 || !NumberText.TryDigits(words[1], out int z) || z > MAX_LAYER)
                    {
                        errors.Add(where + ": 'layer' takes one layer number from 0 to " + MAX_LAYER);
                        layer = -1;
                        break;
                    }
                    if (!layers.Add(z)) errors.Add(where + ": layer " + z + " is drawn twice");
                    layer = z;
                    row = 0;
                    break;
                case "patch":
                    if (hasPatch) errors.Add(where + ": a board has one patch line");
                    hasPatch = true;
                    if (words.Length != 3 || !TryNumbers(words[1], 2, out var p) ||
                        !NumberText.TryParse<int>(words[2], NumberText.SIGNED_DIGITS, out patchOrder))
                    {
                        errors.Add(where + ": 'patch' takes the piece's corner X,Y and its drawing order, like 'patch 370,-540 1000'");
                        break;
                    }
                    patchPos = new Vector2(p[0], p[1]);
                    if (patchPos == Vector2.Zero) errors.Add(where + ": a patch at 0,0 would read as no patch; leave the line out instead");
                    break;
                case "connected":
                    if (words.Length != 4 || !NumberText.TryDigits(words[1], out int n) || n == 0 ||
                        !TryNumbers(words[2], 3, out var a) || !TryNumbers(words[3], 3, out var b))
                    {
                        errors.Add(where + ": 'connected' takes a pair number above 0 and two cells x,y,z, like 'connected 3 6,12,0 12,12,0'");
                        break;
                    }
                    pairs.Add((n, i + 1, new[] { new Vector3(a[0], a[1], a[2]), new Vector3(b[0], b[1], b[2]) }));
                    break;
                default:
                    errors.Add(where + (layer < 0 && IsGridLine(line)
                        ? ": a grid line outside a layer; start the layer with 'layer Z'"
                        : ": '" + words[0] + "' is not a board line (layer, patch, connected, or a grid line of " + KIND_CHARACTERS + ".)"));
                    break;
            }
        }

        CheckOverlaps(label, tiles, errors);
        var byCell = new Dictionary<Vector3, LayoutRowData>();
        foreach (var t in tiles) byCell.TryAdd(t.pos, t);
        var pairNumbers = new HashSet<int>();
        foreach (var (number, line, cells) in pairs)
        {
            string where = label + " line " + line.ToString(CultureInfo.InvariantCulture);
            if (!pairNumbers.Add(number)) errors.Add(where + ": pair " + number + " is given twice");
            if (cells[0] == cells[1]) errors.Add(where + ": pair " + number + " names one cell twice");
            foreach (var cell in cells)
            {
                if (!byCell.TryGetValue(cell, out var tile))
                {
                    errors.Add(where + ": pair " + number + " names " + Cell(cell) + ", where no tile is drawn");
                    continue;
                }
                if (tile.connected != 0 && tile.connected != number)
                    errors.Add(where + ": the tile at " + Cell(cell) + " is already in pair " + tile.connected);
                tile.connected = number;
            }
        }
        if (tiles.Count == 0 && errors.Count == errorsBefore) errors.Add(label + ": the board has no tiles");
        if (errors.Count > errorsBefore) return null;

        var sheet = new LayoutSheetData();
        for (int i = 0; i < tiles.Count; i++)
        {
            tiles[i].key = layout * 100 + i + 1;
            sheet.rows.Add(tiles[i]);
        }
        tiles[0].patchPos = patchPos;
        tiles[0].patchOrder = patchOrder;
        return sheet;
    }

    private static bool IsGridLine(string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c != '.' && KIND_CHARACTERS.IndexOf(c) < 0) return false;
        }
        return true;
    }

    private static void ReadGridLine(string line, int layer, int row, string where, List<LayoutRowData> tiles, List<string> errors)
    {
        for (int x = 0; x < line.Length; x++)
        {
            int kind = KIND_CHARACTERS.IndexOf(line[x]);
            if (kind < 0) continue;
            if (x > MAX_CELL || row > MAX_CELL)
            {
                errors.Add(where + ": a tile at " + x + "," + row + " lies outside the board (columns and rows 0 to " + MAX_CELL + ")");
                continue;
            }
            tiles.Add(new LayoutRowData { pos = new Vector3(x, row, layer), type = kind });
        }
    }

    /// <summary>Two tiles of one layer whose corners are a cell or less apart would be drawn on top of each other.</summary>
    private static void CheckOverlaps(string label, List<LayoutRowData> tiles, List<string> errors)
    {
        var cells = new HashSet<Vector3>();
        foreach (var t in tiles) cells.Add(t.pos);
        foreach (var t in tiles)
        {
            // Each overlapping pair is reported once, from the tile that comes first in row order.
            for (int dy = 0; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dy == 0 && dx <= 0) continue;
                    var other = new Vector3(t.pos.X + dx, t.pos.Y + dy, t.pos.Z);
                    if (cells.Contains(other))
                        errors.Add(label + ": the tiles at " + Cell(t.pos) + " and " + Cell(other) + " overlap (tiles on one layer need two cells between corners)");
                }
            }
        }
    }

    private static bool TryNumbers(string text, int count, out float[] numbers)
    {
        var parts = text.Split(',');
        numbers = new float[count];
        if (parts.Length != count) return false;
        for (int i = 0; i < count; i++)
        {
            if (!NumberText.TryParse<int>(parts[i], NumberText.SIGNED_DIGITS, out int v)) return false;
            numbers[i] = v;
        }
        return true;
    }

    private static string Cell(Vector3 pos) =>
        ((int)pos.X).ToString(CultureInfo.InvariantCulture) + "," + ((int)pos.Y).ToString(CultureInfo.InvariantCulture) + "," + ((int)pos.Z).ToString(CultureInfo.InvariantCulture);
}
