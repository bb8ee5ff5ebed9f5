/*
 * Launches the built program in a child process and judges it by its exit code, its printed
 * output, its log and the files it leaves. The tests that launch it go through ExecutableRun,
 * directly or by the short helpers here, with _folder as the working folder. xUnit makes a new
 * instance for each test case, so the constructor and Dispose give each case a folder of its own.
 * A run either ends by itself, after a set number of frames or a refused start, or is asked to
 * quit once its log holds a chosen line.
 */
using Xunit;

namespace Desktop.Tests;

/// <summary>Starts the built executable as its own process, the way a player or CI does.</summary>
public class ExecutableTests : IDisposable
{
    /// <summary>
    /// The Guid keeps test cases, and test runs going on at the same time, out of each other's logs
    /// and data.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-exe-" + Guid.NewGuid().ToString("N"));

    public ExecutableTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// ExecutableRun.Start returns or fails only after the child has exited, so the child no longer
    /// writes here when the folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// A null display leaves DISPLAY as the test process has it.
    /// </summary>
    private (int code, string output, string log) Start(params string[] args) => StartOnDisplay(null, args);

    private (int code, string output, string log) StartOnDisplay(string display, params string[] args) =>
        ExecutableRun.Start(_folder, display, args);

    /// <summary>A headless run that is asked to quit once its log holds <paramref name="line"/>.</summary>
    private (int code, string output, string log) StartUntil(string line, params string[] args) =>
        ExecutableRun.Start(new ExecutableRun.Setup(_folder) { quitWhenLogged = line }, args);

    [Fact]
    public void A_headless_run_of_120_frames_exits_0_and_logs_every_line_to_the_file()
    {
        // The frame count ends this run, so no log line has to be waited for.
        var (code, output, log) = Start("--headless", "--frames", "120");
        // The child's output is the failure message, since an exit code alone would not tell what
        // went wrong.
        Assert.True(code == 0, output);
        Assert.Contains("Lirrabel.Desktop on headless", log);
        Assert.Contains("first frame shown after", log);
        // The constructor makes only _folder, so a 'data' folder inside it must come from the run.
        Assert.True(Directory.Exists(Path.Combine(_folder, "data")), "the data folder is made");
    }

    [Fact]
    public void The_executable_boots_the_game_and_a_config_override_switches_its_log_on()
    {
        // Logged once the configuration has been read and applied, whatever it says.
        var (quietCode, quietOutput, quietLog) = StartUntil("当前采用运行时缓存资源策略", "--headless");
        Assert.True(quietCode == 0, quietOutput);
        // The shipped configuration keeps the game's own information lines out of the log.
        Assert.DoesNotContain("游戏语言 ", quietLog);

        var (code, output, log) = StartUntil("Home panel opened after", "--headless", "--config", "SHOW_LOG=true");
        Assert.True(code == 0, output);
        Assert.Contains("系统语言 ", log);
        Assert.Contains("游戏语言 ", log);
        // Only the exact text "[error] GameBoot" is taken out before the search, so an error line
        // with that tag is tolerated while an "[error]" followed by anything else still fails the
        // test.
        Assert.DoesNotContain("[error]", log.Replace("[error] GameBoot", ""));
    }

    [Fact]
    public void Without_a_display_the_window_cannot_open_and_the_run_fails_with_a_hint()
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return; // only X11 has a display to take away
        // The display number is one where no X server is expected to answer; were one running
        // there, the window could open and the test would fail.
        var (code, output, _) = StartOnDisplay(":4711", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("no window could be opened", output);
        Assert.Contains("--headless", output);
    }

    [Fact]
    public void A_level_the_table_does_not_hold_is_a_bad_option_named_with_the_tables_keys()
    {
        var (code, output, log) = Start("--headless", "--play-level", "99999");
        // A bad option gives exit code 2, which keeps it apart from the 1 of a start that failed.
        Assert.True(code == 2, $"exit {code}\n{output}");
        // The first key is fixed at 10001 but the last is matched by any digits, so levels can be
        // added at the end of the table without changing this test.
        Assert.Matches(@"Lirrabel\.Desktop: '--play-level 99999': there is no level 99999; the Level table's keys run from 10001 to \d+", output);
        Assert.Contains("there is no level 99999", log);
        // Refused once the launch is over, so no load is cut off and the game never tries the level.
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("MLevelStarter", log);
    }

