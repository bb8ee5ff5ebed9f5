using System.Text;

namespace ContentBuilder.Tables;

/// <summary>
/// A tab-separated table as authored: the header's column names and each row's cells with the line
/// it came from. Cells are taken literally; there is no quoting.
/// </summary>
public sealed class TsvTable
{
    /// <summary>One row: its 1-based line in the file and its cells (possibly fewer than the columns).</summary>
    public sealed class Row
    {
        public int line;
        public string[] cells;
    }

    private TsvTable(string label, string[] columns, List<Row> rows)
    {
        this.label = label;
        this.columns = columns;
        this.rows = rows;
    }

    /// <summary>How errors name the file ("Level.tsv", "layout/1001.tsv").</summary>
    public string label { get; }

    public string[] columns { get; }

    public IReadOnlyList<Row> rows { get; }

    /// <summary>
    /// Reads UTF-8 text (a byte-order mark is skipped; "\r\n" or "\n" line ends). Blank lines at the
    /// end are ignored; a blank line between rows or a missing header is a <see cref="BuildException"/>.
    /// </summary>
    public static TsvTable Parse(string label, byte[] bytes)
    {
        var text = new UTF8Encoding(false, true);
        string content;
        try
        {
            var span = bytes.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            content = text.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw new BuildException(label + ": not UTF-8 text");
        }

        var lines = content.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];
        }
        int count = lines.Length;
        while (count > 0 && IsBlank(lines[count - 1])) count--;
        if (count == 0 || IsBlank(lines[0])) throw new BuildException(label + ": no header line");

        var columns = lines[0].Split('\t');
        var rows = new List<Row>(count - 1);
        for (int i = 1; i < count; i++)
        {
            int line = i + 1;
            if (IsBlank(lines[i])) throw new BuildException(label + " line " + line + ": empty line between rows");
            var cells = lines[i].Split('\t');
            rows.Add(new Row { line = line, cells = cells });
        }
        return new TsvTable(label, columns, rows);
    }

    private static bool IsBlank(string line) => line.Trim().Length == 0;
}
