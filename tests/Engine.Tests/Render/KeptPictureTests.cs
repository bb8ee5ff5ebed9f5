/*
 * Tests when EngineHost renders a frame and when it leaves the last picture up. A small hand-made
 * platform supplies a window that implements IPacedWindow, a renderer that counts its calls and a
 * clock that advances by frames. The constructor hooks one quad into the draw list phase; the
 * tests then change the quad, its texture or the window and compare counts. Present and
 * PresentUnchanged are counted apart, which shows the path each frame took.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Engine.Render;
using Xunit;

namespace Engine.Tests.Render;

/// <summary>
/// A window that paces its own frames keeps the picture on screen when a frame's draw list would
/// paint the same one, and draws again as soon as anything in it changes.
/// </summary>
public sealed class KeptPictureTests : IDisposable
{
    /// <summary>
    /// Does no real windowing. It stays open and focused, so the host has no reason to stop or
    /// pause, and it counts the two ways of ending a frame.
    /// </summary>
    private sealed class PacedWindow : IWindow, IPacedWindow
    {
        public int presents, unchanged;
        public bool lost;
        public Vector2Int screenSize { get; set; } = new(540, 960);
        public bool closeRequested => false;
        public bool isMinimized => false;
        public bool isFocused => true;
        public void PollEvents() { }
        public void Present() => presents++;
        public bool SaveScreenshot(string path) => false;
        public void ApplyFrameRate(int targetFrameRate, int vSyncCount) { }
        public void Close() { }
        public double lastWaitSeconds => 0;
        /// <summary>
        /// Reading clears the flag, so one loss is reported once. Without that, the "picture lost"
        /// case would draw again on its second frame and fail.
        /// </summary>
        public bool pictureLost
        {
            get
            {
                bool was = lost;
                lost = false;
                return was;
            }
        }
        public void PresentUnchanged() => unchanged++;
    }

    private sealed class CountingRenderer : IRenderer
    {
        public int renders;
        public void Render(DrawList list) => renders++;
    }

    private sealed class PacedPlatform : IPlatform
    {
        /// <summary>
        /// The clock moves only when NextFrameDelta is called, by 1/60 s each time. After 60 calls
        /// GetTime gives 1.0, so spans of seconds can be tested as exact frame counts.
        /// </summary>
        private long _frames;
        public readonly PacedWindow pacedWindow = new();
        public readonly CountingRenderer counting = new();
        public string name => "paced";
        public IWindow window => pacedWindow;
        public IRenderer renderer => counting;
        public IInputBackend input { get; } = new ScriptedInput();
        public IAudioBackend audio { get; } = new SilentAudioBackend();
        public double GetTime() => _frames / 60.0;
        public float NextFrameDelta()
        {
            _frames++;
            return 1f / 60f;
        }
        public void Dispose() { }
    }

    private readonly PacedPlatform _platform = new();
    private readonly EngineHost _host;
    private readonly Texture2D _texture = new(2, 2, null, "quad");
    private float _x = 10f;
    private int _ticks;

    public KeptPictureTests()
    {
        _host = new EngineHost(_platform);
        // One quad, at a place the test moves, and a counter that proves the frame's work still runs.
        _host.loop.Add(FramePhase.EarlyUpdate, () => _ticks++);
        // The lambda reads _x when it runs, so a test moves the quad by writing the field between
        // frames.
        _host.loop.Add(FramePhase.BuildDrawList, () => _host.drawList.AddQuad(_texture,
            new Vector2(_x, 10), new Vector2(_x + 20, 10), new Vector2(_x + 20, 30), new Vector2(_x, 30),
            Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255), BlendMode.Alpha, StencilState.Disabled));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// RunFrame must return true each time, so a host that wants to stop fails the test at once
    /// instead of leaving the counts short.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) Assert.True(_host.RunFrame());
    }

    [Fact]
    public void A_still_picture_is_drawn_once_and_kept_while_every_frame_still_runs()
    {
        // The first frame has nothing to keep and is drawn; the other nine go through
        // PresentUnchanged, 1 + 9 = 10. The tick count shows that the update phase ran in all ten.
        Frames(10);
        Assert.Equal(1, _platform.counting.renders);
        Assert.Equal(1, _platform.pacedWindow.presents);
        Assert.Equal(9, _platform.pacedWindow.unchanged);
        Assert.Equal(10, _ticks);
        Assert.False(_host.lastFrameDrawn);
    }

    public static TheoryData<string> Changes => new() { "moved", "texture pixels", "screen size", "picture lost" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_the_picture_draws_the_next_frame(string change)
    {
        Frames(3);
        int before = _platform.counting.renders;
        switch (change)
        {
            case "moved": _x += 0.5f; break;
            // Apply is called without writing a pixel and the quad stays put, so the call alone
            // has to cause the redraw.
            case "texture pixels": _texture.Apply(); break;
            case "screen size": _platform.pacedWindow.screenSize = new Vector2Int(270, 480); break;
            case "picture lost": _platform.pacedWindow.lost = true; break;
        }
        Frames(1);
        Assert.Equal(before + 1, _platform.counting.renders);
        Assert.True(_host.lastFrameDrawn);
        // A change costs one drawn frame. The frame after it matches again and is kept.
        Frames(1);
        Assert.Equal(before + 1, _platform.counting.renders);
    }

    [Fact]
    public void A_kept_picture_is_drawn_again_after_a_while()
    {
        // Frame 1 draws. The picture is then kept until KEPT_PICTURE_SECONDS * 60 further frames
        // have passed, and the last of those draws again; one frame earlier the count must still
        // be 1.
        Frames(1);
        Frames((int)(EngineHost.KEPT_PICTURE_SECONDS * 60) - 1);
        Assert.Equal(1, _platform.counting.renders);
        Frames(1);
        Assert.Equal(2, _platform.counting.renders);
    }

    [Fact]
    public void A_picture_still_for_a_while_after_loading_tidies_the_heap_once()
    {
        Frames(1);
        // The array is garbage at once, but it pushes the allocated total past the threshold. The
        // collection count is read after it, since so large an allocation may itself set off a
        // full collection.
        GC.KeepAlive(new byte[EngineHost.TIDY_AFTER_ALLOCATED_BYTES + 1]); // what a screen's loading leaves behind
        int before = GC.CollectionCount(2);
        Frames(EngineHost.TIDY_AFTER_STILL_FRAMES);
        Assert.True(GC.CollectionCount(2) > before, "no full collection ran while the picture stood still");
    }

    [Fact]
    public void Art_still_undrawn_when_the_picture_stands_still_keeps_only_its_file()
    {
        // A 2 by 2 image at four bytes a pixel, 2 * 2 * 4 = 16 bytes. No quad uses it, so it stays
        // undrawn.
        AssetStore.AddBytes("ui/later.png", ContentBuilder.Art.PngEncoder.Encode(2, 2, new byte[16]));
        var later = AssetStore.Load<Texture2D>("ui/later.png");
        Frames(EngineHost.TIDY_AFTER_STILL_FRAMES - 1);
        Assert.False(later.pixelsShelved);
        Frames(2);
        Assert.True(later.pixelsShelved);
        // Reading pixels still gives all 16 bytes after shelving, so a caller need not know that
        // they were put away.
        Assert.Equal(16, later.pixels.Length);
    }

    [Fact]
    public void A_frame_someone_waits_to_capture_is_always_drawn()
    {
        int captured = 0;
        // Having a subscriber is enough to make the host render each frame, although the picture
        // stands still.
        _host.afterRender += _ => captured++;
        Frames(5);
        Assert.Equal(5, _platform.counting.renders);
        Assert.Equal(5, captured);
    }

    [Fact]
    public void The_headless_window_draws_every_frame_as_before()
    {
        // The fixture's host is closed before a second one starts. Dispose runs again on it after
        // the test, so EngineHost.Dispose has to bear being called twice.
        _host.Dispose();
        var headless = new HeadlessPlatform();
        using var host = new EngineHost(headless);
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.True(host.lastFrameDrawn);
        Assert.Equal(5, headless.nullRenderer.framesRendered);
    }
}
