/*
 * Tests JsonUtility: which members it writes, how it reads them back, and how it answers text that
 * is malformed or does not fit. The record types at the top each carry fields that are written
 * next to fields that must be skipped, and their initial values differ from the type's zero value,
 * so a test can tell a kept value from a cleared one. Three ways of reading are covered: FromJson
 * and TryFromJson ignore a value of the wrong kind, TryFromJsonExact refuses it, and
 * FromJsonOverwrite fills an existing object. A log sink is attached for the length of each test.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Json;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>
/// Holds one field for each rule of access: a public field is written, a private one needs
/// [SerializeField], and a private one without it is skipped.
/// </summary>
public class RecordBase
{
    public int id = 1;
    [SerializeField] private string _owner = "base";
    private int _notWritten = 5;
    public string name;

    public string owner => _owner;
    public int notWritten => _notWritten;
}

/// <summary>
/// Between score and flag stand members that must not appear in the text: a [NonSerialized] field,
/// a property, and readonly, const and static fields. The flag at the end shows that writing goes
/// on after them.
/// </summary>
public class RecordDerived : RecordBase
{
    public float score = 2.5f;
    [NonSerialized] public int runtimeOnly = 9;
    public int property { get; set; } = 4;
    public readonly int fixedValue = 6;
    public const int CONSTANT = 7;
    public static int shared = 8;
    public bool flag;
}

/// <summary>
/// The values have gaps, so a test can tell the number of a member from its position: Dragon is
/// written as 3, not as 1.
/// </summary>
public enum TileKind
{
    Bamboo = 0,
    Dragon = 3,
    Wind = 7,
}

[Serializable]
public class TileRecord
{
    public int x;
    public TileKind kind;
    public List<int> marks = new();
}

[Serializable]
public struct Span2
{
    public int from;
    public int to;
}

/// <summary>
/// Has no [Serializable], so a field of this type is skipped. BoardRecord has none either, yet it
/// can be written, because the mark is not asked of the outermost object.
/// </summary>
public class NotMarked
{
    public int value = 1;
}

/// <summary>
/// One field for each supported shape, mixed with some that are left out: an unmarked class, a list
/// of lists, a dictionary and a nullable.
/// </summary>
public class BoardRecord
{
    public string title = "untitled";
    public List<TileRecord> tiles = new();
    public TileRecord[] spare;
    public List<string> names;
    public float[] weights;
    public Span2 span;
    public Vector2 position;
    public Vector3 offset;
    public Vector4 corners;
    public Color tint = Color.white;
    public Color32 mark;
    public long big;
    public double precise;
    public NotMarked ignored = new();
    public List<List<int>> nestedLists;
    public Dictionary<string, int> lookup = new() { ["a"] = 1 };
    public int? maybe = 4;
}

public class SettingsRecord
{
    public float volume = 0.8f;
    public int level = 3;
    public string language = "en";
    public List<int> unlocked = new() { 1, 2 };
}

public sealed class ScoreBoard : Engine.Scene.Behaviour
{
    public int best = 10;
    [SerializeField] private string _holder = "nobody";

    public string holder => _holder;
}

public class JsonUtilityTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// Log is static, so the sink is added for one test and removed in Dispose; otherwise it would
    /// go on collecting lines from later tests.
    /// </summary>
    public JsonUtilityTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void Fields_are_written_base_class_first_in_declaration_order_without_white_space()
    {
        // The null name comes out as an empty string. The order is id, _owner and name from the
        // base class, then score and flag from the derived one.
        var json = JsonUtility.ToJson(new RecordDerived { name = null, flag = true });
        Assert.Equal("{\"id\":1,\"_owner\":\"base\",\"name\":\"\",\"score\":2.5,\"flag\":true}", json);
    }

    [Fact]
    public void Private_serialised_fields_are_read_back_and_unmarked_ones_left_alone()
    {
        // The text offers values for three members that are not serialised. They must keep 5, 9
        // and 4, so reading follows the same rules as writing.
        var r = JsonUtility.FromJson<RecordDerived>("{\"_owner\":\"player\",\"_notWritten\":99,\"runtimeOnly\":1,\"property\":12}");
        Assert.Equal("player", r.owner);
        Assert.Equal(5, r.notWritten);
        Assert.Equal(9, r.runtimeOnly);
        Assert.Equal(4, r.property);
    }

    [Fact]
    public void Nested_lists_arrays_and_structs_round_trip()
    {
        // The title holds quotes, a backslash, a line break and non-ASCII letters to exercise
        // escaping. The numbers include 1f / 3f, Math.PI and long.MaxValue, which come back equal
        // only if no digit is lost.
        var board = new BoardRecord
        {
            title = "引号 \" 和 \\ 换行\n",
            tiles =
            {
                new TileRecord { x = 1, kind = TileKind.Dragon, marks = { 4, 5 } },
                new TileRecord { x = -2, kind = TileKind.Wind },
            },
            spare = new[] { new TileRecord { x = 9, marks = { 1 } } },
            names = new List<string> { "a", null, "" },
            weights = new[] { 0.1f, 1f / 3f, -0f },
            span = new Span2 { from = 3, to = 8 },
            position = new Vector2(1.5f, -2f),
            offset = new Vector3(0.1f, 0.2f, 0.3f),
            corners = new Vector4(1, 2, 3, 4),
            tint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
            mark = new Color32(1, 2, 250, 255),
            big = long.MaxValue,
            precise = Math.PI,
            nestedLists = new List<List<int>> { new() { 1 } },
        };

        var json = JsonUtility.ToJson(board);
        var back = JsonUtility.FromJson<BoardRecord>(json);

        Assert.Equal(board.title, back.title);
        Assert.Equal(2, back.tiles.Count);
        Assert.Equal(TileKind.Dragon, back.tiles[0].kind);
        Assert.Equal(new[] { 4, 5 }, back.tiles[0].marks);
        Assert.Equal(-2, back.tiles[1].x);
        Assert.Empty(back.tiles[1].marks);
        Assert.Equal(9, Assert.Single(back.spare).x);
        Assert.Equal(new[] { "a", "", "" }, back.names); // there is no null text in the format
        Assert.Equal(board.weights, back.weights);
        Assert.Equal(board.span, back.span);
        Assert.Equal(board.position, back.position);
        Assert.Equal(board.offset, back.offset);
        Assert.Equal(board.corners, back.corners);
        Assert.Equal(board.tint, back.tint);
        Assert.Equal(board.mark, back.mark);
        Assert.Equal(long.MaxValue, back.big);
        Assert.Equal(Math.PI, back.precise);
        Assert.Null(back.nestedLists); // lists of lists are not written
        Assert.DoesNotContain("ignored", json); // a nested class not marked [Serializable]
        Assert.DoesNotContain("nestedLists", json);
        // The runtime's own types are not written, and reading must not replace them with empty ones.
        Assert.DoesNotContain("lookup", json);
        Assert.DoesNotContain("maybe", json);
        Assert.Equal(1, back.lookup["a"]);
        Assert.Equal(4, back.maybe);
        Assert.Contains("\"kind\":3", json);
        Assert.Contains("\"position\":{\"x\":1.5,\"y\":-2}", json);
        Assert.Contains("\"tint\":{\"r\":0.1,\"g\":0.2,\"b\":0.3,\"a\":0.4}", json);
    }

    [Fact]
    public void Empty_fields_are_written_as_empty_values_not_null()
    {
        var json = JsonUtility.ToJson(new BoardRecord { title = null, tiles = null });
        // Null lists and arrays become [], and a struct left at its default is written with its
        // members at zero.
        Assert.StartsWith("{\"title\":\"\",\"tiles\":[],\"spare\":[],\"names\":[],\"weights\":[],\"span\":{\"from\":0,\"to\":0}", json);
        Assert.DoesNotContain("null", json);
    }

    [Fact]
    public void Floats_are_written_in_short_exact_invariant_form_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 0.1 as "0,1", which would break the JSON. The culture is
            // restored in the finally block because later tests may run on the same thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var json = JsonUtility.ToJson(new SettingsRecord { volume = 0.1f });
            Assert.StartsWith("{\"volume\":0.1,", json);
            // Edge values of the types: the largest float, the smallest one above zero, and 2^24 =
            // 16777216. 0.30000000000000004 is what 0.1 + 0.2 gives in double, so the last digit
            // matters.
            var back = JsonUtility.FromJson<BoardRecord>("{\"weights\":[0.1,3.4028235E+38,1E-45,16777216],\"precise\":0.30000000000000004}");
            Assert.Equal(new[] { 0.1f, float.MaxValue, float.Epsilon, 16777216f }, back.weights);
            Assert.Equal(0.1 + 0.2, back.precise);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Members_absent_from_the_text_keep_the_constructor_values_and_unknown_ones_are_ignored()
    {
        // The unknown member comes first and is nested, so the reader has to skip all of it
        // correctly to reach level.
        var s = JsonUtility.FromJson<SettingsRecord>("{\"unknown\":{\"deep\":[1,{\"a\":null}]},\"level\":12,\"other\":\"x\"}");
        Assert.Equal(12, s.level);
        Assert.Equal(0.8f, s.volume);
        Assert.Equal("en", s.language);
        Assert.Equal(new[] { 1, 2 }, s.unlocked);
        Assert.DoesNotContain(_log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Overwrite_replaces_only_the_members_in_the_text()
    {
        // Volume and language are set away from their defaults, so the test would notice if they
        // were reset to the constructor's values.
        var s = new SettingsRecord { volume = 0.2f, language = "zh" };
        Assert.True(JsonUtility.FromJsonOverwrite("{\"unlocked\":[7],\"level\":1}", s));
        Assert.Equal(0.2f, s.volume);
        Assert.Equal("zh", s.language);
        Assert.Equal(1, s.level);
        // The list is replaced, not added to: [1, 2] becomes [7].
        Assert.Equal(new[] { 7 }, s.unlocked);
    }

    [Fact]
    public void Values_of_the_wrong_kind_leave_their_fields_as_they_were()
    {
        // Each member gets a value of another kind, and each keeps its constructor value.
        var s = JsonUtility.FromJson<SettingsRecord>("{\"level\":\"ten\",\"volume\":[1],\"language\":5,\"unlocked\":{\"a\":1}}");
        Assert.Equal(3, s.level);
        Assert.Equal(0.8f, s.volume);
        Assert.Equal("en", s.language);
        Assert.Equal(new[] { 1, 2 }, s.unlocked);
        // 3000000000 is above int.MaxValue, 2147483647. The field keeps 3 instead of taking a
        // wrapped number.
        var big = JsonUtility.FromJson<SettingsRecord>("{\"level\":3000000000}");
        Assert.Equal(3, big.level);
    }

    [Fact]
    public void The_exact_read_takes_everything_the_writer_writes()
    {
        // Picks values at risk of being written in a form the strict read refuses: NaN and the
        // infinities, for which standard JSON has no number, and a null string, which is written
        // as "".
        var board = new BoardRecord
        {
            tiles = { new TileRecord { x = 1, kind = TileKind.Dragon, marks = { 4, 5 } } },
            spare = new[] { new TileRecord { x = 9 } },
            names = new List<string> { "a", null },
            weights = new[] { float.NaN, float.NegativeInfinity, 1e-30f },
            mark = new Color32(1, 2, 250, 255),
            big = long.MinValue,
            precise = double.PositiveInfinity,
        };

        Assert.True(JsonUtility.TryFromJsonExact(JsonUtility.ToJson(board), out BoardRecord back, out string error), error);
        Assert.Equal(new[] { 4, 5 }, back.tiles[0].marks);
        Assert.Equal(board.weights, back.weights);
    }

    /// <summary>
    /// The second argument is the path the error must name, with list positions counted from zero.
    /// In the first case the bad value is in the second tile, hence tiles[1].x. A null is refused
    /// for a string, and 1.5 for a long.
    /// </summary>
    [Theory]
    [InlineData("{\"tiles\":[{\"x\":1},{\"x\":\"2\"}]}", "tiles[1].x")]
    [InlineData("{\"tiles\":[{\"marks\":[1,\"2\"]}]}", "tiles[0].marks[1]")]
    [InlineData("{\"tiles\":\"1,2\"}", "tiles")]
    [InlineData("{\"title\":null}", "title")]
    [InlineData("{\"span\":{\"from\":1,\"to\":true},\"big\":\"x\"}", "span.to")] // the first one is named
    [InlineData("{\"spare\":[[1]]}", "spare[0]")]
    [InlineData("{\"big\":1.5}", "big")]
    public void The_exact_read_refuses_a_value_that_does_not_fit_and_names_it(string text, string where)
    {
        // The last argument is a name for the text; it opens the error message.
        Assert.False(JsonUtility.TryFromJsonExact(text, out BoardRecord value, out string error, "board.json"));
        Assert.Null(value);
        Assert.StartsWith("board.json: the value of " + where + " does not fit its type", error);
        // The lenient read of the same text still gives an object, with the default in place.
        Assert.NotNull(JsonUtility.FromJson<BoardRecord>(text));
    }

    /// <summary>
    /// Lines and bytes count from 1, and bytes start over on each line. In the first case the brace
    /// after the comma is byte 12. Text that breaks off is reported one past its end: ten bytes
    /// give 11. A second object after the first is an error too, and so is an array where an object
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":1,}", 1, 12)]
    [InlineData("{\n  \"level\": tru\n}", 2, 15)]
    [InlineData("{\"level\":1", 1, 11)]
    [InlineData("{\"level\":1}\n{\"level\":2}", 2, 1)]
    [InlineData("{\n\"language\":\"no end}", 2, 20)]
    [InlineData("  [1,2]", 1, 3)]
    public void Malformed_text_is_reported_with_its_line_and_byte(string text, int line, int position)
    {
        Assert.False(JsonUtility.TryFromJson(text, out SettingsRecord value, out string error, "settings.json"));
        Assert.Null(value);
        Assert.StartsWith("settings.json: ", error);
        Assert.True(error.Contains($"line {line}, byte {position}", StringComparison.Ordinal), error);
    }

    [Fact]
    public void Bad_text_logs_an_error_returns_the_default_and_leaves_an_overwritten_object_untouched()
    {
        Assert.Null(JsonUtility.FromJson<SettingsRecord>("{\"level\":5,\"volume\":0.5,oops}", "save.json"));
        Assert.Contains(_log.lines, l => l.level == LogLevel.Error && l.message.StartsWith("save.json: malformed JSON at line 1", StringComparison.Ordinal));

        var s = new SettingsRecord();
        // Level and volume stand before the bad part and are well formed, yet neither is stored. A
        // failed overwrite leaves no half-filled object.
        Assert.False(JsonUtility.FromJsonOverwrite("{\"level\":5,\"volume\":0.5,oops}", s));
        Assert.Equal(3, s.level);
        Assert.Equal(0.8f, s.volume);

        // Empty or null text gives null, and a null target gives false; none of the three throws.
        Assert.Null(JsonUtility.FromJson<SettingsRecord>(""));
        Assert.Null(JsonUtility.FromJson<SettingsRecord>(null));
        Assert.False(JsonUtility.FromJsonOverwrite("{}", null));
    }

    [Fact]
    public void Structs_and_vectors_can_be_the_whole_text()
    {
        // The outermost value may be a struct or a vector. Only x and y of the vector are written.
        Assert.Equal(new Span2 { from = 1, to = 2 }, JsonUtility.FromJson<Span2>(JsonUtility.ToJson(new Span2 { from = 1, to = 2 })));
        Assert.Equal("{\"x\":3,\"y\":4}", JsonUtility.ToJson(new Vector2(3, 4)));
        Assert.Equal(new Vector2(3, 4), JsonUtility.FromJson<Vector2>("{\"x\":3,\"y\":4}"));
    }

    [Fact]
    public void A_component_is_filled_in_place_but_never_made_from_text()
    {
        using var t = new TestHost();
        // A component belongs to a GameObject, so it is made through AddComponent with a host
        // running, and the reader may only fill it.
        var board = new Engine.Scene.GameObject("board").AddComponent<ScoreBoard>();
        Assert.Equal("{\"best\":10,\"_holder\":\"nobody\"}", JsonUtility.ToJson(board));
        Assert.True(JsonUtility.FromJsonOverwrite("{\"best\":99,\"_holder\":\"Mei\"}", board));
        Assert.Equal(99, board.best);
        Assert.Equal("Mei", board.holder);

        // Making one from text fails with a message that points to the call that does work.
        Assert.False(JsonUtility.TryFromJson("{\"best\":1}", out ScoreBoard made, out string error));
        Assert.Null(made);
        Assert.Contains("use FromJsonOverwrite", error);
    }

    [Serializable]
    public class Chain
    {
        public int depth;
        public Chain next;
    }

    /// <summary>
    /// A null class field is written as an object with default values, so a type that holds itself
    /// would go on for ever without a limit.
    /// </summary>
    [Fact]
    public void A_class_holding_its_own_type_is_cut_at_a_fixed_depth()
    {
        var json = JsonUtility.ToJson(new Chain());
        // Splitting gives one piece more than there are matches, hence the - 1. The 11 are the
        // outermost object and ten levels nested inside it.
        int levels = json.Split("\"depth\"").Length - 1;
        Assert.Equal(11, levels);
        Assert.True(_log.Contains("nest deeper than 10 levels"));
        var back = JsonUtility.FromJson<Chain>(json);
        Assert.NotNull(back.next.next.next);
    }
}
