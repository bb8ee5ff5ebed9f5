/*
 * Checks what the GUI adds to the frame's draw list and what it costs to do so. GuiProbe runs a
 * callback as GUI code, the host runs frames, and the tests then read the commands, vertices and
 * glyphs of the last frame. GUI commands come at the end of the list, so the last command belongs
 * to the control under test. The allocation test instead calls the GUI and audio steps by hand, to
 * measure them without the rest of the engine's frame.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Gui;
using Engine.Render;
using Xunit;

namespace Engine.Tests.AudioGui;

public class GuiDrawingTests
{
    private const string LATIN_FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string CJK_FONT = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>
    /// Gives null when the font is not installed, which lets the caller skip its checks.
    /// </summary>
    private static Font LoadFont(string path) => File.Exists(path) ? new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) : null;

    [Fact]
    public void Controls_draw_solid_quads_on_top_of_the_frame_tinted_by_the_gui_colour()
    {
        using var t = new TestHost();
        var panel = new Rect(30, 40, 200, 100);
        GuiProbe.Create(() =>
        {
            GUI.color = new Color(1f, 0f, 0f, 1f);
            GUI.Box(panel, null);
        });
        t.Frames(2);

        var list = t.host.drawList;
        var last = list.commands[list.commandCount - 1];
        Assert.Equal(DrawCommandKind.Triangles, last.kind);
        Assert.Null(last.texture);
        var quad = list.vertices.Slice(last.firstVertex, last.vertexCount);
        // Starting from the opposite extremes makes the first vertex replace all four bounds.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in quad)
        {
            minX = Math.Min(minX, v.position.X); maxX = Math.Max(maxX, v.position.X);
            minY = Math.Min(minY, v.position.Y); maxY = Math.Max(maxY, v.position.Y);
            // The tint is pure red, so no vertex may keep any green, whatever the box's own
            // colour.
            Assert.Equal(0, v.color.g);
            Assert.True(v.color.r > 0);
        }
        // The quads must cover the panel exactly, from (30, 40) to (230, 140), with no border
        // outside it.
        Assert.Equal((panel.xMin, panel.yMin, panel.xMax, panel.yMax), (minX, minY, maxX, maxY));
    }

    [Fact]
    public void Without_a_font_text_lays_out_but_no_glyphs_are_emitted()
    {
        using var t = new TestHost();
        GuiProbe.Create(() => GUI.Label(new Rect(0, 0, 300, 40), "Level 12"));
        t.Frames(2);

        Assert.Equal(0, t.host.drawList.glyphCount);
        // With no font all characters have the same width, so narrow and wide letters measure
        // alike.
        Assert.Equal(new GUIStyle().CalcSize("iiii"), new GUIStyle().CalcSize("MMMM"));
    }

    [Fact]
    public void With_a_font_text_is_a_glyph_run_measured_by_the_font_and_missing_glyphs_come_from_the_fallback()
    {
        var latin = LoadFont(LATIN_FONT);
        var cjk = LoadFont(CJK_FONT);
        if (latin == null || cjk == null) return; // fonts of this machine; nothing to check without them
        // The Latin font is asked first; the Chinese character is expected to come from this
        // fallback.
        latin.fallbacks.Add(cjk);
        using var t = new TestHost();
        GUI.font = latin;
        var style = new GUIStyle { fontSize = 20 };
        GuiProbe.Create(() => GUI.Label(new Rect(10, 10, 300, 40), "Hi 中", style));
        t.Frames(2);

        var list = t.host.drawList;
        var run = list.commands[list.commandCount - 1];
        Assert.Equal(DrawCommandKind.Text, run.kind);
        Assert.Equal(20f, run.pixelSize);
        var glyphs = list.glyphs.Slice(run.firstGlyph, run.glyphCount).ToArray();
        // Four characters give three glyphs: the space moves the pen but emits nothing.
        Assert.Equal(new[] { 'H', 'i', '中' }, glyphs.Select(g => (char)g.codepoint));
        Assert.Same(latin, glyphs[0].font);
        Assert.Same(cjk, glyphs[2].font);
        Assert.Equal(10f, glyphs[0].origin.X);
        Assert.True(glyphs[1].origin.X > glyphs[0].origin.X && glyphs[2].origin.X > glyphs[1].origin.X);
        float baseline = glyphs[0].origin.Y;
        // Glyphs from the fallback font must sit on the same baseline as those of the main font.
        Assert.All(glyphs, g => Assert.Equal(baseline, g.origin.Y));
        // With a real font the widths differ by letter, in contrast to the test without one.
        Assert.True(style.CalcSize("iiii").X < style.CalcSize("MMMM").X);
    }

    [Fact]
    public void A_steady_frame_of_panel_and_sources_allocates_nothing()
    {
        using var t = new AudioHost();
        var music = AudioHost.Source(AudioHost.Clip("music", 30f));
        music.loop = true;
        music.Play();
        // Not started here, so that its first Play falls inside the measured loop.
        var effect = AudioHost.Source(AudioHost.Clip("effect", 0.2f));
        var scroll = System.Numerics.Vector2.Zero;
        string field = "speed";
        bool toggle = false;
        var probe = GuiProbe.Create(() =>
        {
            GUILayout.BeginArea(new Rect(10, 10, 300, 400), GUI.skin.box);
            scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(200));
            for (int i = 0; i < 20; i++)
            {
                GUILayout.BeginHorizontal();
                GUILayout.Label("value", GUILayout.Width(80));
                GUILayout.FlexibleSpace();
                GUILayout.Button("+", GUILayout.Width(30), GUILayout.MinWidth(20));
                GUILayout.EndHorizontal();
            }
            GUILayout.EndScrollView();
            field = GUILayout.TextField(field);
            toggle = GUILayout.Toggle(toggle, "loop");
            GUILayout.EndArea();
        });
        // Runs the panel first, so that one-time work such as filling caches and growing buffers
        // is not counted.
        t.Frames(5);

        // Counts this thread only, so tests running in parallel do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 20; frame++)
        {
            if (frame == 10) effect.Play();
            // Same order as a real frame needs: the panel's OnGUI must run between BeginFrame and
            // EndFrame, and the overlay follows once the panel is complete.
            GuiSystem.BeginFrame();
            probe.OnGUI();
            GuiSystem.EndFrame();
            GuiSystem.Overlay();
            AudioSystem.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
