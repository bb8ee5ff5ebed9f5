using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// The level map of the shipped game, headless: one frame of a steady scroll (up the whole map and
/// back down again, so about one frame in forty brings a new centre board), and opening the map
/// from Play on the home screen to its first frame on screen, with the map's assets already held
/// in the pools (the quick mode "levelmap" reports the first, cold opening).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelMapBenchmark
{
    private LevelMapWorld _world;
    private float _direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _world = new LevelMapWorld(MahjongBoardFile.FindPackage());
        _world.OpenFromHome();
        _world.Settle();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        if (_direction > 0f && _world.atTop) _direction = -1f;
        else if (_direction < 0f && _world.atBottom) _direction = 1f;
        _world.ScrollFrame(_direction);
    }

    [IterationSetup(Target = nameof(OpenFromHome))]
    public void ToHome() => _world.BackHome();

    [Benchmark(OperationsPerInvoke = 1)]
    public int OpenFromHome() => _world.OpenFromHome().frames;

    [IterationCleanup(Target = nameof(OpenFromHome))]
    public void LetItOpen() => _world.Settle();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
