using System.Globalization;
using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Reads numbers written in data: table cells, configuration lines, command-line values, saved and
/// downloaded texts. They read the same on every machine, whatever the player's culture: the decimal
/// point is always '.', and a ',' is never a thousands separator, so "1,5" is no number at all rather
/// than fifteen (or one and a half on a machine with a decimal comma).
/// </summary>
public static class NumberText
{
    /// <summary>Digits only: no sign, no white space.</summary>
    public const NumberStyles DIGITS = NumberStyles.None;

    /// <summary>Digits with an optional leading sign; no white space.</summary>
    public const NumberStyles SIGNED_DIGITS = NumberStyles.AllowLeadingSign;

    /// <summary>A decimal integer: optional sign, white space around it.</summary>
    public const NumberStyles INTEGER = NumberStyles.Integer;

    /// <summary>A decimal number: as <see cref="INTEGER"/>, with a decimal point and an exponent.</summary>
    public const NumberStyles DECIMAL = NumberStyles.Float;

    /// <summary>Hexadecimal digits, no prefix.</summary>
    public const NumberStyles HEX = NumberStyles.AllowHexSpecifier;

    // Whatever a caller asks for, these never apply: a group separator or a currency sign in data is a mistake.
    private const NumberStyles NEVER = NumberStyles.AllowThousands | NumberStyles.AllowCurrencySymbol;

    /// <summary>
    /// Reads <paramref name="text"/> as a number of <paramref name="style"/> in the invariant
    /// culture. False, with <paramref name="value"/> 0, when it is not such a number or does not fit
    /// <typeparamref name="T"/>. The words for NaN and the infinities are not numbers here; a float
    /// written too large for its type ("1e40" as a float) reads as an infinity of its sign, and the
    /// caller decides whether that is a clamp or a failure.
    /// </summary>
    public static bool TryParse<T>(ReadOnlySpan<char> text, NumberStyles style, out T value) where T : INumberBase<T>
    {
        if (T.TryParse(text, style & ~NEVER, CultureInfo.InvariantCulture, out value) &&
            (T.IsFinite(value) || (!T.IsNaN(value) && text.IndexOfAnyInRange('0', '9') >= 0)))
        {
            return true;
        }
        value = T.Zero;
        return false;
    }

    /// <summary>As <see cref="TryParse{T}(ReadOnlySpan{char}, NumberStyles, out T)"/>, for UTF-8 text.</summary>
    public static bool TryParse<T>(ReadOnlySpan<byte> utf8Text, NumberStyles style, out T value) where T : INumberBase<T>
    {
        if (T.TryParse(utf8Text, style & ~NEVER, CultureInfo.InvariantCulture, out value) &&
            (T.IsFinite(value) || (!T.IsNaN(value) && utf8Text.IndexOfAnyInRange((byte)'0', (byte)'9') >= 0)))
        {
            return true;
        }
        value = T.Zero;
        return false;
    }

    /// <summary>A decimal integer (optional sign, white space around it).</summary>
    public static bool TryInt(ReadOnlySpan<char> text, out int value) => TryParse(text, INTEGER, out value);

    /// <summary>A whole number written as digits only, no sign.</summary>
    public static bool TryDigits(ReadOnlySpan<char> text, out int value) => TryParse(text, DIGITS, out value);

    /// <summary>A decimal number (optional sign, decimal point, exponent, white space around it); see <see cref="TryParse{T}(ReadOnlySpan{char}, NumberStyles, out T)"/> for overflow.</summary>
    public static bool TryFloat(ReadOnlySpan<char> text, out float value) => TryParse(text, DECIMAL, out value);
}
