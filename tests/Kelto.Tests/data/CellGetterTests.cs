/*
 * Pins down how a table cell, given as text or a number, turns into a typed value through the
 * getters of VSheetData. A getter is called by name through reflection, and Show writes its result
 * as one string, so a case is a single line of input and expected text. The culture test feeds a
 * second set of cells through the same check with the thread's culture changed and put back
 * afterwards. Two further tests cover what text cannot show: that lists are not shared, and that
 * composite getters go through the scalar ones a table may override.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class CellGetterTests
{
    /// <summary>A table whose floats and integers read doubled: the splitting getters must go through them.</summary>
    private sealed class DoublingSheetData : VSheetData<VRowData>
    {
        /// <summary>
        /// Drops the separators and doubles what the base reads, so a result that comes out
        /// undoubled shows that a getter went round this override.
        /// </summary>
        public override float GetFloat(object cell, string separator1 = null, string separator2 = null) => 2f * base.GetFloat(cell);

        public override int GetInt32(object cell, string separator1 = null, string separator2 = null) => 2 * base.GetInt32(cell);
    }

    /// <summary>
    /// Some pairs of cases are easy to break. Each character of a separator cuts by itself, so
    /// "1|2;3" with "|;" gives three numbers. With a null separator "12 34" stays one piece and
    /// reads 0, although string.Split would cut it at the blank. GetByte turns 300 into 0, while a
    /// Color32 component clamps it to 255. An unreadable colour component is 0, but a missing one
    /// keeps its white start, as "x,1" shows.
    /// </summary>
    [Theory]
    // Integers: decimal text or a number; anything else, overflow included, is 0.
    [InlineData("GetInt32", "42", null, null, "42")]
    [InlineData("GetInt32", "-7", null, null, "-7")]
    [InlineData("GetInt32", " 12 ", null, null, "12")]
    [InlineData("GetInt32", "", null, null, "0")]
    [InlineData("GetInt32", null, null, null, "0")]
    [InlineData("GetInt32", "12.5", null, null, "0")]
    [InlineData("GetInt32", "1e3", null, null, "0")]
    [InlineData("GetInt32", "abc", null, null, "0")]
    [InlineData("GetInt32", "2147483648", null, null, "0")]
    [InlineData("GetInt32", 42.0, null, null, "42")]
    [InlineData("GetInt32", "1,2", ",", ",", "0")]
    // Bytes: outside 0..255 is 0, not wrapped.
    [InlineData("GetByte", "255", null, null, "255")]
    [InlineData("GetByte", "256", null, null, "0")]
    [InlineData("GetByte", "-1", null, null, "0")]
    [InlineData("GetByte", "", null, null, "0")]
    [InlineData("GetByte", 12.0, null, null, "12")]
    [InlineData("GetByte", 300.0, null, null, "0")]
    // Floats: decimal numbers in any culture's machine, the same.
    [InlineData("GetFloat", "1.5", null, null, "1.5")]
    [InlineData("GetFloat", "-0.25", null, null, "-0.25")]
    [InlineData("GetFloat", "1e2", null, null, "100")]
    [InlineData("GetFloat", "", null, null, "0")]
    [InlineData("GetFloat", "x", null, null, "0")]
    [InlineData("GetFloat", 2, null, null, "2")]
    // Booleans: only nothing and the single character 0 are false.
    [InlineData("GetBoolean", "", null, null, "false")]
    [InlineData("GetBoolean", null, null, null, "false")]
    [InlineData("GetBoolean", "0", null, null, "false")]
    [InlineData("GetBoolean", 0, null, null, "false")]
    [InlineData("GetBoolean", "1", null, null, "true")]
    [InlineData("GetBoolean", "false", null, null, "true")]
    [InlineData("GetBoolean", "00", null, null, "true")]
    [InlineData("GetBoolean", " 0", null, null, "true")]
    // Strings: unchanged, numbers written the invariant way.
    [InlineData("GetString", " a b ", null, null, "' a b '")]
    [InlineData("GetString", null, null, null, "''")]
    [InlineData("GetString", 1.5, null, null, "'1.5'")]
    // Vectors: missing components 0, extra pieces ignored, an empty piece is 0.
    [InlineData("GetVector2", "1,2", ",", null, "(1,2)")]
    [InlineData("GetVector2", "3", ",", null, "(3,0)")]
    [InlineData("GetVector2", "", ",", null, "(0,0)")]
    [InlineData("GetVector2", "1,2,3", ",", null, "(1,2)")]
    [InlineData("GetVector2", "a,2", ",", null, "(0,2)")]
    [InlineData("GetVector3", "1,2", ",", null, "(1,2,0)")]
    [InlineData("GetVector3", "1,2,3,4", ",", null, "(1,2,3)")]
    [InlineData("GetVector3", "1,,3", ",", null, "(1,0,3)")]
    [InlineData("GetVector3", "1|2;3", "|;", null, "(1,2,3)")]
    [InlineData("GetVector4", "1,2,3,4,5", ",", null, "(1,2,3,4)")]
    // Colours start white; given components are clamped.
    [InlineData("GetColor", "", ",", null, "(1,1,1,1)")]
    [InlineData("GetColor", "0.5", ",", null, "(0.5,1,1,1)")]
    [InlineData("GetColor", "2,-1,0.25,0", ",", null, "(1,0,0.25,0)")]
    [InlineData("GetColor", "1,,1", ",", null, "(1,0,1,1)")]
    [InlineData("GetColor32", "300,-5,12.7", ",", null, "(255,0,12,255)")]
    [InlineData("GetColor32", "", ",", null, "(255,255,255,255)")]
    [InlineData("GetColor32", "x,1", ",", null, "(0,1,255,255)")]
    // Flat lists skip empty pieces and convert the rest; an empty cell is an empty list.
    [InlineData("GetIntList", "1,,2", ",", null, "[1,2]")]
    [InlineData("GetIntList", "", ",", null, "[]")]
    [InlineData("GetIntList", ",,", ",", null, "[]")]
    [InlineData("GetIntList", "1,x,3", ",", null, "[1,0,3]")]
    [InlineData("GetIntList", "12 34", null, null, "[0]")]
    [InlineData("GetByteList", "1,256,3", ",", null, "[1,0,3]")]
    [InlineData("GetFloatList", "0.5;1", ";", null, "[0.5,1]")]
    [InlineData("GetBoolList", "0,1,false", ",", null, "[false,true,true]")]
    [InlineData("GetStringList", "a,,b ,", ",", null, "['a','b ']")]
    // Lists of vectors: the outer separator cuts the list, the inner one the components.
    [InlineData("GetVector2List", "1,2;3,4;;5", ";", ",", "[(1,2),(3,4),(5,0)]")]
    [InlineData("GetVector3List", "1,2,3;4", ";", ",", "[(1,2,3),(4,0,0)]")]
    [InlineData("GetVector4List", "", ";", ",", "[]")]
    [InlineData("GetColorList", "0,0,0;", ";", ",", "[(0,0,0,1)]")]
    [InlineData("GetColor32List", "300;0,0,0", ";", ",", "[(255,255,255,255),(0,0,0,255)]")]
    // Lists of lists: an empty outer piece makes no wrapper, one of empty sub-pieces an empty one.
    [InlineData("GetIntListList", "1,2;;3", ";", ",", "[[1,2],[3]]")]
    [InlineData("GetIntListList", "1,2;,;3", ";", ",", "[[1,2],[],[3]]")]
    [InlineData("GetIntListList", "", ";", ",", "[]")]
    [InlineData("GetByteListList", "1,999;2", ";", ",", "[[1,0],[2]]")]
    [InlineData("GetFloatListList", "0.5,1;2", ";", ",", "[[0.5,1],[2]]")]
    [InlineData("GetBoolListList", "0,1;x", ";", ",", "[[false,true],[true]]")]
    [InlineData("GetStringListList", "a,b;;c,", ";", ",", "[['a','b'],['c']]")]
    public void A_cell_converts_by_its_getter(string getter, object cell, string separator1, string separator2, string expected)
    {
        // Any concrete table would do: the getters live in the generic base, and no row is read
        // here.
        var sheet = new ConstanceSheetData();
        // Looking a getter up by name alone works while the name has one public overload; a second
        // one would make GetMethod throw.
        var method = typeof(VSheetData<ConstanceRowData>).GetMethod(getter, BindingFlags.Public | BindingFlags.Instance);
        Assert.NotNull(method);

        // Reflection does not fill in optional parameters, so both separators are passed even when
        // a getter has no use for them. An exception inside a getter would arrive wrapped in a
        // TargetInvocationException.
        object value = method.Invoke(sheet, new[] { cell, separator1, separator2 });

        Assert.Equal(expected, Show(value));
    }

    // getter, cell, separator, what it reads as
    private static readonly (string getter, object cell, string separator, string expected)[] NumberCells =
    {
        ("GetFloat", "1.5", null, "1.5"),
        ("GetFloat", "1,5", null, "0"),          // no thousands separator: not fifteen
        ("GetFloat", "1,000", null, "0"),
        ("GetFloat", "1.000", null, "1"),
        ("GetFloat", "1.000,5", null, "0"),
        ("GetFloat", " -2.5e1 ", null, "-25"),
        ("GetFloat", "1e40", null, "0"),         // overflow is a failed conversion, never an infinity
        ("GetFloat", 1e40, null, "0"),
        ("GetFloat", "NaN", null, "0"),
        ("GetFloat", "Infinity", null, "0"),
        ("GetInt32", "1,000", null, "0"),
        ("GetInt32", "1.000", null, "0"),
        ("GetByte", "1,0", null, "0"),
        ("GetVector2", "1,5", ",", "(1,5)"),     // a ',' the table splits on is a separator, not a decimal point
        ("GetVector2", "0.5,1.5", ",", "(0.5,1.5)"),
        ("GetFloatList", "0.5;1,5", ";", "[0.5,0]"),
        ("GetColor32", "12.7,1,5", ",", "(12,1,5,255)"),
    };

    /// <summary>
    /// Crosses the 17 cells with two cultures, giving 34 cases. The culture travels as a plain
    /// label that the test turns into a CultureInfo, so it is readable in the case's name.
    /// </summary>
    public static TheoryData<string, string, object, string, string> NumberCellsInEachCulture()
    {
        var data = new TheoryData<string, string, object, string, string>();
        foreach (string culture in new[] { "invariant", "decimal comma" })
            foreach (var c in NumberCells)
                data.Add(culture, c.getter, c.cell, c.separator, c.expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(NumberCellsInEachCulture))]
    public void A_number_cell_reads_the_same_whatever_the_culture_of_the_machine_building_the_tables(
        string culture, string getter, object cell, string separator, string expected)
    {
        // Kept so that the finally block can restore it even when an assertion throws; otherwise
        // later tests on this thread would run with a decimal comma.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = culture == "invariant" ? CultureInfo.InvariantCulture : DecimalComma();
            // Under the invariant culture "1,5" parses as 15, because the comma counts as a group
            // separator. Getting 1.5 proves that the switch took effect, without which the cases
            // below would prove nothing.
            if (culture != "invariant") Assert.Equal(1.5f, float.Parse("1,5"));   // the culture is in force

            // Reuses the other test's body, so both sets of cells are held to the same conversion
            // and the same notation. No cell here needs an inner separator.
            A_cell_converts_by_its_getter(getter, cell, separator, null, expected);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>A culture that writes one and a half as "1,5" and a thousand as "1.000".</summary>
    internal static CultureInfo DecimalComma()
    {
        // The invariant culture is read-only, so a clone is changed. Building it by hand also
        // avoids depending on the culture data installed on the machine.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        // The group separator has to change as well, or the comma would stand for both the decimal
        // point and the grouping.
        culture.NumberFormat.NumberGroupSeparator = ".";
        return culture;
    }

    [Fact]
    public void Every_call_makes_a_fresh_list_so_rows_never_share_one()
    {
        // Both calls get the same text, the case in which a cached list would be handed out twice.
        // The 3 added to the first list must not show up in the second.
        var sheet = new ConstanceSheetData();

        var first = sheet.GetIntList("1,2", ",");
        var second = sheet.GetIntList("1,2", ",");
        first.Add(3);

        Assert.Equal(new[] { 1, 2 }, second);
    }

    [Fact]
    public void Vectors_and_lists_read_their_numbers_through_the_tables_own_scalar_getters()
    {
        // With the doubling table "1,2" gives (2,4,0): the given components pass through GetFloat,
        // and the missing one stays 0.
        var sheet = new DoublingSheetData();

        Assert.Equal(new Vector3(2f, 4f, 0f), sheet.GetVector3("1,2", ","));
        // A quarter doubles to a half, which is still below the clamp at 1; larger inputs could
        // hide whether the doubling took place.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), sheet.GetColor("0.25,0.25,0.25", ","));
        Assert.Equal(new[] { 2, 6 }, sheet.GetIntList("1,3", ","));
        // Nested lists come wrapped, so the numbers sit in the wrapper's list field; they too are
        // read through GetInt32.
        Assert.Equal(new[] { 2, 4 }, sheet.GetIntListList("1,2", ";", ",")[0].list);
    }

    /// <summary>
    /// Writes a value in the notation of the expected strings, calling itself for components, list
    /// items and wrapped lists. The order of the arms matters: vectors are IFormattable too, so
    /// their arms must come before that one or they would print in the library's own form. Strings
    /// are quoted so that blanks at the ends stay visible, and numbers use the invariant culture so
    /// that the output holds up under the decimal comma test.
    /// </summary>
    private static string Show(object value) => value switch
    {
        null => "null",
        string s => "'" + s + "'",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        Vector2 v => "(" + Show(v.X) + "," + Show(v.Y) + ")",
        Vector3 v => "(" + Show(v.X) + "," + Show(v.Y) + "," + Show(v.Z) + ")",
        Vector4 v => "(" + Show(v.X) + "," + Show(v.Y) + "," + Show(v.Z) + "," + Show(v.W) + ")",
        Color c => "(" + Show(c.r) + "," + Show(c.g) + "," + Show(c.b) + "," + Show(c.a) + ")",
        Color32 c => "(" + c.r + "," + c.g + "," + c.b + "," + c.a + ")",
        IList list => "[" + string.Join(",", list.Cast<object>().Select(Show)) + "]",
        BaseByteList w => Show(w.list),
        BaseIntList w => Show(w.list),
        BaseFloatList w => Show(w.list),
        BaseBoolList w => Show(w.list),
        BaseStringList w => Show(w.list),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
