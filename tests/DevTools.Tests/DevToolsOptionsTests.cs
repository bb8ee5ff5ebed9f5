/*
 * Checks how DevToolsStart takes its own options out of a command line and leaves the rest to the
 * game's reader. The parsing tests look at both results, the tools' properties and the game's
 * options. Others go through DesktopApp.Run with string writers in place of the console and check
 * the exit code and the text. The listing tests compare option names between the help texts and
 * the README.
 */
using Desktop.Tests;
using Lirrabel.Desktop;
using Lirrabel.DevTools;
using Xunit;

namespace DevTools.Tests;

/// <summary>The developer tools' command line: their own options beside every option of the game's executable.</summary>
public class DevToolsOptionsTests
{
    [Fact]
    public void The_tools_options_and_the_games_are_read_together_in_any_order_and_both_spellings()
    {
        var tools = new DevToolsStart();
        string[] args = { "--headless", "--showcase", "--frames=30", "--crowd", "150,40", "--config", "SHOW_LOG=true", "--seed", "3" };

        Assert.True(tools.TryParse(args, out var game, out var error), error);
        Assert.True(tools.showcase);
        Assert.Equal((150, 40), tools.crowd);
        Assert.Null(tools.previewTemplate);
        Assert.False(tools.playsTheGame);
        Assert.True(game.headless);
        Assert.Equal(30, game.frames);
        Assert.Equal(new[] { "SHOW_LOG=true" }, game.configOverrides);
        Assert.Equal(3, game.seed);
    }

    [Fact]
    public void A_game_options_value_that_looks_like_a_tools_option_stays_the_games_value()
    {
        var tools = new DevToolsStart();
        Assert.True(tools.TryParse(new[] { "--config", "--showcase=1", "--preview", "shop_panel" }, out var game, out var error), error);
        Assert.False(tools.showcase);
        Assert.Equal("shop_panel", tools.previewTemplate);
        // A preview still counts as playing the game, unlike the showcase in the test above.
        Assert.True(tools.playsTheGame);
        // "--config" takes the next word whatever it looks like. Read as a tools option,
        // "--showcase=1" would have been refused for carrying a value.
        Assert.Equal(new[] { "--showcase=1" }, game.configOverrides);
    }

    [Theory]
    [InlineData("--crowd 150", "TILES,TWEENS")]
    [InlineData("--crowd 10,20", "TILES,TWEENS")]
    [InlineData("--crowd 2001,0", "TILES,TWEENS")]
    [InlineData("--crowd", "needs a value")]
    [InlineData("--showcase=yes", "takes no value")]
    [InlineData("--showcase --showcase", "more than once")]
    [InlineData("--showcase --fly", "unknown option '--fly'")]   // the game's reader still checks the rest
    [InlineData("--showcase --frames 0", "at least 1")]
    public void Bad_options_are_refused_with_a_message_naming_the_problem(string line, string expected)
    {
        // The first three lines show the limits of the crowd: a lone 150, a second number above
        // the first (10,20) and 2001,0 are refused with the same hint, while 150,40 passes above.
        Assert.False(new DevToolsStart().TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Bad_options_exit_with_code_2_under_the_tools_name()
    {
        var stderr = new StringWriter();
        Assert.Equal(DesktopApp.EXIT_BAD_OPTIONS, DesktopApp.Run(new DevToolsStart(), new[] { "--crowd", "x" }, new StringWriter(), stderr));
        Assert.StartsWith(DevToolsStart.PROGRAM_NAME + ": '--crowd' needs TILES,TWEENS", stderr.ToString());
    }

    [Fact]
    public void Help_lists_the_tools_options_and_every_option_of_the_game()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, DesktopApp.Run(new DevToolsStart(), new[] { "--help" }, stdout, new StringWriter()));
        // The pattern accepts a name only after two spaces at the start of a line, so an option
        // mentioned inside a description is not counted.
        var listed = Readme.Options(stdout.ToString(), @"^  (--[a-z-]+)");
        // The game's part comes from its own usage text, so a new game option needs no change
        // here; a new tools option has to be added to this set and to the one in the README test.
        var expected = new SortedSet<string>(Readme.Options(DesktopOptions.USAGE, @"^  (--[a-z-]+)"), StringComparer.Ordinal) { "--preview", "--showcase", "--crowd" };
        Assert.Equal(expected, listed);
    }

    [Fact]
    public void The_READMEs_section_on_the_tools_lists_exactly_their_own_options()
    {
        var readmeOptions = Readme.Options(Readme.ToolsSection(Readme.Text()), @"^\| `(--[a-z-]+)");
        var helpOptions = Readme.Options(DevToolsStart.TOOL_OPTIONS_HELP, @"^  (--[a-z-]+)");
        Assert.Equal(helpOptions, readmeOptions);
        // Without this the comparison above would also pass if both lists lacked the same option.
        Assert.Equal(new SortedSet<string>(StringComparer.Ordinal) { "--preview", "--showcase", "--crowd" }, helpOptions);
    }
}
