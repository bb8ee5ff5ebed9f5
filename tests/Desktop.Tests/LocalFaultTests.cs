/*
 * Starts the built executable as a child process in bad local conditions and checks its exit code,
 * output, log and files. Running serves the tests that must act while a run is still going: its
 * constructor launches the process, WaitForLog reaches a known point, then Quit or Kill9 followed
 * by Wait ends it. The damaged-install tests spoil a private copy of the program and start that
 * through ExecutableRun instead. The kill test replays one scripted win on copies of a baseline
 * data folder and reads prefs.json after each kill. Everything is written under the temporary
 * folder of the test instance.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The player's own machine going wrong under the executable: a second copy on the same data, a
/// damaged install, the process killed in the middle of saving a win.
/// </summary>
public partial class LocalFaultTests : IDisposable
{
    /// <summary>
    /// Key of the entry in prefs.json whose value is the player's record. It has to equal the key
    /// the game writes, or StoredRecord reports that there is no record.
    /// </summary>
    private const string ARCHIVE_KEY = "Archive_Data_h2j34v5mnb2v34j6876hlb4523hf6";

    /// <summary>
    /// xUnit builds a new instance for each test and theory case, so the GUID lets them all reuse
    /// names such as "data" and "program" without meeting each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-local-" + Guid.NewGuid().ToString("N"));

    public LocalFaultTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after the test's own using variables are disposed, so the child processes are already
    /// gone. A folder that still can't be deleted is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Limit for a single wait, not for a whole test: each WaitForLog and each Wait gets the full
    /// time.
    /// </summary>
    private static readonly TimeSpan BOUND = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Process.Kill can't send a chosen signal, and the tests need both 9, which a process can't
    /// catch, and 15, which it can handle to shut down in order. Binding to libc ties the callers
    /// to Unix-like systems.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Signal(int pid, int signal);

    /// <summary>A run of the executable left going while the test works beside it.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Both pipes are drained from the start; a child that filled an unread pipe would block
        /// and never finish.
        /// </summary>
        private readonly Task<string> _out, _err;

        /// <summary>
        /// Adds --log itself, so callers pass only the other options. The dotnet command sets
        /// DOTNET_HOST_PATH for its children, which keeps the run on the same host as the tests;
        /// otherwise "dotnet" is looked up on the PATH.
        /// </summary>
        public Running(string logPath, params string[] args)
        {
            this.logPath = logPath;
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lirrabel.Desktop.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--log");
            start.ArgumentList.Add(logPath);
            // An old log must go before the start, or WaitForLog could match text from an earlier
            // run.
            File.Delete(logPath);
            _process = Process.Start(start)!;
            _out = _process.StandardOutput.ReadToEndAsync();
            _err = _process.StandardError.ReadToEndAsync();
        }

        public string logPath { get; }

        /// <summary>
        /// Read afresh at each use, and empty until the child creates the file, so polling can
        /// begin at once.
        /// </summary>
        public string log => File.Exists(logPath) ? File.ReadAllText(logPath) : "";

        public bool hasExited => _process.HasExited;

        /// <summary>
        /// Polls until the log holds the text. A process that ends first fails the test at once
        /// instead of using up BOUND, so this suits runs that keep going, not ones about to quit by
        /// themselves.
        /// </summary>
        public void WaitForLog(string text)
        {
            var clock = Stopwatch.StartNew();
            while (!log.Contains(text, StringComparison.Ordinal))
            {
                Assert.False(_process.HasExited, $"the run ended before its log held '{text}':\n{log}");
                Assert.True(clock.Elapsed < BOUND, $"no '{text}' in the log within {BOUND}:\n{log}");
                Thread.Sleep(20);
            }
        }

        public void Kill9() => Signal(_process.Id, 9);

        /// <summary>
        /// Asks for an orderly end; the second-copy test expects exit code 0 after it.
        /// </summary>
        public void Quit() => Signal(_process.Id, 15);

        /// <summary>
        /// Gives the exit code with all of standard output followed by all of standard error, so
        /// the order between the two streams is lost. A run that outlasts BOUND is killed with its
        /// children before the test fails.
        /// </summary>
        public (int code, string output) Wait()
        {
            if (!_process.WaitForExit(BOUND))
            {
                _process.Kill(true);
                Assert.Fail("the run did not end in time:\n" + log);
            }
            return (_process.ExitCode, _out.Result + _err.Result);
        }

        /// <summary>
        /// Also reached when an assertion throws, so a failed test leaves no game running on the
        /// data folder.
        /// </summary>
        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(true);
            _process.Dispose();
        }
    }

    /// <summary>
    /// Maps relative path to content, so two snapshots show files added, removed or changed.
    /// Timestamps and empty directories are not compared.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != Lirrabel.Desktop.DataFolderLock.FILE_NAME) // locked, so not readable here
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_quits_without_touching_it()
    {
        string data = Path.Combine(_folder, "data");
        using var first = new Running(Path.Combine(_folder, "first.log"), "--headless", "--data-dir", data);
        // No --frames here, so the first copy runs until it is signalled. Waiting for its first
        // frame keeps the two copies from racing for the folder.
        first.WaitForLog("first frame shown after");

        // The frame limit matters only if the second copy is wrongly let in: it then ends by
        // itself, and the exit code check fails without a long wait.
        using var second = new Running(Path.Combine(_folder, "second.log"), "--headless", "--data-dir", data, "--frames", "30");
        var (code, output) = second.Wait();

        Assert.True(code == 1, $"exit {code}\n{output}");
        Assert.Contains($"Lirrabel.Desktop: the game is already running on the data folder {data}", output);
        Assert.Contains("already running", second.log);
        Assert.DoesNotContain("first frame shown", second.log);
        Assert.False(first.hasExited);

        // Once the first has quit, the folder is free again.
        first.Quit();
        Assert.Equal(0, first.Wait().code);
        using var third = new Running(Path.Combine(_folder, "third.log"), "--headless", "--data-dir", data, "--frames", "30");
        var (thirdCode, thirdOutput) = third.Wait();
        Assert.True(thirdCode == 0, thirdOutput + third.log);
    }

    [Fact]
    public void The_refused_copy_reads_writes_makes_and_removes_nothing_in_the_folder()
    {
        string data = Path.Combine(_folder, "data");
        // A complete earlier run fills the folder with real files, so the comparison below has
        // something to protect.
        using (var earlier = new Running(Path.Combine(_folder, "earlier.log"), "--headless", "--data-dir", data, "--frames", "60"))
            Assert.Equal(0, earlier.Wait().code);
        // An unreadable preference file would be moved aside by any start that read it.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "not preferences");
        var before = Snapshot(data);
        // The lock held here stands for a game running on the folder.
        using var held = Lirrabel.Desktop.DataFolderLock.TryTake(data, out bool taken);
        // Without the lock the run below would not be refused, and the test would check the wrong
        // thing.
        Assert.NotNull(held);

        using var second = new Running(Path.Combine(_folder, "second.log"), "--headless", "--data-dir", data, "--frames", "30");
        var (code, output) = second.Wait();

        Assert.True(code == 1, $"exit {code}\n{output}");
        var after = Snapshot(data);
        // Names are sorted because a dictionary promises no order. Equal names rule out added and
        // removed files, which also makes the after[name] lookup below sure to succeed.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
    }

    [WindowFact]
    public void In_a_window_the_second_copy_shows_why_it_quits()
    {
        WindowFactAttribute.RequireDisplay();
        string data = Path.Combine(_folder, "data");
        using var first = new Running(Path.Combine(_folder, "first.log"), "--headless", "--data-dir", data);
        first.WaitForLog("first frame shown after");
        string shot = Path.Combine(_folder, "notice.png");
        // Script lines are a frame, a verb and its arguments. Frame 5 falls inside the 10 frames
        // the second copy is given, so the picture is taken while the notice is up.
        File.WriteAllText(Path.Combine(_folder, "shot.txt"), $"5 screenshot {shot}\n");

        using var second = new Running(Path.Combine(_folder, "second.log"), "--data-dir", data, "--frames", "10",
            "--script", Path.Combine(_folder, "shot.txt"));
        var (code, output) = second.Wait();

        Assert.True(code == 1, $"exit {code}\n{output}");
        Assert.Contains("Notice in the window: Lirrabel is already running", second.log);
        AssertShowsText(shot);
        first.Quit();
        first.Wait();
    }

    /// <summary>A notice's screenshot: the background colour with a few hundred lettered pixels on it, not a blank or black window.</summary>
    private static void AssertShowsText(string shot)
    {
        var picture = PngPicture.Load(shot);
        Assert.Equal((540, 960), (picture.width, picture.height));
        // A blank window has 1 colour, and a background with hard-edged letters would have 2. The
        // third has to come from something like the blended edges of smoothed lettering.
        Assert.True(picture.DistinctColours() >= 3, "the window shows lettering on its background");
    }

    /// <summary>
    /// Each row is a file under the package folder, the damage word DamagedCopy understands, and
    /// the reason expected after the file's name. "cut" and "list" differ on purpose: half a JSON
    /// file does not parse, while a list parses but has the wrong root.
    /// </summary>
    public static TheoryData<string, string, string> StartFileDamage => new()
    {
        { "scenes/Start.scene.json", "cut", "is not whole JSON" },
        { "scenes/MEntry.template.json", "missing", "is missing" },
        { "Resources/VClientSetting.json", "cut", "is not whole JSON" },
        { "Resources/VClientSetting.json", "list", "is not a JSON object" },
        { "fonts/DejaVuSans-Bold.ttf", "missing", "is missing" },
        { "fonts/DroidSansFallbackFull.ttf", "garbage", "is not a usable TrueType font" },
        { "fonts/DejaVuSans-Bold.ttf", "cut", "is not a usable TrueType font" },
    };

    [Theory]
    [MemberData(nameof(StartFileDamage))]
    public void A_damaged_start_file_or_font_stops_a_headless_run_with_code_1_naming_it(string file, string damage, string reason)
    {
        string program = DamagedCopy(file, damage);

        var (code, output, log) = ExecutableRun.Start(new ExecutableRun.Setup(_folder) { programFolder = program }, "--headless", "--frames", "30");

        Assert.True(code == 1, $"exit {code}\n{output}");
        Assert.Contains($"Lirrabel.Desktop: the game's files are damaged: {file} {reason}", output);
        Assert.Contains($"the game's files are damaged: {file}", log);
    }

    [WindowFact]
    public void A_damaged_install_tells_the_player_in_the_window_to_reinstall()
    {
        WindowFactAttribute.RequireDisplay();
        string program = DamagedCopy("fonts/DejaVuSans-Bold.ttf", "garbage");
        string shot = Path.Combine(_folder, "damaged.png");
        File.WriteAllText(Path.Combine(_folder, "shot.txt"), $"5 screenshot {shot}\n");

        var (code, output, log) = ExecutableRun.Start(new ExecutableRun.Setup(_folder) { programFolder = program },
            "--frames", "10", "--script", Path.Combine(_folder, "shot.txt"));

        Assert.True(code == 1, $"exit {code}\n{output}");
        Assert.Contains("Notice in the window: The game's files are damaged", log);
        Assert.Contains("reinstall", log);
        Assert.Contains("fonts/DejaVuSans-Bold.ttf", log);
        AssertShowsText(shot);
    }

    /// <summary>A copy of the program whose package has <paramref name="file"/> spoilt as <paramref name="damage"/> says.</summary>
    private string DamagedCopy(string file, string damage)
    {
        // Copies the whole test output folder, so the damage can't reach the files other tests run
        // from.
        string program = Path.Combine(_folder, "program");
        // Directories come first because File.Copy does not create them.
        foreach (var dir in Directory.EnumerateDirectories(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(program, Path.GetRelativePath(AppContext.BaseDirectory, dir)));
        foreach (var f in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(program, Path.GetRelativePath(AppContext.BaseDirectory, f)));
        string path = Path.Combine(program, "package", file);
        // Read even for "missing": File.Delete ignores an absent file, so a mistyped name in the
        // test data would otherwise go unnoticed.
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            // Keeps the first half, rounded down: 101 bytes become 50.
            case "cut": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case "list": File.WriteAllText(path, "[1,2,3]"); break;
            default: File.WriteAllText(path, "this is not a font"); break;
        }
        return program;
    }

    // ---- the save under kill -9 -----------------------------------------------------------------

    /// <summary>The stored record's text in a data folder, or why there is none.</summary>
    private static string StoredRecord(string data, out string problem)
    {
        // Stays null only when a record is returned; each other way out sets the reason the caller
        // prints.
        problem = null;
        string prefs = Path.Combine(data, "prefs.json");
        if (!File.Exists(prefs))
        {
            problem = "no preference file";
            return null;
        }
        // Broken JSON, a missing property and a value of the wrong kind throw these three
        // exceptions. They become a reason, so a trial can fail with its number and kill delay.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateArray())
                if (entry.GetProperty("key").GetString() == ARCHIVE_KEY) return entry.GetProperty("value").GetString();
            problem = "no record in the preference file";
            return null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            problem = "the preference file is damaged: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// The record is itself JSON held in a string, hence a second parse. A level absent from the
    /// list counts as not won.
    /// </summary>
    private static bool HasWon10001(string record)
    {
        using var doc = JsonDocument.Parse(record);
        foreach (var level in doc.RootElement.GetProperty("allLevelDynamicData").GetProperty("dynamicDataList").EnumerateArray())
            if (level.GetProperty("_key").GetInt32() == 10001 && level.GetProperty("_isPass").GetBoolean()) return true;
        return false;
    }

    [Fact]
    public void Killed_at_any_moment_around_a_win_the_stored_record_is_the_old_one_or_the_new_one()
    {
        // The old record: a player who has opened the game once and won nothing.
        string baseline = Path.Combine(_folder, "baseline");
        using (var first = new Running(Path.Combine(_folder, "baseline.log"), "--headless", "--data-dir", baseline, "--frames", "60"))
            Assert.Equal(0, first.Wait().code);
        // Kept as exact text, because the trials below tell old from new by string equality.
        string oldRecord = StoredRecord(baseline, out string none);
        Assert.True(oldRecord != null, none);
        Assert.False(HasWon10001(oldRecord));

        // The developer key wins the first level pair by pair; the run is killed at a point spread over
        // the start, the level, the win and the saves after it.
        string script = Path.Combine(_folder, "win.txt");
        // One key press every 4 frames, at frames 30, 34, 38 and so on up to 4026.
        File.WriteAllLines(script, Enumerable.Range(0, 1000).Select(i => $"{30 + i * 4} key Space"));
        string[] game = { "--headless", "--script", script, "--play-level", "10001", "--config", "DEV_KEYS=true", "--config", "SHOW_LOG=true", "--seed", "1" };

        // How long the whole win takes here, so that the kill points cover it on a slow machine too.
        var timing = Stopwatch.StartNew();
        string timed = Path.Combine(_folder, "timed");
        CopyFolder(baseline, timed);
        TimeSpan won;
        using (var run = new Running(Path.Combine(_folder, "timed.log"), game.Concat(new[] { "--data-dir", timed }).ToArray()))
        {
            run.WaitForLog("关卡胜利存档");
            won = timing.Elapsed;
            run.Quit();
            run.Wait();
        }
        // Proves that the script really wins and that the win reaches the file; without this the
        // trials could never see a new record.
        Assert.True(HasWon10001(StoredRecord(timed, out _)));

        // The fixed seed repeats the same fractions on each test run, though the delays scale with
        // the measured time.
        var random = new Random(20261226);
        var clock = Stopwatch.StartNew();
        int trials = 0, old = 0, fresh = 0;
        while (trials < 40 && clock.Elapsed < TimeSpan.FromMinutes(3))
        {
            string data = Path.Combine(_folder, "trial" + trials);
            CopyFolder(baseline, data);
            // Spreads the kills from 0 to 1.3 times the time to the win. If the win took 4 s, a
            // draw of 0.5 kills after 2.6 s and the latest kills come near 5.2 s, among the saves
            // that follow.
            var delay = TimeSpan.FromMilliseconds(random.NextDouble() * won.TotalMilliseconds * 1.3);
            using (var run = new Running(Path.Combine(_folder, "trial" + trials + ".log"), game.Concat(new[] { "--data-dir", data }).ToArray()))
            {
                Thread.Sleep(delay); // the kill point itself, not a wait for anything
                run.Kill9();
                // The process must be gone before its file is read; the exit code of a killed run
                // is of no interest.
                run.Wait();
            }
            string record = StoredRecord(data, out string problem);
            Assert.True(record != null, $"trial {trials}, killed after {delay.TotalMilliseconds:0} ms: {problem}");
            if (record == oldRecord) old++;
            else
            {
                // Later saves may change other parts of the record, so a new one is known by its
                // win and not by its exact text. A changed record without the win fails.
                Assert.True(HasWon10001(record), $"trial {trials}: the record is neither the old one nor one with the win:\n{record}");
                fresh++;
            }
            trials++;
        }
        // On a slow machine the three minutes can end the loop before 40 trials, and fewer than 10
        // would say too little.
        Assert.True(trials >= 10, $"only {trials} trials in the time");
        // The kill points fell on both sides of the save, or the test proved nothing.
        Assert.True(old > 0 && fresh > 0, $"old {old}, new {fresh} of {trials}");
    }

    /// <summary>
    /// The target must not yet hold any of these files, since File.Copy refuses to overwrite.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
