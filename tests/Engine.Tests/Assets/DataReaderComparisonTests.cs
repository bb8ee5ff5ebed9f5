/*
 * Holds DataReader to the results of DataParser, which serves as the reference for values,
 * positions and error messages. Files gathers the real documents from the repository, loose or
 * packed in bundles, and Snippets adds short edge cases. Sound documents are compared node by node
 * in Same; damaged ones by whether they are refused and with what message. The tests need the
 * repository's folders above the test binaries, since Repository searches upwards from there.
 */
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Tests.Assets;

/// <summary>The new reader against the old one, on every template, scene and atlas of the package and the content.</summary>
public class DataReaderComparisonTests
{
    private readonly ITestOutputHelper _output;

    public DataReaderComparisonTests(ITestOutputHelper output) => _output = output;

    private static string Repository()
    {
        // The walk goes up one folder at a time until the solution file turns up. GetDirectoryName
        // gives null above the root, which ends the loop and leads to the exception.
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Lirrabel.slnx"))) return dir;
        throw new InvalidOperationException("no repository");
    }

    private static bool IsData(string path) =>
        path.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ||
        path.EndsWith(".atlas.json", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Package files are read whole before their name is judged, because a data file may sit inside
    /// a bundle whose own name says nothing; the path stored in the bundle decides then. From the
    /// content folder every .json file is taken, whatever its kind. Ordinal sorting keeps the order
    /// the same from run to run.
    /// </summary>
    public static List<(string name, byte[] bytes)> Files()
    {
        var repo = Repository();
        var files = new List<(string, byte[])>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, "package"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            if (IsData(file)) files.Add((file, bytes));
            else if (BundleFile.TryRead(bytes, out var bundle, out _) && IsData(bundle.assetPath)) files.Add((file + ":" + bundle.assetPath, bundle.payload));
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, "content"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            files.Add((file, File.ReadAllBytes(file)));
        return files;
    }

    /// <summary>
    /// Walks both trees in step and extends the label on the way down, so a failure names its spot,
    /// as in 'file/roots/0'. Members are compared by index, which makes their order and any
    /// repeated keys part of the check.
    /// </summary>
    private static void Same(DataNode a, DataNode b, string where)
    {
        Assert.True(a.kind == b.kind, where + " kind");
        Assert.True(a.line == b.line && a.column == b.column, $"{where} position {a.position} vs {b.position}");
        Assert.True(a.boolValue == b.boolValue, where + " bool");
        // Comparing bits separates -0 from 0, which == would call equal.
        Assert.True(BitConverter.DoubleToInt64Bits(a.number) == BitConverter.DoubleToInt64Bits(b.number), where + " number");
        Assert.True(a.text == b.text, where + " text");
        // The counts are checked first because the loop indexes both lists by the length of the
        // first.
        Assert.Equal(a.Items.Count, b.Items.Count);
        for (int i = 0; i < a.Items.Count; i++) Same(a.Items[i], b.Items[i], where + "/" + i);
        Assert.Equal(a.Members.Count, b.Members.Count);
        for (int i = 0; i < a.Members.Count; i++)
        {
            Assert.Equal(a.Members[i].Key, b.Members[i].Key);
            Same(a.Members[i].Value, b.Members[i].Value, where + "/" + a.Members[i].Key);
        }
    }

    [Fact]
    public void Every_data_file_reads_as_the_old_parser_read_it()
    {
        var files = Files();
        // Guards against a pass with nothing compared, should the search find too few files.
        Assert.True(files.Count > 30, "found " + files.Count);
        foreach (var (name, bytes) in files)
        {
            // The old parser takes only text, so the bytes are decoded through TextAsset. The new
            // reader is tried on both forms, and each must match the old tree.
            var text = new TextAsset(name, bytes).text;
            Assert.True(DataParser.TryParse(text, out var old, out var oldError), name + ": " + oldError);
            Assert.True(DataReader.TryRead(bytes, out var fromBytes, out var error), name + ": " + error);
            Assert.True(DataReader.TryRead(text, out var fromText, out error), name + ": " + error);
            Same(old, fromBytes, name);
            Same(old, fromText, name);
        }
        _output.WriteLine($"{files.Count} files");
    }

    /// <summary>
    /// Some of the damaged copies are still valid, such as one with an 'x' inserted inside a
    /// string, so the test demands equal outcomes and not a refusal.
    /// </summary>
    [Fact]
    public void Damaged_copies_of_the_data_files_are_refused_with_the_old_messages()
    {
        int compared = 0, differing = 0;
        var seen = new HashSet<string>();
        foreach (var (name, bytes) in Files())
        {
            var text = new TextAsset(name, bytes).text;
            // Samples long files and covers short ones fully: 3000 characters give a step of 20
            // and 150 places, while 100 characters give 0, raised to 1. Each place yields five
            // damaged copies.
            int step = Math.Max(1, text.Length / 150);
            for (int at = 0; at < text.Length; at += step)
            {
                foreach (var damaged in new[] { text.Remove(at, 1), text.Insert(at, ","), text.Insert(at, "x"), text.Insert(at, "\"") , text[..at]})
                {
                    bool oldOk = DataParser.TryParse(damaged, out _, out var oldError);
                    bool newOk = DataReader.TryRead(damaged, out _, out var newError);
                    bool bytesOk = DataReader.TryRead(Encoding.UTF8.GetBytes(damaged), out _, out var bytesError);
                    compared++;
                    Assert.Equal(oldOk, newOk);
                    Assert.Equal(newOk, bytesOk);
                    Assert.Equal(newError, bytesError);
                    if (oldError != newError)
                    {
                        differing++;
                        // Digits become N so that messages differing only in their positions count
                        // as one kind, and each kind is printed once.
                        string kind = System.Text.RegularExpressions.Regex.Replace(oldError + " | " + newError, "[0-9]+", "N");
                        if (seen.Add(kind)) _output.WriteLine($"{name}@{at}: old {oldError} | new {newError}");
                    }
                }
            }
        }
        _output.WriteLine($"{compared} compared, {differing} differ");
        // Checked after the loops, so the output lists every kind of difference and not just the
        // first.
        Assert.Equal(0, differing);
    }

    /// <summary>
    /// Mixes broken and sound documents, for the readers must also agree on what they accept:
    /// repeated keys, escaped character pairs, numbers such as 1e400 and -0, and arrays nested 256
    /// deep.
    /// </summary>
    public static TheoryData<string> Snippets => new()
    {
        "", "   ", "{\"a\" 1}", "{a:1}", "{\"a\":1,}", "[1,]", "[1 2]", "tru", "nul", "[-]", "[1.]", "[1e]", "[1e+]", "[01]",
        "\"ab\ncd\"", "\"a\\x\"", "\"a\\u12G4\"", "\"abc", "[1] x", "{\"a\":1", "[", "[1,2", "[NaN]", "[+1]", "[.5]",
        "{\"a\":1}}", "[1]]", "//c\n[1]", "[\"a\tb\"]", "[true false]", "{\"a\":}", "[\"\u00e9\u00e9\", x]", "\uFEFF[1, x]",
        "\uFEFF{\n\"a\": 1 2}", "[truex]", "[1-]", "{\"a\\\"b\" 1}", "{\"a\":1 \"b\":2}", "[1e400, -0, 12345678901234567890, 1E-3]",
        "{\"a\":1,\"a\":2}", "[\"\\uD83D\\uDE00\", \"\\/\\b\\f\\n\\r\\t\"]", "[\"\\ud83d\\ude00 x\" y]", "{\"\u00e9\u00e9\u00e9\": [1,]}",
        "[\"\U0001F600\U0001F600\", x]", "[1,\r\n 2,\r\n x]", "{\"a\":[{\"b\":tx}]}", "{,}", "[,1]", "{\"a\"", "{\"a\":", "{\"a\":\"",
        "\"\\u12\"", "[\"a\"   ", "[1]   ", "{\"a\":nul}", "{\"a\":-}", "[\"a\u007fb\", \"\\u0000\"]", "{\"a\":{\"b\":[]}, \"c\":[[],[{}]]}",
        new string('[', 256) + new string(']', 256),
        "[\"x\u0001\"]", "{\"a\\q\":1}", "{\"a\u0002\":1}", " \t\r\n[ \t\r\n1 \t\r\n] \t\r\n",
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void Snippets_read_as_the_old_parser_read_them(string text)
    {
        bool oldOk = DataParser.TryParse(text, out var old, out var oldError);
        bool newOk = DataReader.TryRead(text, out var now, out var newError);
        _output.WriteLine((oldError ?? "ok") + "  ||  " + (newError ?? "ok"));
        // The messages come before the flags, so a failure shows both texts and not merely True
        // against False.
        Assert.Equal(oldError, newError);
        Assert.Equal(oldOk, newOk);
        if (oldOk) Same(old, now, "snippet");
    }
}
