/*
 * Checks that NumberText reads numbers the same way under different cultures, so that text written
 * with a decimal point does not change meaning on a machine that uses a comma. A table of cases is
 * run under the invariant culture and under a made-up comma culture, through both the string and
 * the UTF-8 overloads. Results are turned back into invariant text, with "no" for a refusal, so
 * one expected string serves number types of several kinds.
 */
using System.Globalization;
using System.Text;
using Engine.Core;
using Xunit;

namespace Engine.Tests.Core;

public class NumberTextTests
{
    /// <summary>A culture that writes one and a half as "1,5" and a thousand as "1.000".</summary>
    public static CultureInfo DecimalComma()
    {
        // The shared invariant culture is read-only; its clone can be changed and leaves the
        // shared one alone. Building on it also avoids depending on the cultures installed on the
        // machine.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        return culture;
    }

    // text, type, style, what it reads as ("no" when it is not a number of that kind)
    private static readonly (string text, string type, NumberStyles style, string expected)[] Cases =
    {
        // Decimal numbers: the point is '.', a ',' is never a group separator, and words are not numbers.
        ("1.5", "float", NumberText.DECIMAL, "1.5"),
        ("-0.25", "float", NumberText.DECIMAL, "-0.25"),
        (" 2e3 ", "float", NumberText.DECIMAL, "2000"),
        ("1.000", "float", NumberText.DECIMAL, "1"),
        ("1,5", "float", NumberText.DECIMAL, "no"),
        ("1,000", "float", NumberText.DECIMAL, "no"),
        ("1.000,5", "float", NumberText.DECIMAL, "no"),
        ("1 5", "float", NumberText.DECIMAL, "no"),
        ("", "float", NumberText.DECIMAL, "no"),
        ("NaN", "float", NumberText.DECIMAL, "no"),
        ("Infinity", "float", NumberText.DECIMAL, "no"),
        ("-Infinity", "float", NumberText.DECIMAL, "no"),
        // Written too large for a float: an infinity of its sign, for the caller to clamp or refuse.
        ("1e40", "float", NumberText.DECIMAL, "Infinity"),
        ("-1e40", "float", NumberText.DECIMAL, "-Infinity"),
        ("1e40", "double", NumberText.DECIMAL, "1E+40"),
        // A caller that asks for group separators or a currency sign still gets none.
        ("1,5", "float", NumberStyles.Float | NumberStyles.AllowThousands, "no"),
        ("1,000", "int", NumberStyles.Number, "no"),
        ("¤5", "int", NumberStyles.Currency, "no"),
        // Decimal integers.
        ("42", "int", NumberText.INTEGER, "42"),
        (" -7 ", "int", NumberText.INTEGER, "-7"),
        ("+3", "int", NumberText.INTEGER, "3"),
        ("1,000", "int", NumberText.INTEGER, "no"),
        ("1.000", "int", NumberText.INTEGER, "no"),
        ("1e3", "int", NumberText.INTEGER, "no"),
        ("2147483648", "int", NumberText.INTEGER, "no"),
        ("256", "byte", NumberText.INTEGER, "no"),
        // Digits only, and digits with a sign.
        ("12", "int", NumberText.DIGITS, "12"),
        ("-1", "int", NumberText.DIGITS, "no"),
        (" 1", "int", NumberText.DIGITS, "no"),
        ("-9000000000", "long", NumberText.SIGNED_DIGITS, "-9000000000"),
        (" 1", "long", NumberText.SIGNED_DIGITS, "no"),
        // Hexadecimal.
        ("ff00FF", "uint", NumberText.HEX, "16711935"),
        ("0xff", "uint", NumberText.HEX, "no"),
    };

