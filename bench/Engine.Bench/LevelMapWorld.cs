using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Kelto;
using Lirrabel;

namespace Engine.Bench;

/// <summary>
/// The whole game booted headless from the real package on a fresh, temporary data folder, up to
/// the open home screen, for measuring the level map: opening it from home and scrolling it from
/// the first board to the last.
/// </summary>
public sealed class LevelMapWorld : IDisposable
{
    /// <summary>Speed of the steady scroll, in map units per second: a quick fling held on.</summary>
    public const float SCROLL_SPEED = 3000f;

    private readonly HeadlessTestHost _world;

    public LevelMapWorld(string packageFolder)
    {
        _world = new HeadlessTestHost(540, 960, folderPrefix: "lirrabel-bench-", captureLog: true);
        Application.streamingAssetsPath = packageFolder;
        VClientSetting.instance = null;
        if (!GameBoot.Start(Array.Empty<string>())) throw new InvalidOperationException("the start scene did not load");
        Until(() => VEntry.instance != null && VEntry.instance.stage == EEntryStage.Running, "the launch");
        Until(() => home != null && home.isOpened && V.UIModule().GetPanel<VFirstLoadingPanel>().isClosed, "the home panel");
    }

    public EngineHost host => _world.engine;

    public MHomePanel home => V.Panel<MHomePanel>();

    public MLevelPanel map => V.Panel<MLevelPanel>();

    /// <summary>
    /// Presses Play on the home screen and runs frames until the map is on screen (the frame its
    /// opening starts is drawn). Returns the wall time from the press and the frames it took.
    /// </summary>
    public (double ms, int frames) OpenFromHome()
    {
        var watch = Stopwatch.StartNew();
        home.OnPlayBtnClick();
        int frames = 0;
        while (!map.requestOpened && !map.isOpened)
        {
            host.RunFrame();
            frames++;
            if (frames > 20000) throw new InvalidOperationException("the map never opened:\n" + Problems());
        }
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds, frames);
    }

    /// <summary>Lets the opening and the entry animation play out, so what follows is the map at rest.</summary>
    public void Settle()
    {
        Until(() => map.isOpened, "the map opened");
        for (int i = 0; i < 240; i++) host.RunFrame();
    }

    /// <summary>Closes the map and brings the home screen back, as leaving the map would.</summary>
    public void BackHome()
    {
        var ui = V.UIModule();
        ui.ClosePanel(map, true);
        ui.OpenPanel<MHomePanel>(true);
        Until(() => map.isClosed && !map.requestClosed && home.isOpened, "the home panel again");
    }

    /// <summary>Scrolling is as far as the map goes: its last board fills the screen.</summary>
    public bool atTop
    {
        get
        {
            var content = map.view.rect_recttransform;
            float view = map.view.route_scrollrect.viewRect.rect.height;
            return content.anchoredPosition.Y <= view * 0.5f - content.sizeDelta.Y + 1f;
        }
    }

    /// <summary>Scrolling is as far down as the map goes: its first board fills the screen.</summary>
    public bool atBottom => map.view.rect_recttransform.anchoredPosition.Y >= -map.view.route_scrollrect.viewRect.rect.height * 0.5f - 1f;

    /// <summary>One frame of a steady scroll, towards the later levels (<paramref name="direction"/> 1) or back (-1).</summary>
    public void ScrollFrame(float direction = 1f)
    {
        map.view.route_scrollrect.velocity = new Vector2(0f, -SCROLL_SPEED * direction);
        host.RunFrame();
    }

    /// <summary>Back to the first board, at rest.</summary>
    public void ScrollToBottom()
    {
        var scroll = map.view.route_scrollrect;
        scroll.StopMovement();
        scroll.verticalNormalizedPosition = 0f;
        for (int i = 0; i < 4; i++) host.RunFrame();
    }

    public void Dispose()
    {
        host.Dispose();
        V.host = null;
        VClientSetting.instance = null;
        _world.Dispose();
    }

    private void Until(Func<bool> done, string what) => _world.FramesUntil(done, what);

    private string Problems()
    {
        var lines = new List<string>();
        foreach (var (level, message) in _world.log.lines)
            if (level >= LogLevel.Warning) lines.Add(message);
        return string.Join("\n", lines);
    }
}
