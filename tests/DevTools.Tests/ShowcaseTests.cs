/*
 * Checks the showcase scene in two ways. The headless tests create a host, build the scene in this
 * process, run frames and read the click count or the draw list. The window test writes an input
 * script, starts the developer tools' executable with it, and judges the run by its exit code, two
 * screenshots and the log. A temporary folder for each test instance holds the script and the
 * pictures until Dispose deletes it.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Desktop.Tests;
using Lirrabel.DevTools.Showcase;
using Xunit;

namespace DevTools.Tests;

/// <summary>The engine's showcase, headless in this process and in a window of the developer tools' executable.</summary>
public class ShowcaseTests : IDisposable
{
    /// <summary>
    /// The preview tests start the same program through this name, so it has to follow the
    /// assembly's file name.
    /// </summary>
    public const string DEVTOOLS = "Lirrabel.DevTools.dll";

    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "package", "fonts");

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-showcase-" + Guid.NewGuid().ToString("N"));

    public ShowcaseTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    [Theory]
    [InlineData("3 click 780 1080\n8 click 700 1050\n", 2)]  // twice on the button
    [InlineData("3 click 540 1420\n", 0)]                    // on the scroll view
    [InlineData("3 click 540 1805\n", 0)]                    // through the hole in the cover
    [InlineData("3 down 780 1080\n5 up 100 100\n", 0)]       // pressed on the button, let go elsewhere
    public void Headless_the_counter_counts_clicks_on_its_button_only(string script, int expected)
    {
        using var host = new HeadlessTestHost();
        var showcase = ShowcaseScene.Build(Fonts);
        host.Script(script);
        // Twelve frames reach past the last scripted step, numbered 8, so the clicks are handled
        // before the count is read.
        host.Frames(12);
        Assert.Equal(expected, showcase.clicks);
    }

    [Fact]
    public void The_showcase_draws_text_in_both_scripts_with_the_package_fonts()
    {
        using var host = new HeadlessTestHost();
        ShowcaseScene.Build(Fonts);
        host.Frames();
        var glyphs = host.engine.drawList.glyphs;
        bool latin = false, chinese = false;
        foreach (var g in glyphs)
        {
            if (g.codepoint == 'L' && g.font.name == "DejaVuSans-Bold.ttf") latin = true;
            if (g.codepoint == '麻' && g.font.name == "DroidSansFallbackFull.ttf") chinese = true;
        }
        Assert.True(latin, "the title is set in the bold Latin font");
        Assert.True(chinese, "Chinese characters fall back to the Chinese font");
    }

    [WindowFact]
    public void In_the_window_a_scripted_click_counts_on_the_button_and_the_screenshots_show_it()
    {
        // Comes first so that a missing display fails with instructions instead of as an
        // unexplained exit code from the started program.
        WindowFactAttribute.RequireDisplay();
        var (x, y) = ShowcaseScene.BUTTON_CENTRE;
        string first = Path.Combine(_folder, "before.png");
        string second = Path.Combine(_folder, "after.png");
        // The order matters: the first shot at 20 comes before the click at 25, and the second at
        // 40 leaves time for the label to be redrawn. Minimising waits until both pictures are
        // taken, and quit ends the run, which has no frame limit.
        File.WriteAllText(Path.Combine(_folder, "click.txt"),
            $"# the showcase: one shot, a click on the counter button, another shot\n" +
            $"20 screenshot {first}\n" +
            $"25 click {x} {y}\n" +
            $"40 screenshot {second}\n" +
            $"44 minimize\n" +
            $"48 restore\n" +
            $"50 quit\n");
        var (code, output, log) = ExecutableRun.Start(new ExecutableRun.Setup(_folder) { program = DEVTOOLS }, "--showcase", "--script", Path.Combine(_folder, "click.txt"), "--window", "540x960");
        Assert.True(code == 0, output + log);

        var before = PngPicture.Load(first);
        var after = PngPicture.Load(second);
        // The halving below holds only at this size.
        Assert.Equal((540, 960), (before.width, before.height));
        Assert.True(before.DistinctColours() > 50, "the first shot shows a scene, not a blank window");
        Assert.True(after.DistinctColours() > 50);
        // The button's label changed from 0 clicks to 1; reference points map to half size in a 540 px window.
        var (lx, ly, lw, lh) = ShowcaseScene.BUTTON_RECT;
        // Only the button's area is compared, so changes elsewhere in the scene do not count. A
        // button from x = 600 with a width of 360 would be compared from pixel 300 to 480.
        Assert.True(before.Differences(after, (int)(lx / 2), (int)(ly / 2), (int)((lx + lw) / 2), (int)((ly + lh) / 2)) > 20,
            "the click counter's label changed between the shots");
        Assert.Contains("Showcase button clicked: 1", log);
        // Minimising under the display pauses the game and restoring resumes it.
        Assert.Contains("Application paused", log);
        Assert.Contains("Application resumed", log);
        Assert.Contains("first frame shown after", log);
    }
}
