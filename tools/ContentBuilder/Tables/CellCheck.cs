using Engine.Core;

namespace ContentBuilder.Tables;

/// <summary>
/// What the builder accepts in a cell before the cell getters convert it. The getters never fail (a
/// bad cell silently becomes 0), so a typo in a table would only show in the game; these checks turn
/// it into a build error instead. Each returns null for a good cell, else what is wrong with it.
/// </summary>
public static class CellCheck
{
    /// <summary>Between the items of a list and the components of a vector.</summary>
    public const string LIST_SEPARATOR = ",";

    /// <summary>Between the inner lists (or vectors) of a list of lists.</summary>
    public const string OUTER_SEPARATOR = ";";

    public static string Integer(string cell)
    {
        if (cell.Length == 0) return null;
        if (NumberText.TryInt(cell, out _)) return null;
        if (NumberText.TryParse<long>(cell, NumberText.INTEGER, out _)) return "'" + cell + "' is outside the 32-bit range";
        return "'" + cell + "' is not an integer";
    }

    public static string Byte(string cell)
    {
        if (cell.Length == 0) return null;
        if (NumberText.TryParse<byte>(cell, NumberText.INTEGER, out _)) return null;
        return "'" + cell + "' is not a byte (0 to 255)";
    }

    /// <summary>A finite decimal number; thousands separators are refused, since "1,5" would read as 15.</summary>
    public static string Float(string cell)
    {
        if (cell.Length == 0) return null;
        if (NumberText.TryFloat(cell, out float f) && float.IsFinite(f)) return null;
        return "'" + cell + "' is not a number";
    }

    /// <summary>Only empty, 0 and 1: the getter reads every other text, "false" too, as true.</summary>
    public static string Bool(string cell)
    {
        if (cell.Length == 0 || cell == "0" || cell == "1") return null;
        return "'" + cell + "' is not 0 or 1";
    }

    /// <summary>Up to <paramref name="count"/> numbers separated by <see cref="LIST_SEPARATOR"/>; an empty one counts as 0.</summary>
    public static string Components(string cell, int count)
    {
        if (cell.Length == 0) return null;
        var pieces = cell.Split(LIST_SEPARATOR);
        if (pieces.Length > count) return "'" + cell + "' has " + pieces.Length + " numbers, at most " + count;
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length > 0 && Float(pieces[i]) != null) return "'" + cell + "': '" + pieces[i] + "' is not a number";
        }
        return null;
    }

    /// <summary>Every non-empty piece between <paramref name="separator"/>s passes <paramref name="item"/>.</summary>
    public static string List(string cell, string separator, Func<string, string> item)
    {
        if (cell.Length == 0) return null;
        var pieces = cell.Split(separator);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0) continue;
            string problem = item(pieces[i]);
            if (problem != null) return pieces.Length == 1 ? problem : "in '" + cell + "': " + problem;
        }
        return null;
    }
}
