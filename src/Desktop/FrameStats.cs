using System.Diagnostics;
using System.Globalization;
using Engine.Core;

namespace Lirrabel.Desktop;

/// <summary>
/// With LIRRABEL_FRAME_STATS=1 in the environment, every 5 s the log gets one line on the frames of
/// those seconds: how many ran and how many were drawn, and the main thread's work per frame (the
/// update up to the draw list, then drawing and presenting, the pacing's sleep left out). The window
/// benchmark reads these lines.
/// </summary>
internal sealed class FrameStats
{
    public const string VARIABLE = "LIRRABEL_FRAME_STATS";
    private const double PERIOD_SECONDS = 5;

    private readonly List<double> _work = new(512);
    private readonly List<double> _drawnWork = new(512);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _update, _draw;
    private int _frames, _drawn;

    public static FrameStats FromEnvironment() => Environment.GetEnvironmentVariable(VARIABLE) == "1" ? new FrameStats() : null;

    public void Add(EngineHost host)
    {
        _frames++;
        double work = (host.lastUpdateSeconds + host.lastDrawSeconds) * 1000.0;
        if (host.lastFrameDrawn)
        {
            _drawn++;
            _drawnWork.Add(work);
        }
        _update += host.lastUpdateSeconds;
        _draw += host.lastDrawSeconds;
        _work.Add(work);
        double seconds = _clock.Elapsed.TotalSeconds;
        if (seconds < PERIOD_SECONDS) return;
        _work.Sort();
        _drawnWork.Sort();
        double median = _work[_work.Count / 2], p95 = _work[Math.Min(_work.Count - 1, (int)(_work.Count * 0.95))];
        double drawnMedian = _drawnWork.Count > 0 ? _drawnWork[_drawnWork.Count / 2] : 0;
        var gc = GC.GetGCMemoryInfo();
        // Under software GL the textures live in the process's own memory: the log shows how much.
        string gl = host.platform is Engine.Raylib.RaylibPlatform window
            ? string.Create(CultureInfo.InvariantCulture,
                $"; GL textures {window.raylibRenderer.textureBytes / 1048576.0:0.0} MiB in {window.raylibRenderer.textureCount}, " +
                $"glyph pages {window.raylibRenderer.glyphPageBytes / 1048576.0:0.0} MiB in {window.raylibRenderer.glyphPageCount}")
            : "";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"frame stats: {_frames} frames in {seconds:0.00} s ({_frames / seconds:0.0} per second), {_drawn} drawn (work median {drawnMedian:0.000} ms); " +
            $"work per frame median {median:0.000} ms, p95 {p95:0.000} ms (update {_update * 1000.0 / _frames:0.000}, draw {_draw * 1000.0 / _frames:0.000}); " +
            $"managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MiB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MiB") + gl);
        _work.Clear();
        _drawnWork.Clear();
        _update = _draw = 0;
        _frames = _drawn = 0;
        _clock.Restart();
    }
}
