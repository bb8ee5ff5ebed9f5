/*
 * Tests the preference store by playing several runs of the game within one test: a TestHost
 * stands for one run, and what one run sets is read by the next from the file in a temporary
 * folder. Disposing a host quits that run, which also saves unsaved changes. Other tests plant
 * damaged or odd files, or make the write fail, and then check the values, the files left in the
 * folder and the log. Log, AtomicFile and PlayerPrefs hold static state, so Dispose puts it back
 * after each test.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Services;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    private readonly MemoryLogSink _log = new();

    public PlayerPrefsTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // Done here as well as inside the tests, because a failed assertion skips a test's own
        // reset and would leave the failing stream in place for the next one.
        AtomicFile.Reset();
        PlayerPrefs.Reset();
        _folder.Dispose();
    }

    private string prefsPath => _folder.File(PlayerPrefs.FILE_NAME);

    /// <summary>
    /// Covers what JSON must escape (quotes, backslashes, control characters) and what UTF-8 writes
    /// in several bytes. The emoji also take two chars each in a C# string.
    /// </summary>
    public static TheoryData<string> AwkwardTexts => new()
    {
        "",
        "plain",
        "quote \" and backslash \\ and slash /",
        "line\nbreak\r\nand\ttab",
        "控制 \u0001 \u001f end",
        "中文 麻将 🀄 emoji 😀",
        "{\"looks\":\"like json\"}",
        "   spaces around   ",
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void Awkward_keys_and_texts_survive_a_save_and_a_new_run(string text)
    {
        using (new TestHost())
        {
            PlayerPrefs.SetString(text, text + "|value");
            // The prefix gives the int a key of its own; under the same key it would replace the
            // text, since a key holds one kind at a time.
            PlayerPrefs.SetInt("int:" + text, -42);
            Assert.True(PlayerPrefs.Save());
        }
        using (new TestHost())
        {
            // The default differs from the stored text, so a lost entry cannot pass for a saved
            // one.
            Assert.Equal(text + "|value", PlayerPrefs.GetString(text, "missing"));
            Assert.Equal(-42, PlayerPrefs.GetInt("int:" + text, 0));
        }
    }

    /// <summary>
    /// Values that a careless text form would lose: the smallest and largest floats, a third, which
    /// has no short decimal form, negative zero, and NaN and the infinities, which JSON numbers
    /// cannot express. The literal 16777217 is already rounded to 16777216, as a float has 24
    /// significant bits.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(1e-10f)]
    [InlineData(16777217f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        using (new TestHost())
        {
            PlayerPrefs.SetFloat("f", value);
            PlayerPrefs.Save();
        }
        using (new TestHost())
        {
            // Compares bits because 0 and -0 count as equal as floats, though their patterns are
            // 0x00000000 and 0x80000000.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f", 123f)));
        }
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void Ints_read_back_exactly(int value)
    {
        using (new TestHost())
        {
            PlayerPrefs.SetInt("i", value);
            PlayerPrefs.Save();
        }
        // The default 77 is none of the tested values, so a missing entry fails the test.
        using (new TestHost()) Assert.Equal(value, PlayerPrefs.GetInt("i", 77));
    }

    [Fact]
    public void A_key_keeps_its_kind_and_other_kinds_read_as_the_default()
    {
        using (new TestHost())
        {
            PlayerPrefs.SetFloat("volume", 0.5f);
            PlayerPrefs.SetInt("level", 3);
            PlayerPrefs.SetString("name", "7");
            PlayerPrefs.Save();
        }
        using (new TestHost())
        {
            // No read converts: 0.5 is not cut to 0, 3 does not become 3.0 and the text "7" is not
            // parsed. The defaults 9, 0.25 and 1 differ from those conversions, so one would show
            // up here.
            Assert.Equal(9, PlayerPrefs.GetInt("volume", 9));
            Assert.Equal("d", PlayerPrefs.GetString("volume", "d"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("level", 0.25f));
            Assert.Equal(1, PlayerPrefs.GetInt("name", 1));
            Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
            // Setting a key with another kind replaces it.
            PlayerPrefs.SetInt("volume", 4);
            Assert.Equal(4, PlayerPrefs.GetInt("volume"));
            // The old float is gone, not merely hidden behind the int, so the default comes back.
            Assert.Equal(-1f, PlayerPrefs.GetFloat("volume", -1f));
        }
    }

    [Fact]
    public void Deleting_keys_is_saved_too()
    {
        using (new TestHost())
        {
            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.SetInt("b", 2);
            PlayerPrefs.SetInt("c", 3);
            PlayerPrefs.Save();
        }
        using (new TestHost())
        {
            // Shows that b came back from the file, so its absence in the next run is due to the
            // deletion.
            Assert.True(PlayerPrefs.HasKey("b"));
            PlayerPrefs.DeleteKey("b");
            Assert.False(PlayerPrefs.HasKey("b"));
            Assert.Equal(5, PlayerPrefs.GetInt("b", 5));
            PlayerPrefs.Save();
        }
        using (new TestHost())
        {
            // A new run reads the file again, so this checks the saved deletion and not just the
            // one in memory.
            Assert.False(PlayerPrefs.HasKey("b"));
            Assert.True(PlayerPrefs.HasKey("a"));
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
        }
        using (new TestHost())
        {
            Assert.False(PlayerPrefs.HasKey("a"));
            Assert.False(PlayerPrefs.HasKey("c"));
        }
    }

    [Fact]
    public void Quitting_saves_unsaved_changes_in_every_run()
    {
        // Each host clears the application's events when it starts; the store must subscribe again.
        using (new TestHost()) PlayerPrefs.SetInt("first", 1);
        // Nobody called Save in the run before; the value reached the disk when its host was
        // disposed.
        using (new TestHost())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("first"));
            PlayerPrefs.SetInt("second", 2);
        }
        using (new TestHost())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("first"));
            // This value was set in the second run, so it is here only if that run's quitting
            // saved as well.
            Assert.Equal(2, PlayerPrefs.GetInt("second"));
        }
    }

    [Fact]
    public void The_file_is_utf8_text_naming_each_entry_with_its_type()
    {
        using (new TestHost())
        {
            PlayerPrefs.SetString("语言", "中文");
            PlayerPrefs.Save();
            Assert.Equal(prefsPath, PlayerPrefs.filePath);
        }
        // The second argument makes the decoder throw on invalid bytes, so reading the text is
        // itself the check for UTF-8.
        var text = File.ReadAllText(prefsPath, new UTF8Encoding(false, true));
        Assert.Contains("\"key\": \"语言\"", text);
        Assert.Contains("\"type\": \"string\"", text);
        Assert.Contains("\"value\": \"中文\"", text);
    }

    /// <summary>Lets a few bytes through, then fails as a full disk or a crash would.</summary>
    private sealed class FailingStream : MemoryStream
    {
        private readonly Stream _inner;

        public FailingStream(Stream inner) => _inner = inner;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // At most ten bytes reach the real file, so a started but incomplete temporary file
            // exists when the exception comes. The minimum keeps the slice valid for shorter
            // buffers.
            _inner.Write(buffer[..Math.Min(10, buffer.Length)]);
            _inner.Flush();
            throw new IOException("disk full");
        }

        /// <summary>
        /// Sends the array overload through the span one, so the write fails whichever of the two
        /// the caller uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        protected override void Dispose(bool disposing)
        {
            // Closes the real file too; otherwise its handle would stay open after the failed
            // save.
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// The two cases fail at different moments: one while the temporary file is being written, the
    /// other on opening it, because a folder already has that path.
    /// </summary>
    [Theory]
    [InlineData("write fails halfway")]
    [InlineData("temporary path is a folder")]
    public void A_failed_save_keeps_the_previous_file_whole(string failure)
    {
        using (new TestHost())
        {
            PlayerPrefs.SetString("coins", "100");
            Assert.True(PlayerPrefs.Save());
        }
        // The whole file is compared later, byte for byte, so even a partly replaced file would be
        // noticed.
        var before = File.ReadAllBytes(prefsPath);
        using (new TestHost())
        {
            PlayerPrefs.SetString("coins", "999");
            PlayerPrefs.SetString("extra", new string('x', 5000));
            if (failure == "write fails halfway")
                AtomicFile.openTemp = p => new FailingStream(new FileStream(p, FileMode.Create, FileAccess.Write));
            else
                Directory.CreateDirectory(prefsPath + AtomicFile.TEMP_SUFFIX);

            Assert.False(PlayerPrefs.Save());
            Assert.True(_log.Contains("Could not write the preferences"));
            Assert.Equal(before, File.ReadAllBytes(prefsPath));
            // Checked in the first case alone, since in the second the temporary path belongs to
            // the folder made by this test.
            if (failure == "write fails halfway") Assert.False(File.Exists(prefsPath + AtomicFile.TEMP_SUFFIX));

            // The game plays on: the change is still in memory and a later save may succeed.
            Assert.Equal("999", PlayerPrefs.GetString("coins"));
            // Both obstacles are cleared before the host quits. The 100 read by the next run is
            // then owed to the reset of the preferences below, not to a second failed save.
            AtomicFile.Reset();
            if (Directory.Exists(prefsPath + AtomicFile.TEMP_SUFFIX)) Directory.Delete(prefsPath + AtomicFile.TEMP_SUFFIX);
            // Forget the unsaved change, as a crash would.
            PlayerPrefs.Reset();
        }
        using (new TestHost()) Assert.Equal("100", PlayerPrefs.GetString("coins"));
    }

    /// <summary>
    /// Some contents are broken as JSON or as UTF-8, others are valid JSON of the wrong shape. Both
    /// sorts must be set aside whole. In the text case 0xC3 announces a two-byte character, but
    /// 0x28 cannot continue it.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("volume=0.5") },
        { "cut short", Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int\",") },
        { "a list at the top", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "no entries", Encoding.UTF8.GetBytes("{\"version\":1}") },
        { "entries not a list", Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{\"a\":1}}") },
        { "bad UTF-8", new byte[] { (byte)'{', 0xFF, 0xFE, (byte)'}' } },
        { "bad UTF-8 inside a text", Concat("{\"entries\":[{\"key\":\"", new byte[] { 0xC3, 0x28 }, "\",\"type\":\"int\",\"value\":1}]}") },
        { "empty", Array.Empty<byte>() },
    };

    /// <summary>
    /// Joins bytes rather than strings, because invalid UTF-8 cannot be produced by encoding a C#
    /// string.
    /// </summary>
    private static byte[] Concat(string a, byte[] b, string c) =>
        Encoding.UTF8.GetBytes(a).Concat(b).Concat(Encoding.UTF8.GetBytes(c)).ToArray();

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_empty(string what, byte[] content)
    {
        // The file must lie there before the run starts, so that the store's first read meets it.
        File.WriteAllBytes(prefsPath, content);
        using (new TestHost())
        {
            Assert.False(PlayerPrefs.HasKey("a"), what);
            Assert.Equal(5, PlayerPrefs.GetInt("a", 5));

            var kept = Directory.GetFiles(_folder.path, PlayerPrefs.FILE_NAME + ".unreadable-*");
            var one = Assert.Single(kept);
            Assert.Matches(new Regex(@"prefs\.json\.unreadable-\d{8}-\d{6}$"), one);
            // The player's data is moved, not rewritten: the kept copy has the same bytes.
            Assert.Equal(content, File.ReadAllBytes(one));
            Assert.False(File.Exists(prefsPath));
            // The warning has to name both paths, the one that failed and the one where the
            // content now lies.
            Assert.Contains(_log.lines, l => l.level == LogLevel.Warning && l.message.Contains(prefsPath) && l.message.Contains(one));

            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.Save();
        }
        using (new TestHost()) Assert.Equal(1, PlayerPrefs.GetInt("a"));
        // Still a single kept file after another run, so the newly saved file was read normally
        // and not set aside too.
        Assert.Single(Directory.GetFiles(_folder.path, PlayerPrefs.FILE_NAME + ".unreadable-*"));
    }

    /// <summary>
    /// Each entry is valid JSON, so the file as a whole still parses and the fault lies in one
    /// entry. The large number, 99999999999, is beyond int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, string> OddEntries => new()
    {
        { "unknown type", "{\"key\":\"a\",\"type\":\"bool\",\"value\":true}" },
        { "value of the wrong kind", "{\"key\":\"a\",\"type\":\"int\",\"value\":\"x\"}" },
        { "int too large", "{\"key\":\"a\",\"type\":\"int\",\"value\":99999999999}" },
        { "text given a list", "{\"key\":\"a\",\"type\":\"string\",\"value\":[1,2]}" },
        { "no type", "{\"key\":\"a\",\"value\":1}" },
        { "not an object", "[\"a\",1]" },
    };

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void An_entry_that_cannot_be_read_costs_only_itself(string what, string odd)
    {
        // The odd entry stands between two good ones, so reading has to go on after it. The
        // record's value is JSON inside a JSON string, which must come back with one level of
        // escaping removed.
        string file = "{\"version\":1,\"entries\":[" +
                      "{\"key\":\"coins\",\"type\":\"int\",\"value\":120}," + odd + "," +
                      "{\"key\":\"record\",\"type\":\"string\",\"value\":\"{\\\"_star\\\":3}\"}]}";
        File.WriteAllText(prefsPath, file);
        using (new TestHost())
        {
            Assert.Equal(120, PlayerPrefs.GetInt("coins"));
            Assert.Equal("{\"_star\":3}", PlayerPrefs.GetString("record"));
            Assert.False(PlayerPrefs.HasKey("a"), what);

            // The odd entry is kept in a file of its own, word for word, and the log says where.
            var aside = Assert.Single(Directory.GetFiles(_folder.path, PlayerPrefs.FILE_NAME + ".skipped-*"));
            Assert.Contains(odd, File.ReadAllText(aside));
            Assert.Empty(Directory.GetFiles(_folder.path, PlayerPrefs.FILE_NAME + ".unreadable-*"));
            // The 2 counts coins and record, the good entries around the odd one.
            Assert.Contains(_log.lines, l => l.level == LogLevel.Warning && l.message.Contains(aside) && l.message.Contains("the other 2 were kept"));
        }
        // Quitting wrote the file again without the odd entry; the next start reads it without a word.
        Assert.DoesNotContain(odd, File.ReadAllText(prefsPath));
        // Drops the first run's warning, which would otherwise fail the check for silence below.
        _log.Clear();
        using (new TestHost())
        {
            Assert.Equal(120, PlayerPrefs.GetInt("coins"));
            Assert.DoesNotContain(_log.lines, l => l.level >= LogLevel.Warning);
        }
    }

    /// <summary>
    /// Creates a named pipe in the file system and returns 0 on success; the mode holds the
    /// permission bits.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    /// <summary>
    /// Needs a Unix-like system, because the pipe comes from libc and the link points to a device
    /// file.
    /// </summary>
    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a file of 5 MB")]
    public async Task A_file_that_is_no_preference_file_is_not_read_but_kept_aside(string what)
    {
        // The bits read rw-r--r--, octal 644: the owner may read and write, others may read.
        if (what == "a pipe") Assert.Equal(0, MakeFifo(prefsPath, 0b110_100_100));
        else if (what == "a link to /dev/zero") File.CreateSymbolicLink(prefsPath, "/dev/zero");
        else
        {
            // Well-formed, and still far past anything the game writes.
            File.WriteAllText(prefsPath, "{\"version\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int\",\"value\":1}," +
                                         "{\"key\":\"pad\",\"type\":\"string\",\"value\":\"" + new string('x', 5 * 1024 * 1024) + "\"}]}");
        }
        // Reading a pipe would wait for a writer for ever and /dev/zero would fill the memory: the run
        // must come back at once, so it runs beside the test under a generous bound.
        var start = Task.Run(() =>
        {
            // The host is disposed inside the task, so quitting falls under the time bound as well
            // as reading.
            using var host = new TestHost();
            return (PlayerPrefs.HasKey("a"), PlayerPrefs.GetInt("a", 5));
        });
        // WhenAny returns whichever task ends first. If the delay wins, the assertion fails after
        // 30 seconds and the test run does not hang.
        Assert.Same(start, await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.Equal((false, 5), await start);
        // Nothing was set in the run, so quitting does not write a new file in place of the one
        // moved away.
        Assert.False(File.Exists(prefsPath), what);
        Assert.Single(Directory.GetFiles(_folder.path, PlayerPrefs.FILE_NAME + ".unreadable-*"));
        Assert.Contains(_log.lines, l => l.level == LogLevel.Warning && l.message.Contains(prefsPath));
    }

    [Fact]
    public void A_null_key_is_refused_with_an_error_not_an_exception()
    {
        using var t = new TestHost();
        PlayerPrefs.SetInt(null, 3);
        // Getting 8 and not 3 shows that the call before stored nothing under null.
        Assert.Equal(8, PlayerPrefs.GetInt(null, 8));
        Assert.False(PlayerPrefs.HasKey(null));
        Assert.True(_log.Contains("PlayerPrefs: the key is null"));
    }
}
