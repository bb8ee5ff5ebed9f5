using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>One headless frame of the running 122-tile level of the package: the game's step, its tiles, tweens and the draw list.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayGameFrameBenchmark
{
    private PlayGameFrame _play;

    [GlobalSetup]
    public void Setup()
    {
        _play = new PlayGameFrame(MahjongBoardFile.FindPackage());
        _play.Start();
        for (int i = 0; i < 200; i++) _play.host.RunFrame();
        _play.PlayOnePair();
    }

    [Benchmark]
    public bool RunningLevelFrame() => _play.host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _play.Dispose();
}
