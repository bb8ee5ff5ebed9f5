/*
 * Checks the frame-rate overlay in a headless host, first through its sample list and then through
 * the glyphs it draws. The host advances a clock of fixed step, so the expected rate is exact. The
 * drawing test replaces the static GUI font while it runs and then reads the draw list left by the
 * last frame.
 */
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Gui;
using Engine.Scene;
using Xunit;

namespace Kelto.Tests;

public class VFPSToolTests
{
    /// <summary>
    /// Joins the glyphs in draw order and leaves out spaces, so expected strings are written
    /// without them.
    /// </summary>
    private static string DrawnText()
    {
        var text = new StringBuilder();
        foreach (var glyph in EngineHost.current.drawList.glyphs)
        {
            if (glyph.codepoint != ' ') text.Append(char.ConvertFromUtf32(glyph.codepoint));
        }
        return text.ToString();
    }

    [Fact]
    public void The_rate_is_sampled_every_ten_frames_and_the_last_twenty_samples_are_kept()
    {
        using var host = new KeltoHost();
        host.Frames(5);
        var fps = new GameObject("FPS").AddComponent<VFPSTool>();

        host.Frames(10);
        Assert.Empty(fps.cacheFrameRates); // the overlay's first frame starts the count
        host.Frames(1);
        Assert.Single(fps.cacheFrameRates);
        Assert.Equal(60, fps.currentRate); // the headless clock runs at 1/60 s a frame

        // With one sample every ten frames this adds 40 to the first one, 41 in total, of which 20
        // may remain.
        host.Frames(400);
        Assert.Equal(20, fps.cacheFrameRates.Count);
        Assert.All(fps.cacheFrameRates, rate => Assert.Equal(60, rate));
    }

    /// <summary>
    /// Climbs from the test output folder to the nearest ancestor holding the solution file; if
    /// none has it, a fixed root is used.
    /// </summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lirrabel.slnx"))) return Path.Combine(dir.FullName, relative);
        }
        return Path.Combine("/work/main", relative);
    }

    [Fact]
    public void The_overlay_draws_the_rate_in_the_bottom_left_corner()
    {
        using var host = new KeltoHost();
        // GUI.font is static, so it is put back in the finally block even when an assertion fails.
        var previousFont = GUI.font;
        GUI.font = new Font("DejaVuSans", File.ReadAllBytes(RepositoryFile("package/fonts/DejaVuSans.ttf")));
        try
        {
            new GameObject("FPS").AddComponent<VFPSTool>();
            host.Frames(1);
            Assert.Equal("FPS:0", DrawnText());
            host.Frames(20);
            Assert.Equal("FPS:60", DrawnText());
            foreach (var glyph in EngineHost.current.drawList.glyphs)
            {
                Assert.InRange(glyph.origin.X, 0f, 160f);
                Assert.InRange(glyph.origin.Y, Engine.Device.Screen.height - 40f, Engine.Device.Screen.height);
            }
        }
        finally
        {
            GUI.font = previousFont;
        }
    }
}
