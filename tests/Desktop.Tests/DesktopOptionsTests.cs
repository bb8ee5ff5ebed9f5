/*
 * Checks the desktop program's command line at two levels. Most tests call DesktopOptions.TryParse
 * and look at the options or the error text; the others run DesktopApp.Run with string writers for
 * its output and look at the exit code and messages. One test starts the game headless through
 * SeedProbe to show that the seed arrives in time. The last compares the usage text, the README
 * and the script events, so that they cannot drift apart.
 */
using Lirrabel.Desktop;
using Xunit;

namespace Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_options_open_the_default_window_and_play_until_quit()
    {
        Assert.True(DesktopOptions.TryParse(Array.Empty<string>(), out var o, out var error), error);
        Assert.False(o.headless);
        // Without --frames the count is -1, which cannot be mistaken for a given one, as values
        // below 1 are refused.
        Assert.Equal(-1, o.frames);
        Assert.Equal((540, 960), (o.windowWidth, o.windowHeight));
        Assert.Equal(Engine.Core.Application.DefaultDataPath(Lirrabel.GameProduct.FOLDER_NAME), o.dataDir);
        Assert.Equal(Engine.Core.Application.DefaultCachePath(Lirrabel.GameProduct.FOLDER_NAME), o.cacheDir);
        Assert.Equal(Engine.Core.Application.DefaultStatePath(Lirrabel.GameProduct.FOLDER_NAME), o.logDir);
        // Null rather than 0, because 0 is a seed that can be asked for.
        Assert.Null(o.seed);
        Assert.Null(o.scriptPath);
        Assert.Null(o.logPath);
        Assert.Empty(o.configOverrides);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The script must be a real file, since a path that does not exist is refused while
        // parsing.
        var script = Path.GetTempFileName();
        try
        {
            string[] args =
            {
                "--headless", "--frames", "120", "--window=720x1280", "--data-dir", "/tmp/lirrabel-data",
                "--log=/tmp/lirrabel.log", "--script", script, "--config", "server=local", "--config=volume=0.5",
            };
            // The list mixes "--name value" with "--name=value". In "--config=volume=0.5" only the
            // first '=' ends the option's name, leaving "volume=0.5" as its value.
            Assert.True(DesktopOptions.TryParse(args, out var o, out var error), error);
            Assert.True(o.headless);
            Assert.Equal(120, o.frames);
            Assert.Equal((720, 1280), (o.windowWidth, o.windowHeight));
            Assert.Equal("/tmp/lirrabel-data", o.dataDir);
            // One folder holds everything, so a test's run leaves nothing in the user's folders.
            Assert.Equal("/tmp/lirrabel-data/cache", o.cacheDir);
            Assert.Equal("/tmp/lirrabel-data/logs", o.logDir);
            Assert.Equal("/tmp/lirrabel.log", o.logPath);
            Assert.Equal(Path.GetFullPath(script), o.scriptPath);
            // Kept in order and whole: the value may itself hold '='.
            Assert.Equal(new[] { "server=local", "volume=0.5" }, o.configOverrides);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Theory]
    [InlineData("--play-level 10001", 10001)]
    [InlineData("--play-level=10042 --headless", 10042)]
    [InlineData("--headless", 0)]
    public void The_level_to_play_is_read_as_a_level_key(string line, int expected)
    {
        // The line is cut at single spaces, so the cases cannot hold a value with a space in it.
        Assert.True(DesktopOptions.TryParse(line.Split(' '), out var o, out var error), error);
        // 0 stands for no level asked for, which is why "--play-level 0" is refused as a value
        // further down.
        Assert.Equal(expected, o.playLevel);
    }

    /// <summary>
    /// The cases cover both ends of the range: 0 is accepted, and so is 2147483647, the largest
    /// int.
    /// </summary>
    [Theory]
    [InlineData("--seed 7", 7)]
    [InlineData("--seed=0", 0)]
    [InlineData("--seed 2147483647", int.MaxValue)]
    public void The_seed_of_the_tile_deals_is_a_whole_number(string line, int expected)
    {
        Assert.True(DesktopOptions.TryParse(line.Split(' '), out var o, out var error), error);
        Assert.Equal(expected, o.seed);
    }

    /// <summary>A program on the desktop start-up whose scene only notes the deals' random numbers as it starts.</summary>
    private sealed class SeedProbe : DesktopStart
    {
        /// <summary>
        /// Stays null until the scene starts, so a run that never gets there fails the comparison.
        /// </summary>
        public int[] firstDeals;

        public override bool StartScene(DesktopOptions options)
        {
            // Draws twice from the game's shared generator, in order, to be compared with a fresh
            // one of the same seed.
            firstDeals = new[] { Lirrabel.MPlayGame.random.Next(), Lirrabel.MPlayGame.random.Next() };
            return true;
        }
    }

    [Fact]
    public void The_seed_reaches_the_game_before_it_starts()
    {
        // The generator is static and the run replaces it, so the old one is kept and put back for
        // the tests that follow.
        var saved = Lirrabel.MPlayGame.random;
        string data = Path.Combine(Path.GetTempPath(), "lirrabel-seed-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stderr = new StringWriter();
            var probe = new SeedProbe();
            // One headless frame is enough to pass through StartScene, and the temporary data
            // folder keeps the run out of the user's own folders.
            int code = DesktopApp.Run(probe, new[] { "--headless", "--frames", "1", "--seed", "7", "--data-dir", data }, new StringWriter(), stderr);
            Assert.True(code == 0, stderr.ToString());
            var expected = new Random(7);
            // Random gives the same numbers for the same seed. Had anything drawn a number before
            // the scene started, the first value here would already be the second expected one.
            Assert.Equal(new[] { expected.Next(), expected.Next() }, probe.firstDeals);
        }
        finally
        {
            Lirrabel.MPlayGame.random = saved;
            // Directory.Delete throws if the folder is missing, which would hide the real failure
            // of a run that stopped before making it.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Help counts as a successful parse, alone or after another option; the program then decides
    /// what to print.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless --help")]
    public void Help_is_recognised(string line)
    {
        Assert.True(DesktopOptions.TryParse(line.Split(' '), out var o, out _));
        Assert.True(o.help);
    }

    /// <summary>
    /// Each case pairs a command line with a part of its message. A value with a leading dash, as
    /// in "--frames -5", is still taken as the value and refused for its range, not reported as
    /// missing. The numbers just outside the limits are here too: 2147483648 is one more than an
    /// int can hold.
    /// </summary>
    [Theory]
    [InlineData("--fly", "unknown option '--fly'")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--", "unexpected argument '--'")]
    [InlineData("--frames", "'--frames' needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -5", "at least 1")]
    [InlineData("--frames ten", "got 'ten'")]
    [InlineData("--frames 1.5", "got '1.5'")]
    [InlineData("--window 540", "WIDTHxHEIGHT")]
    [InlineData("--window 0x960", "WIDTHxHEIGHT")]
    [InlineData("--window 540x960x2", "WIDTHxHEIGHT")]
    [InlineData("--window 99999x960", "WIDTHxHEIGHT")]
    [InlineData("--window -540x960", "WIDTHxHEIGHT")]
    [InlineData("--config volume", "KEY=VALUE")]
    [InlineData("--config =5", "KEY=VALUE")]
    [InlineData("--script /no/such/script.txt", "does not exist")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--frames 5 --frames 6", "more than once")]
    [InlineData("--data-dir", "needs a value")]
    [InlineData("--play-level", "needs a value")]
    [InlineData("--play-level first", "got 'first'")]
    [InlineData("--play-level 0", "got '0'")]
    [InlineData("--play-level -10001", "got '-10001'")]
    [InlineData("--play-level +10001", "got '+10001'")]
    [InlineData("--play-level 99999999999", "got '99999999999'")]
    [InlineData("--play-level 10001 --play-level 10002", "more than once")]
    [InlineData("--seed", "needs a value")]
    [InlineData("--seed -1", "got '-1'")]
    [InlineData("--seed lucky", "got 'lucky'")]
    [InlineData("--seed 2147483648", "got '2147483648'")]
    // The developer tools' options belong to their own program.
    [InlineData("--showcase", "unknown option '--showcase'")]
    [InlineData("--preview shop_panel", "unknown option '--preview'")]
    [InlineData("--crowd 10,5", "unknown option '--crowd'")]
    public void Bad_options_are_refused_with_a_message_naming_the_problem(string line, string expected)
    {
        Assert.False(DesktopOptions.TryParse(line.Split(' '), out _, out var error));
        // Only a fragment is compared, so the wording around it can change freely.
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("--fly")]
    [InlineData("--frames nine")]
    public void The_program_exits_with_code_2_and_says_why(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(line.Split(' '), stdout, stderr);
        // Bad options have an exit code of their own, and the explanation goes to the error writer
        // together with a pointer to --help.
        Assert.Equal(DesktopApp.EXIT_BAD_OPTIONS, code);
        Assert.Contains("Lirrabel.Desktop:", stderr.ToString());
        Assert.Contains("--help", stderr.ToString());
    }

    [Fact]
    public void A_malformed_script_is_a_bad_option()
    {
        var script = Path.GetTempFileName();
        try
        {
            // The file exists, so the path is accepted; the refusal has to come from reading its
            // content.
            File.WriteAllText(script, "10 click 5\n");
            var stderr = new StringWriter();
            // A broken script gives the same exit code as a mistyped option, so the caller sees
            // one kind of failure for a bad command line.
            Assert.Equal(DesktopApp.EXIT_BAD_OPTIONS, DesktopApp.Run(new[] { "--headless", "--script", script }, new StringWriter(), stderr));
            Assert.Contains(":1", stderr.ToString()); // names the line
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void Help_prints_every_option_and_exits_0()
    {
        var stdout = new StringWriter();
        // Asking for help is no error: the code is 0 and the text goes to the standard writer, not
        // the error one.
        Assert.Equal(0, DesktopApp.Run(new[] { "--help" }, stdout, new StringWriter()));
        // This list is kept by hand, so a new option has to be added here to be covered.
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--script", "--window", "--log", "--config", "--seed", "--play-level", "--help" })
            Assert.Contains(option, stdout.ToString());
    }

    [Fact]
    public void The_default_folders_are_the_games_own_so_a_players_progress_stays_where_it_was()
    {
        Assert.True(DesktopOptions.TryParse(Array.Empty<string>(), out var o, out var error), error);
        // Cache and log folders may continue after the game's name; only the data folder must end
        // with it, as the check below demands.
        foreach (var folder in new[] { o.dataDir, o.cacheDir, o.logDir })
            Assert.Contains(Path.DirectorySeparatorChar + "lirrabel", folder);
        Assert.EndsWith(Path.DirectorySeparatorChar + "lirrabel", o.dataDir);
    }

    [Fact]
    public void The_README_and_the_help_list_the_same_options_and_every_script_event()
    {
        string readme = Readme.Text();
        // Options are taken from table rows that open with a backticked name in the README, and
        // from lines indented by exactly two spaces in the usage text. An option laid out
        // differently in either place is not found, and the comparison fails.
        var readmeOptions = Readme.Options(Readme.GameSection(readme), @"^\| `(--[a-z-]+)");
        var helpOptions = Readme.Options(DesktopOptions.USAGE, @"^  (--[a-z-]+)");
        Assert.Equal(helpOptions, readmeOptions);

        // The expected names come from the enum itself, in lower case, so a new ScriptAction fails
        // this test until both texts mention it.
        var events = new SortedSet<string>(Enum.GetNames<Engine.Input.ScriptAction>().Select(n => n.ToLowerInvariant()), StringComparer.Ordinal);
        Assert.Equal(events, Readme.ScriptEvents(DesktopOptions.USAGE));
        Assert.Equal(events, Readme.ScriptEvents(readme));
    }
}
