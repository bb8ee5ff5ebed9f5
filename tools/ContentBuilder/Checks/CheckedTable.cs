using System.Globalization;
using Kelto;

namespace ContentBuilder.Checks;

/// <summary>
/// One built table read back for the data checks: its rows, and when it was authored as a .tsv file
/// the line each row came from, so that a broken rule is reported the way a bad cell is
/// ("Level.tsv line 4 (key 10003), column tileNum: ...").
/// </summary>
public sealed class CheckedTable<TRow> where TRow : VRowData
{
    private readonly Dictionary<int, TRow> _byKey = new();
    private readonly Dictionary<int, int> _lines = new();

    /// <param name="lines">The file line of each row, in row order; none when the table was made from another form.</param>
    public CheckedTable(string label, IReadOnlyList<TRow> rows, IReadOnlyList<int> lines)
    {
        this.label = label;
        this.rows = rows;
        for (int i = 0; i < rows.Count; i++)
        {
            _byKey.TryAdd(rows[i].key, rows[i]);
            // Without lines a row is named by its place in the table.
            _lines.TryAdd(rows[i].key, lines != null && i < lines.Count ? lines[i] : -(i + 1));
        }
    }

    /// <summary>How errors name the table ("Level.tsv", "layout/1001.tsv").</summary>
    public string label { get; }

    /// <summary>The rows in stored order.</summary>
    public IReadOnlyList<TRow> rows { get; }

    public bool Has(int key) => _byKey.ContainsKey(key);

    /// <summary>The row of <paramref name="key"/>, or none.</summary>
    public TRow Find(int key) => _byKey.TryGetValue(key, out var row) ? row : null;

    /// <summary>Where the row of <paramref name="key"/> is: "line 4" in an authored file, else "row 3".</summary>
    public string PlaceOf(int key)
    {
        if (!_lines.TryGetValue(key, out int line)) return "no row";
        return line > 0 ? "line " + line.ToString(CultureInfo.InvariantCulture) : "row " + (-line).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>An error about one cell: table, row (line and key) and column.</summary>
    public string At(TRow row, string column, string problem) =>
        label + " " + PlaceOf(row.key) + " (key " + row.key.ToString(CultureInfo.InvariantCulture) + "), column " + column + ": " + problem;

    /// <summary>An error about the table as a whole (a row that should be there and is not, a count).</summary>
    public string Whole(string problem) => label + ": " + problem;
}
