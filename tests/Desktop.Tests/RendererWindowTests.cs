/*
 * Opens a real window, draws a hand-built draw list through the renderer and reads a screenshot
 * back, so that pixel colours, ink counts and the renderer's counters can be compared with
 * worked-out values. A window test fills _platform first, through Open or by opening in two steps,
 * because Shoot draws with whatever _platform holds. Shoot wraps the test's list in a fixed clear
 * and frame loop, and Near and IsInk judge the pixels that come back. Positions are pixels of the
 * 540 by 960 screen, with y running down from the top left. xUnit builds a new instance for each
 * test, so the window and the folder are not shared between tests.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Input;
using Engine.Raylib;
using Engine.Render;
using Xunit;

namespace Desktop.Tests;

/// <summary>Draws hand-made draw lists in a real window and checks the screenshot pixel by pixel.</summary>
public class RendererWindowTests : IDisposable
{
    /// <summary>
    /// In bytes this is 51, 76.5, 51, which is why the expected background reads 76 in some checks
    /// and 77 in another; Near's tolerance covers both.
    /// </summary>
    private static readonly Color ClearColour = new(0.2f, 0.3f, 0.2f, 1f);
    /// <summary>
    /// Fonts are read from beside the test binaries, so the build has to put them there or the text
    /// tests throw on reading.
    /// </summary>
    private static readonly string FontFolder = Path.Combine(AppContext.BaseDirectory, "package", "fonts");
    /// <summary>
    /// The GUID keeps the screenshots of test runs going on at the same time apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-render-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until a test opens a window, and also when opening fails, so Dispose has to allow
    /// for null.
    /// </summary>
    private RaylibPlatform _platform;

    public RendererWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _platform?.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Leaves the platform in _platform as well as returning it: Shoot draws with the field, and
    /// Dispose closes the window through it even when the test fails halfway.
    /// </summary>
    private RaylibPlatform Open(int width, int height)
    {
        WindowFactAttribute.RequireDisplay();
        // The reason a window does not open is logged; the failure message carries it, since the
        // test runner shows a test's log only at its most detailed verbosity.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The sink goes into the static Log, so it is taken out even if Create throws; otherwise
        // it would go on collecting lines from later tests.
        try { _platform = RaylibPlatform.Create(width, height, withAudio: false); }
        finally { Log.RemoveSink(log); }
        if (_platform == null)
        {
            // The query is lazy and runs once for Any and again for Join, which is fine because
            // the sink is already detached and its lines no longer change.
            var reasons = log.lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.message);
            Assert.Fail($"the window did not open on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}: " +
                        (reasons.Any() ? string.Join("; ", reasons) : "nothing was logged"));
        }
        return _platform;
    }

    /// <summary>Renders the list built by <paramref name="build"/> for a few frames and returns the last frame's screenshot.</summary>
    private PngPicture Shoot(Action<DrawList> build, int frames = 3)
    {
        // One list serves all the frames and is cleared before each, so build runs once per frame
        // and must add its whole content each time.
        var list = new DrawList();
        string path = Path.Combine(_folder, "shot.png");
        for (int i = 0; i < frames; i++)
        {
            _platform.window.PollEvents();
            // Read after the events are polled, so a window resized since the last frame is drawn
            // with its current screen size.
            var size = _platform.window.screenSize;
            list.Clear();
            list.screenWidth = size.x;
            list.screenHeight = size.y;
            // The clear has to come before the test's own commands. It also resets the stencil, or
            // a mark set in one frame would still be there in the next.
            list.Add(new DrawCommand { kind = DrawCommandKind.Clear, clearColorBuffer = true, clearStencilBuffer = true, clearColor = ClearColour });
            build(list);
            _platform.renderer.Render(list);
            // Saved between Render and Present, while the frame just drawn is still the one to be
            // read; after the buffers are swapped its content can't be relied on.
            if (i == frames - 1) Assert.True(_platform.window.SaveScreenshot(path));
            _platform.window.Present();
        }
        return PngPicture.Load(path);
    }

    /// <summary>
    /// Takes two opposite corners, not a width and height: 20, 20, 200, 120 covers 180 by 100
    /// pixels. The texture coordinates run from 0 to 1, so the whole texture is stretched over the
    /// quad, and the tests pass a null texture for a plain colour.
    /// </summary>
    private static void Rect(DrawList list, Texture2D texture, float x0, float y0, float x1, float y1, Color32 colour, StencilState stencil) =>
        list.AddQuad(texture, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), Vector2.Zero, Vector2.One, colour, BlendMode.Alpha, stencil);

    /// <summary>
    /// Each channel is compared by itself, so a pixel 6 off in all three still passes. The slack
    /// takes up rounding in the clear colour and in blending.
    /// </summary>
    private static bool Near((byte r, byte g, byte b) p, int r, int g, int b, int tolerance = 6) =>
        Math.Abs(p.r - r) <= tolerance && Math.Abs(p.g - g) <= tolerance && Math.Abs(p.b - b) <= tolerance;

    /// <summary>
    /// Background pixels reach 77 at most and don't count. White text half covering a pixel gives
    /// about 153 red, so soft glyph edges are left out as well and only nearly solid pixels are
    /// counted.
    /// </summary>
    private static bool IsInk((byte r, byte g, byte b) p) => p.r > 200 && p.g > 200 && p.b > 200;

    /// <summary>
    /// Goes round Open because it needs the two halves of opening apart, so it checks for a display
    /// itself and stores the platform in the field for Shoot and Dispose. FinishOpening is called
    /// on the test's own thread, the same one that renders afterwards.
    /// </summary>
    [WindowFact]
    public void A_window_opened_on_another_thread_is_drawn_in_by_the_thread_that_finishes_opening_it()
    {
        WindowFactAttribute.RequireDisplay();
        _platform = RaylibPlatform.BeginCreate(540, 960, withAudio: false);
        Assert.NotNull(_platform);
        // While it opens, the engine sees the size it will have and may already ask for a frame rate.
        Assert.Equal(new Vector2Int(540, 960), _platform.window.screenSize);
        _platform.window.ApplyFrameRate(60, 1);
        Assert.True(_platform.FinishOpening());
        Assert.False(_platform.raylibWindow.isOpening);
        Assert.True(_platform.raylibWindow.isOpen);

        // An empty build leaves the clear as the only command, so the centre pixel proves that
        // this thread can draw and read back.
        var shot = Shoot(_ => { });
        Assert.True(Near(shot.At(270, 480), 51, 77, 51), $"the picture at the centre is {shot.At(270, 480)}");
        _platform.window.ApplyFrameRate(60, 0);
    }

    [WindowFact]
    public void Quads_sharing_texture_and_state_go_out_as_one_stream_and_a_change_of_either_starts_another()
    {
        Open(540, 960);
        // Single-texel textures drawn with a white tint show their own colour, so the pixel checks
        // tell which texture a quad was drawn with.
        var red = new Texture2D(1, 1, new byte[] { 255, 0, 0, 255 });
        var green = new Texture2D(1, 1, new byte[] { 0, 255, 0, 255 });
        var white = new Color32(255, 255, 255, 255);
        var shot = Shoot(list =>
        {
            // The quads lie edge to edge, the last from x 390 to 400, so the later check at 395
            // shows that the end of the long stream was drawn too.
            for (int i = 0; i < 40; i++) Rect(list, red, i * 10, 100, i * 10 + 10, 110, white, StencilState.Disabled);
            Rect(list, green, 0, 200, 100, 300, white, StencilState.Disabled);
            // Same texture and state as the first 40, yet it can't join them, because the green
            // quad in between would then be drawn out of order.
            Rect(list, red, 100, 200, 200, 300, white, StencilState.Disabled);
            // Only the blend mode differs from the quad before, which is enough to start the
            // fourth stream.
            list.AddQuad(red, new(200, 200), new(300, 200), new(300, 300), new(200, 300), Vector2.Zero, Vector2.One, white, BlendMode.Additive, StencilState.Disabled);
        });

        // The clear is no stream; 40 red quads are one, then green, red, and red added on.
        Assert.Equal(4, _platform.raylibRenderer.lastFrameStreams);
        // 40 + 1 + 1 + 1. Three frames were rendered, so a counter that was not reset per frame
        // would show 129.
        Assert.Equal(43, _platform.raylibRenderer.lastFrameQuads);
        Assert.True(Near(shot.At(395, 105), 255, 0, 0));
        Assert.True(Near(shot.At(50, 250), 0, 255, 0));
        Assert.True(Near(shot.At(150, 250), 255, 0, 0));
        // Red is 51 + 255, held at 255; the texture has no green or blue to add, so those stay at
        // 76 and 51.
        Assert.True(Near(shot.At(250, 250), 255, 76, 51), "the additive quad adds red onto the clear colour");
    }

    [WindowFact]
    public void Art_that_gave_its_pixels_to_the_GPU_still_draws_frame_after_frame_and_keeps_its_alpha_for_hit_tests()
    {
        Open(540, 960);
        // An opaque red texel beside a fully transparent blue one. Stretched over 200 pixels each
        // takes 100, and point filtering keeps them from blending into each other at the sampled
        // places.
        var art = new Texture2D(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 0 }) { filterMode = FilterMode.Point, releaseAfterUpload = true };
        // More than one frame is needed: once the pixels are given up, later frames have only the
        // uploaded copy to draw from, and the screenshot shows the last of them.
        var shot = Shoot(list => Rect(list, art, 100, 100, 300, 200, new Color32(255, 255, 255, 255), StencilState.Disabled), frames: 4);

        Assert.True(art.pixelsReleased);
        Assert.Empty(art.pixels);
        Assert.True(Near(shot.At(150, 150), 255, 0, 0), "the left texel is drawn from the GPU's copy");
        Assert.True(Near(shot.At(250, 150), 51, 76, 51), "the transparent texel lets the clear colour through");
        Assert.Equal(0, _platform.raylibRenderer.missingTextureCount);
        // The pixel array is empty by now, so these alphas must come from something kept apart
        // from it.
        Assert.Equal((byte)255, art.GetPixel(0, 0).a);
        Assert.Equal((byte)0, art.GetPixel(1, 0).a);
    }

    [WindowFact]
    public void Quads_textures_clips_and_a_stencil_hole_land_where_the_list_puts_them()
    {
        Open(540, 960);
        // Cells are 8 texels wide and alternate by the parity of column plus row. The top-left
        // cell is yellow and the bottom-left one blue (0 + 7 is odd), so a picture drawn upside
        // down would fail the check on the first cell.
        var checker = new Texture2D(64, 64) { filterMode = FilterMode.Point };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? new Color32(255, 200, 0, 255) : new Color32(0, 100, 255, 255));
        checker.Apply();
        var gone = new Texture2D(4, 4) { name = "gone" };
        // Destroyed before the list is built, so the command refers to a texture that is already
        // gone when the renderer reaches it.
        Engine.Scene.EngineObject.DestroyImmediate(gone);
        var none = StencilState.Disabled;
        // Always passes and replaces, so each pixel of the shape gets stencil value 1, while
        // colorWrite false keeps the white quad itself from showing.
        var punch = new StencilState { compare = CompareFunction.Always, pass = StencilOp.Replace, reference = 1, readMask = 255, writeMask = 255, colorWrite = false };
        // Fails where the stencil holds 1 and draws elsewhere. The write mask of 0 leaves the
        // marks as they are.
        var outsideHole = new StencilState { compare = CompareFunction.NotEqual, pass = StencilOp.Keep, reference = 1, readMask = 255, writeMask = 0, colorWrite = true };

        var shot = Shoot(list =>
        {
            Rect(list, null, 20, 20, 200, 120, new Color32(255, 0, 0, 255), none);
            Rect(list, checker, 220, 20, 380, 180, new Color32(255, 255, 255, 255), none);
            Rect(list, gone, 400, 20, 500, 120, new Color32(255, 255, 255, 255), none);
            // The tutorial's hole: an invisible shape marks the stencil, the dark cover skips it.
            Rect(list, null, 100, 400, 300, 500, new Color32(255, 255, 255, 255), punch);
            // Has to follow the punch, since the test reads marks already set. It spans rows 350
            // to 550 and the hole 100 to 300 across and 400 to 500 down, so 200, 450 is inside the
            // hole and 50, 450 beside it.
            Rect(list, null, 0, 350, 540, 550, new Color32(0, 0, 0, 255), outsideHole);
            // The clip is given as position and size: x 20 to 120, y 600 to 650. The green quad
            // after it is much larger, so what limits the green is the clip and not the quad.
            list.Add(new DrawCommand { kind = DrawCommandKind.SetClip, clip = new Rect(20, 600, 100, 50) });
            Rect(list, null, 0, 580, 540, 700, new Color32(0, 255, 0, 255), none);
            list.Add(new DrawCommand { kind = DrawCommandKind.ResetClip });
            Rect(list, null, 0, 900, 540, 960, new Color32(0, 0, 255, 255), none); // after the clip is lifted
        });

        Assert.Equal((540, 960), (shot.width, shot.height));
        Assert.True(Near(shot.At(100, 70), 255, 0, 0));
        Assert.True(Near(shot.At(10, 10), 51, 76, 51), "the clear colour shows where nothing was drawn");
        // 64 texels over 160 pixels: the first cell is yellow, the next blue, the one under it blue.
        Assert.True(Near(shot.At(225, 25), 255, 200, 0));
        // 160 pixels for 64 texels make 2.5 pixels a texel and 20 a cell. 245 is 25 pixels into
        // the quad, so texel 10, column 1, row 0: an odd sum, blue.
        Assert.True(Near(shot.At(245, 25), 0, 100, 255));
        Assert.True(Near(shot.At(225, 45), 0, 100, 255));
        Assert.True(Near(shot.At(450, 70), 51, 76, 51), "a destroyed texture is drawn as nothing");
        Assert.Equal(1, _platform.raylibRenderer.missingTextureCount); // logged once over three frames
        Assert.True(Near(shot.At(200, 450), 51, 76, 51), "inside the hole the scene shows through");
        Assert.True(Near(shot.At(50, 450), 0, 0, 0), "around the hole the cover is drawn");
        // In the hole's columns but above its top edge, so this catches a hole that reaches too
        // far up.
        Assert.True(Near(shot.At(200, 380), 0, 0, 0));
        Assert.True(Near(shot.At(70, 625), 0, 255, 0), "inside the clip");
        Assert.True(Near(shot.At(200, 625), 51, 76, 51), "outside the clip nothing is drawn");
        Assert.True(Near(shot.At(300, 930), 0, 0, 255));
    }

    [WindowFact]
    public void Text_sits_on_its_baseline_and_each_glyph_uses_its_own_font()
    {
        Open(540, 960);
        var latin = new Font("DejaVuSans", File.ReadAllBytes(Path.Combine(FontFolder, "DejaVuSans.ttf")));
        var chinese = new Font("DroidSansFallbackFull", File.ReadAllBytes(Path.Combine(FontFolder, "DroidSansFallbackFull.ttf")));

        var shot = Shoot(list =>
        {
            // Places each glyph's origin on the baseline, 0.8 of the size apart: at size 60 from x
            // 20 the pens stand at 20, 68, 116 and 164.
            void Run(string text, Font font, float x, float baseline, float size, float rotation = 0f)
            {
                // Glyphs live in the list's own store and the command refers to them by first
                // index and count, so they are allocated again in each frame's build. One char is
                // taken as one codepoint, which holds for the characters used here but not for
                // surrogate pairs.
                var glyphs = list.AllocGlyphs(text.Length, out int first);
                for (int i = 0; i < text.Length; i++)
                    glyphs[i] = new DrawGlyph { font = font, codepoint = text[i], origin = new Vector2(x + i * size * 0.8f, baseline) };
                list.Add(new DrawCommand
                {
                    kind = DrawCommandKind.Text, firstGlyph = first, glyphCount = text.Length, pixelSize = size,
                    rotation = rotation, scaleX = 1f, color = new Color32(255, 255, 255, 255), stencil = StencilState.Disabled,
                });
            }
            Run("LLLL", latin, 20, 300, 60);
            Run("麻将", chinese, 20, 500, 80);
            Run("麻将", latin, 20, 700, 80);  // the Latin font has no such glyphs: nothing, not boxes
            Run("L", latin, 300, 860, 60, MathF.PI / 2f); // a quarter turn clockwise: the stem lies along the baseline
        });

        // The L's foot rests on the baseline: ink down to row 299, none below it.
        Assert.True(shot.Count(20, 290, 100, 300, IsInk) > 50);
        Assert.Equal(0, shot.Count(0, 302, 540, 340, IsInk));
        // Its stem reaches about the cap height (0.73 em) above the baseline, not more.
        Assert.True(shot.Count(20, 300 - 40, 40, 300 - 30, IsInk) > 0);
        // 0.73 × 60 is about 44 pixels, so the letters' tops lie near row 256; stopping the window
        // at 250 leaves a few rows for soft edges.
        Assert.Equal(0, shot.Count(0, 200, 540, 300 - 50, IsInk));
        Assert.True(shot.Count(20, 420, 200, 510, IsInk) > 300, "the Chinese font draws its characters");
        Assert.Equal(0, shot.Count(0, 600, 540, 720, IsInk));
        // Turned a quarter clockwise around the pen, the letter's top points right and it reads downwards.
        Assert.True(shot.Count(300, 862, 350, 900, IsInk) > 50);
        // The pen is at 300, 860, and this window and the next stop 2 pixels short of it to leave
        // room for soft edges. A turn the other way would send the letter's top to the left, into
        // this one.
        Assert.Equal(0, shot.Count(0, 780, 298, 958, IsInk));
        Assert.Equal(0, shot.Count(300, 780, 540, 858, IsInk));
    }

    [WindowFact]
    public void Each_blend_mode_mixes_with_the_screen_as_named()
    {
        Open(540, 960);
        // Quads are 80 wide and start 100 apart, so none blends with its neighbour and x 40, 140,
        // 240 and 340 are their centres.
        void Quad(DrawList list, float x, Color32 colour, BlendMode blend) =>
            list.AddQuad(null, new(x, 100), new(x + 80, 100), new(x + 80, 180), new(x, 180), Vector2.Zero, Vector2.One, colour, blend, StencilState.Disabled);
        var shot = Shoot(list =>
        {
            // Alpha 128 is about a half: red 255 / 2 + 51 / 2 is 153, and green and blue fall to
            // half the background, 38 and 26.
            Quad(list, 0, new Color32(255, 0, 0, 128), BlendMode.Alpha);
            Quad(list, 100, new Color32(255, 0, 0, 255), BlendMode.Additive);
            // Each background channel is scaled by 128 / 255, so all three are halved: 26, 38, 26.
            Quad(list, 200, new Color32(128, 128, 128, 255), BlendMode.Multiply);
            // The source is added unscaled and only the background is halved: 100 + 26 is 126.
            // Plain alpha blending would halve the 100 too and give about 76, so the two modes
            // can't be mistaken for each other.
            Quad(list, 300, new Color32(100, 0, 0, 128), BlendMode.Premultiplied);
        });
        // Over the clear colour (51, 76, 51):
        Assert.True(Near(shot.At(40, 140), 153, 38, 26), $"alpha {shot.At(40, 140)}");
        Assert.True(Near(shot.At(140, 140), 255, 76, 51), $"additive {shot.At(140, 140)}");
        Assert.True(Near(shot.At(240, 140), 26, 38, 26), $"multiply {shot.At(240, 140)}");
        Assert.True(Near(shot.At(340, 140), 126, 38, 26), $"premultiplied {shot.At(340, 140)}");
    }

    /// <summary>
    /// Glyphs stand a full size apart, so each has a cell of its own that a test can count ink in.
    /// The text command is the last thing added, which callers may rely on to find it again.
    /// </summary>
    private static void TextRun(DrawList list, string text, Font font, float x, float baseline, float size)
    {
        var glyphs = list.AllocGlyphs(text.Length, out int first);
        for (int i = 0; i < text.Length; i++)
            glyphs[i] = new DrawGlyph { font = font, codepoint = text[i], origin = new Vector2(x + i * size, baseline) };
        list.Add(new DrawCommand
        {
            kind = DrawCommandKind.Text, firstGlyph = first, glyphCount = text.Length, pixelSize = size,
            scaleX = 1f, color = new Color32(255, 255, 255, 255), stencil = StencilState.Disabled,
        });
    }

    [WindowFact]
    public void A_bold_run_thickens_a_regular_font_and_leaves_a_bold_face_as_it_is()
    {
        Open(540, 960);
        var chinese = new Font("DroidSansFallbackFull", File.ReadAllBytes(Path.Combine(FontFolder, "DroidSansFallbackFull.ttf")));
        var latinBold = new Font("DejaVuSans-Bold", File.ReadAllBytes(Path.Combine(FontFolder, "DejaVuSans-Bold.ttf")));
        void Run(DrawList list, string text, Font font, float baseline, bool bold)
        {
            TextRun(list, text, font, 20, baseline, 48);
            // Changes the command TextRun has just added, in place, so nothing may be added to the
            // list between the two calls.
            list.CommandAt(list.commandCount - 1).bold = bold;
        }

        var shot = Shoot(list =>
        {
            Run(list, "麻将牌局", chinese, 100, false);
            Run(list, "麻将牌局", chinese, 200, true);
            Run(list, "Hand", latinBold, 300, false);
            Run(list, "Hand", latinBold, 400, true);
        });

        // Each window runs from 60 rows above its baseline to 15 below, so the counts of different
        // runs cover the same area and can be compared directly.
        int regular = shot.Count(0, 40, 540, 115, IsInk), emboldened = shot.Count(0, 140, 540, 215, IsInk);
        Assert.True(regular > 300, "the regular run is drawn");
        // Asks for more than a fifth of extra ink: 1000 regular pixels would need over 1200 bold
        // ones.
        Assert.True(emboldened > regular * 1.2, $"bold {emboldened} against regular {regular} ink pixels");
        // A bold face is bold already: the flag draws it exactly as without.
        Assert.Equal(shot.Count(0, 240, 540, 315, IsInk), shot.Count(0, 340, 540, 415, IsInk));
    }

    [WindowFact]
    public void Characters_met_later_join_the_atlas_without_losing_the_earlier_ones()
    {
        Open(540, 960);
        var chinese = new Font("DroidSansFallbackFull", File.ReadAllBytes(Path.Combine(FontFolder, "DroidSansFallbackFull.ttf")));
        // A single frame with a single character, so the atlas already exists when the next shot
        // brings three new characters along with this one.
        Shoot(list => TextRun(list, "麻", chinese, 20, 200, 64), frames: 1);
        int pages = _platform.raylibRenderer.glyphPageCount;
        var shot = Shoot(list => TextRun(list, "麻将牌局", chinese, 20, 200, 64), frames: 1);
        Assert.Equal(pages, _platform.raylibRenderer.glyphPageCount); // added to the same page, not a new atlas
        // Cells are 64 wide from x 20. The first holds the character met earlier, so it fails if
        // adding the others overwrote it; the rest hold the newcomers.
        for (int i = 0; i < 4; i++)
            Assert.True(shot.Count(20 + i * 64, 130, 20 + (i + 1) * 64, 210, IsInk) > 150, $"character {i + 1} is drawn");
    }

    [WindowFact]
    public void A_size_that_outgrows_its_small_first_page_goes_on_to_larger_ones_and_draws_each_character_as_alone()
    {
        Open(540, 960);
        byte[] bytes = File.ReadAllBytes(Path.Combine(FontFolder, "DroidSansFallbackFull.ttf"));
        // Two fonts of the same file keep atlases of their own: one fills pages, the other holds the last few alone.
        var crowded = new Font("DroidSansFallbackFull", bytes);
        var alone = new Font("DroidSansFallbackFull", bytes);
        // 24 characters, drawn as three rows of eight; the last three therefore fall in columns 5
        // to 7 of the third row.
        const string MANY = "麻将牌局东南西北中发白万条筒风花季春夏秋冬梅兰竹";
        string last = MANY[^3..];
        const float SIZE = 60;
        var shot = Shoot(list =>
        {
            for (int row = 0; row < 3; row++)
                TextRun(list, MANY.Substring(row * 8, 8), crowded, 10, 80 + row * 80, SIZE);
            // Starts at x 310, exactly below the same three characters in the crowded rows, so the
            // comparison further down can use the same columns for both.
            TextRun(list, last, alone, 10 + 5 * SIZE, 400, SIZE);
        }, frames: 2);
        // The count covers both fonts, and the lone one needs a page too, so at least 3 in total
        // means the crowded one has gone past its first page.
        Assert.True(_platform.raylibRenderer.glyphPageCount >= 3, $"the crowded size spread over {_platform.raylibRenderer.glyphPageCount - 1} page(s)");
        for (int i = 0; i < MANY.Length; i++)
        {
            // For i = 10 the column is 2 and the row 1, which gives x 130 and baseline 160.
            int x = 10 + (i % 8) * (int)SIZE, baseline = 80 + (i / 8) * 80;
            Assert.True(shot.Count(x, baseline - 60, x + (int)SIZE, baseline + 10, IsInk) > 100, $"character {i + 1} is drawn");
        }
        // The last three sit on a later, larger page of the crowded size: each looks as it does on a page of its own.
        for (int i = 0; i < 3; i++)
        {
            int x = 10 + (5 + i) * (int)SIZE;
            int onLaterPage = shot.Count(x, 240 - 60, x + (int)SIZE, 240 + 10, IsInk);
            int onItsOwn = shot.Count(x, 400 - 60, x + (int)SIZE, 400 + 10, IsInk);
            // Three pixels either way are allowed for, enough for a few edge pixels to fall on the
            // other side of the ink threshold but not for a cut or blurred character.
            Assert.InRange(onLaterPage, onItsOwn - 3, onItsOwn + 3);
        }
    }

    /// <summary>
    /// Calls the size rule directly and needs no window. The side starts at a quarter of the full
    /// page, doubles with the index and doubles further until the glyph fits: 2048 / 4 is 512, too
    /// low for a height of 600, so 1024. The full page is the last word even when the glyph is
    /// larger.
    /// </summary>
    [Theory]
    [InlineData(1024, 0, 20, 20, 256)]   // a size starts on a quarter of its full page
    [InlineData(1024, 1, 20, 20, 512)]   // then a half
    [InlineData(1024, 2, 20, 20, 1024)]  // then full pages
    [InlineData(1024, 5, 20, 20, 1024)]
    [InlineData(256, 0, 20, 20, 64)]     // never below the smallest page
    [InlineData(256, 0, 70, 20, 128)]    // always room for the glyph and its gap
    [InlineData(2048, 0, 20, 600, 1024)]
    [InlineData(512, 0, 600, 20, 512)]   // never above the full page (the glyph then does not fit at all)
    public void A_sizes_pages_grow_from_a_quarter_to_its_full_page(int fullSide, int index, int w, int h, int expected)
        => Assert.Equal(expected, GlyphCache.PageSide(fullSide, index, w, h));

    [WindowFact]
    public void Only_a_few_sizes_per_font_are_kept_and_the_newest_still_draws()
    {
        Open(540, 960);
        var latin = new Font("DejaVuSans", File.ReadAllBytes(Path.Combine(FontFolder, "DejaVuSans.ttf")));
        PngPicture shot = null;
        // Steps through 16 sizes, 12 to 72, one frame each, which is more than the 10 atlases
        // allowed below, so some must have been dropped on the way.
        for (int size = 12; size <= 72; size += 4)
        {
            int s = size;
            shot = Shoot(list => TextRun(list, "HH", latin, 20, 400, s), frames: 1);
        }
        Assert.InRange(_platform.raylibRenderer.glyphAtlasCount, 1, 10);
        Assert.True(shot.Count(20, 340, 160, 400, IsInk) > 300, "the last, largest size is drawn");
    }

    [WindowFact]
    public void A_wide_window_letterboxes_the_screen_and_maps_the_mouse_into_it()
    {
        var platform = Open(800, 960);
        var box = platform.raylibWindow.letterbox;
        // At full height 960 a 9:16 screen is 540 wide, and the remaining 260 pixels split into
        // two bars of 130.
        Assert.Equal((130, 0, 540, 960), (box.x, box.y, box.width, box.height));
        Assert.Equal(new Vector2Int(540, 960), platform.window.screenSize);

        var shot = Shoot(list => Rect(list, null, 0, 0, 10, 10, new Color32(255, 0, 0, 255), StencilState.Disabled));
        Assert.Equal((540, 960), (shot.width, shot.height)); // the bars are not part of the game's screen
        Assert.True(Near(shot.At(5, 5), 255, 0, 0));
        Assert.True(Near(shot.At(15, 5), 51, 76, 51));

        // The pointer 10 px right of the bar and 20 px down is 10, 940 on the screen (y up).
        Raylib_cs.Raylib.SetMousePosition(140, 20);
        platform.window.Present(); // the library reads the devices when a frame is shown
        var frame = new InputFrame();
        platform.input.Poll(frame);
        Assert.Equal(new Vector2(10, 940), frame.pointerPosition);
        Assert.True(frame.pointerPresent);

        // x 60 lies inside the left bar, which ends at 130. The same frame object is polled again,
        // so its earlier true has to be overwritten.
        Raylib_cs.Raylib.SetMousePosition(60, 20);
        platform.window.Present();
        platform.input.Poll(frame);
        Assert.False(frame.pointerPresent, "over the bar the pointer is not on the screen");

        // Made taller than 9:16, the window gets bars above and below instead.
        Raylib_cs.Raylib.SetWindowSize(540, 1200);
        // The window system may take several frames to carry out a resize, so this presents and
        // polls until the new height shows. After 100 tries it gives up and the check on the box
        // below fails instead of the test hanging.
        for (int i = 0; i < 100 && platform.raylibWindow.letterbox.windowHeight != 1200; i++)
        {
            platform.window.Present();
            platform.window.PollEvents();
        }
        box = platform.raylibWindow.letterbox;
        // The width still fits 540 exactly, so the spare 1200 - 960 = 240 rows split into two bars
        // of 120.
        Assert.Equal((0, 120, 540, 960), (box.x, box.y, box.width, box.height));
        shot = Shoot(list => Rect(list, null, 0, 0, 10, 10, new Color32(255, 0, 0, 255), StencilState.Disabled));
        Assert.Equal((540, 960), (shot.width, shot.height));
        Assert.True(Near(shot.At(5, 5), 255, 0, 0), "the list's origin is the screen's top-left, below the top bar");
    }
}