    /// <summary>
    /// Pairs each case with both cultures. The culture travels as a name, which the test turns into
    /// a CultureInfo, so a failing row shows plainly which one was in force.
    /// </summary>
    public static TheoryData<string, string, string, NumberStyles, string> CasesInEachCulture()
    {
        var data = new TheoryData<string, string, string, NumberStyles, string>();
        foreach (string culture in new[] { "invariant", "decimal comma" })
            foreach (var c in Cases)
                data.Add(culture, c.text, c.type, c.style, c.expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(CasesInEachCulture))]
    public void A_number_reads_the_same_whatever_the_players_culture(string culture, string text, string type, NumberStyles style, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Any name other than "invariant" selects the comma culture, under which a
            // culture-bound parser would read "1.000" as a thousand where 1 is expected.
            CultureInfo.CurrentCulture = culture == "invariant" ? CultureInfo.InvariantCulture : DecimalComma();
            if (culture != "invariant") Assert.Equal(1.5f, float.Parse("1,5"));   // the culture is in force

            // Both overloads face the same expectation, so they cannot drift apart: "1,5" must be
            // refused as a string and as bytes.
            Assert.Equal(expected, Read(text, type, style));
            Assert.Equal(expected, ReadUtf8(text, type, style));
        }
        finally
        {
            // Put back even after a failed assertion, since code that runs later in the same
            // context would otherwise inherit the comma culture.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_short_forms_read_as_their_styles()
    {
        Assert.True(NumberText.TryInt(" -12 ", out int i));
        Assert.Equal(-12, i);
        Assert.False(NumberText.TryDigits("-12", out int d));
        // A refused text leaves 0 in the out variable, not a partly read value.
        Assert.Equal(0, d);
        Assert.True(NumberText.TryFloat("0.125", out float f));
        Assert.Equal(0.125f, f);
        Assert.False(NumberText.TryFloat("0,125", out f));
        // The variable held 0.125 from the call before, so the 0 proves that a failed read
        // overwrites it.
        Assert.Equal(0f, f);
    }

    /// <summary>
    /// The type of the out variable selects the number type that is parsed, and with it the range:
    /// "256" is refused as a byte and "2147483648" as an int, one past its largest value. An
    /// unknown type name throws, so a typing error in the table cannot pass for a "no".
    /// </summary>
    private static string Read(string text, string type, NumberStyles style) => type switch
    {
        "float" => NumberText.TryParse(text, style, out float f) ? Show(f) : "no",
        "double" => NumberText.TryParse(text, style, out double d) ? Show(d) : "no",
        "int" => NumberText.TryParse(text, style, out int i) ? Show(i) : "no",
        "long" => NumberText.TryParse(text, style, out long l) ? Show(l) : "no",
        "byte" => NumberText.TryParse(text, style, out byte b) ? Show(b) : "no",
        "uint" => NumberText.TryParse(text, style, out uint u) ? Show(u) : "no",
        _ => throw new ArgumentException(type),
    };

    /// <summary>
    /// Mirrors Read on encoded bytes. The cases are ASCII except for the currency sign, which takes
    /// two bytes in UTF-8 and must be refused all the same.
    /// </summary>
    private static string ReadUtf8(string text, string type, NumberStyles style)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        return type switch
        {
            "float" => NumberText.TryParse(utf8, style, out float f) ? Show(f) : "no",
            "double" => NumberText.TryParse(utf8, style, out double d) ? Show(d) : "no",
            "int" => NumberText.TryParse(utf8, style, out int i) ? Show(i) : "no",
            "long" => NumberText.TryParse(utf8, style, out long l) ? Show(l) : "no",
            "byte" => NumberText.TryParse(utf8, style, out byte b) ? Show(b) : "no",
            "uint" => NumberText.TryParse(utf8, style, out uint u) ? Show(u) : "no",
            _ => throw new ArgumentException(type),
        };
    }

    /// <summary>
    /// Formats with the invariant culture explicitly, because it runs while the comma culture may
    /// be current: 1.5 would otherwise come out as "1,5" and fail a correct read. Hexadecimal input
    /// comes back in decimal, so "ff00FF" shows as 16711935.
    /// </summary>
    private static string Show(IFormattable value) => value.ToString(null, CultureInfo.InvariantCulture);
}
