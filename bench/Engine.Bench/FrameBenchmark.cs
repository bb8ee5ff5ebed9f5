using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;

namespace Engine.Bench;

/// <summary>One headless frame of a full board and its HUD: updates, tweens, layout and the draw-list build.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmark
{
    private HeadlessTestHost _host;

    [GlobalSetup]
    public void Setup()
    {
        Log.consoleEnabled = false;
        _host = new HeadlessTestHost(1080, 1920);
        BoardScene.Build();
        _host.Frames(120);
    }

    [Benchmark]
    public bool HeadlessFrame() => _host.engine.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
