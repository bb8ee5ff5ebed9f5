using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Headless;

namespace Engine.Bench;

/// <summary>One headless frame of a full board and its HUD: updates, tweens, layout and the draw-list build.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmark
{
    private EngineHost _host;

    [GlobalSetup]
    public void Setup()
    {
        Log.consoleEnabled = false;
        _host = new EngineHost(new HeadlessPlatform(1080, 1920));
        BoardScene.Build();
        for (int i = 0; i < 120; i++) _host.RunFrame();
    }

    [Benchmark]
    public bool HeadlessFrame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
