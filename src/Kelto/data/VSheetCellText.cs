using System.Globalization;

namespace Kelto;

/// <summary>How the cell getters see a cell as text and cut it into pieces.</summary>
internal static class VSheetCellText
{
    /// <summary>The cell as text: none is empty, numbers are written the same on every machine.</summary>
    public static string Of(object cell) => cell switch
    {
        null => string.Empty,
        string text => text,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => cell.ToString() ?? string.Empty,
    };

    /// <summary>
    /// Splits on every character of <paramref name="separator"/>, keeping empty pieces. Without a
    /// separator the whole text is one piece (the platform's split would cut on white space instead).
    /// </summary>
    public static string[] Split(string text, string separator)
    {
        if (string.IsNullOrEmpty(separator)) return new[] { text };
        return text.Split(separator.ToCharArray());
    }
}