    [Fact]
    public void Preferences_cache_and_logs_each_go_to_their_own_user_folder_and_data_dir_keeps_all_under_one()
    {
        if (!OperatingSystem.IsLinux()) return; // the XDG folders are Linux's
        string xdg = Path.Combine(_folder, "xdg");
        // Without '--data-dir' the run has to take its folders from the XDG variables set below.
        var setup = new ExecutableRun.Setup(_folder) { dataDir = false, quitWhenLogged = "Home panel opened after" };
        setup.environment["XDG_DATA_HOME"] = Path.Combine(xdg, "data");
        setup.environment["XDG_CACHE_HOME"] = Path.Combine(xdg, "cache");
        setup.environment["XDG_STATE_HOME"] = Path.Combine(xdg, "state");
        // Earlier versions kept the bundle cache beside the preferences.
        string oldCache = Path.Combine(xdg, "data", "lirrabel", "bundles", "0123");
        // The old cache must exist before the run starts, because the test checks that the run
        // removes it.
        Directory.CreateDirectory(oldCache);
        File.WriteAllText(Path.Combine(oldCache, "4567"), "an old cached bundle");

        var (code, output, _) = ExecutableRun.Start(setup, "--headless", "--config", "SHOW_LOG=true");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(xdg, "data", "lirrabel", "prefs.json")), "the preferences are in the data folder");
        // With updates off nothing is downloaded, and the package's own bundles are not copied into the cache.
        Assert.Empty(FilesUnder(Path.Combine(xdg, "cache", "lirrabel", "bundles")));
        // The whole 'bundles' folder must be gone, not just the file planted in it.
        Assert.False(Directory.Exists(Path.Combine(xdg, "data", "lirrabel", "bundles")), "no bundle cache is left beside the preferences");
        // Assert.Single also returns the one element, so this both counts the logs and picks the
        // one to read.
        string runLog = Assert.Single(Engine.Core.RunLogFiles.Files(Path.Combine(xdg, "state", "lirrabel"), Lirrabel.GameProduct.LOG_FILE_PREFIX));
        Assert.Contains("Lirrabel.Desktop on headless: data folder " + Path.Combine(xdg, "data", "lirrabel") +
                        ", cache folder " + Path.Combine(xdg, "cache", "lirrabel"), File.ReadAllText(runLog));

        // The second run gets the same XDG variables but leaves dataDir at true, so '--data-dir'
        // is passed too and has to win over them.
        var all = new ExecutableRun.Setup(_folder) { quitWhenLogged = "Home panel opened after" };
        foreach (var (name, value) in setup.environment) all.environment[name] = value;
        (code, output, _) = ExecutableRun.Start(all, "--headless", "--config", "SHOW_LOG=true");
        Assert.True(code == 0, output);
        string data = Path.Combine(_folder, "data");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.Empty(FilesUnder(Path.Combine(data, "cache", "bundles")));
        Assert.Single(Engine.Core.RunLogFiles.Files(Path.Combine(data, "logs"), Lirrabel.GameProduct.LOG_FILE_PREFIX));
        // A second log here would mean that the run with '--data-dir' still wrote to the XDG state
        // folder.
        Assert.Single(Engine.Core.RunLogFiles.Files(Path.Combine(xdg, "state", "lirrabel"), Lirrabel.GameProduct.LOG_FILE_PREFIX)); // still only the first run's
    }

    /// <summary>
    /// Enumerating a folder that does not exist throws, so a missing folder counts as one without
    /// files.
    /// </summary>
    private static IEnumerable<string> FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories) : Array.Empty<string>();

    [Fact]
    public void The_package_built_beside_the_tests_is_whole()
    {
        // PackageCheck is called in the test process itself, and the problem it reports becomes
        // the failure message.
        Assert.True(Lirrabel.Desktop.PackageCheck.IsWhole(Path.Combine(AppContext.BaseDirectory, "package"), out string problem), problem);
    }

    [Theory]
    [InlineData("damaged", "does not match the content hash in its manifest")]
    [InlineData("missing", "is missing")]
    [InlineData("manifest", "is not a manifest")]
    public void A_damaged_package_stops_the_run_before_a_window_opens_and_names_the_file(string damage, string reason)
    {
        // A copy of the program whose package has one file spoilt.
        string program = Path.Combine(_folder, "program");
        // The damage is done to a copy because other tests run from the same build folder.
        CopyFolder(AppContext.BaseDirectory, program);
        string kelto = Path.Combine(program, "package", "android", "kelto");
        // The file system gives no fixed order, so the paths are sorted to spoil the same bundle
        // each time.
        string bundle = Directory.EnumerateFiles(Path.Combine(kelto, "assets"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        // The program names files with forward slashes, so Windows separators are turned round
        // before comparing.
        string shown = "android/kelto/" + Path.GetRelativePath(kelto, bundle).Replace('\\', '/');
        if (damage == "damaged")
        {
            var bytes = File.ReadAllBytes(bundle);
            // Flipping all bits of the last byte is sure to change the content, 0x41 to 0xBE for
            // instance, while the file keeps its length, so a check of size alone would not
            // notice.
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(bundle, bytes);
        }
        else if (damage == "missing") File.Delete(bundle);
        else
        {
            // Here the manifest is the spoilt file, so the message must name it and not the bundle
            // picked above.
            File.WriteAllText(Path.Combine(kelto, "kelto"), "not a bundle");
            shown = "android/kelto/kelto";
        }

        // No display either: the check comes before any window would open.
        var (code, output, log) = ExecutableRun.Start(new ExecutableRun.Setup(_folder) { programFolder = program, display = ":4711" }, "--frames", "5");

        Assert.True(code == 1, $"exit {code}\n{output}");
        Assert.Contains($"Lirrabel.Desktop: the game's files are damaged: {shown}", output);
        Assert.Contains(reason, output);
        Assert.Contains("ContentBuilder", output);
        // A window that fails to open also exits with 1, so this line shows that the package check
        // stopped the run first.
        Assert.DoesNotContain("no window could be opened", output);
        Assert.Contains("the game's files are damaged", log);
    }

    private static void CopyFolder(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree is made before any file is copied.
        // It also throws when the target exists, so the destination must hold none of these files
        // yet.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void The_play_level_option_opens_that_level_once_the_launch_has_completed()
    {
        // The start line is logged before the level is open, so the run waits for the later line;
        // quitting on the first could cut the opening off.
        var (code, output, log) = StartUntil("MPlayLevelOption: 关卡 10001 已打开", "--headless", "--play-level", "10001", "--config", "SHOW_LOG=true");
        Assert.True(code == 0, output);
        Assert.Contains("MPlayLevelOption: 开始关卡 10001", log);
        Assert.Contains("MPlayLevelOption: 关卡 10001 已打开", log);
        // Asked to quit as Ctrl+C asks, the game ends its frames and quits normally.
        Assert.Contains("Lirrabel.Desktop: SIGTERM asked the game to quit", log);
    }
}
