/*
 * Drives the showcase scene without a window. Each test creates the headless host, builds the
 * scene, runs frames, and then reads the outcome from the scene's click count or from the glyphs
 * in the host's draw list.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Lirrabel.Desktop.Showcase;
using Xunit;

namespace Desktop.Tests;

public class ShowcaseTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "package", "fonts");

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
        // The last scripted step carries the number 8, so twelve frames leave room for each step
        // to take effect before the count is read.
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
            // Character and font are checked together, because the character alone would not show
            // which font it was drawn with.
            if (g.codepoint == 'L' && g.font.name == "DejaVuSans-Bold.ttf") latin = true;
            if (g.codepoint == '麻' && g.font.name == "DroidSansFallbackFull.ttf") chinese = true;
        }
        Assert.True(latin, "the title is set in the bold Latin font");
        Assert.True(chinese, "Chinese characters fall back to the Chinese font");
    }
}
