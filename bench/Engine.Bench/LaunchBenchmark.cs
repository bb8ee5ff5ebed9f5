using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>The launch loading of the real package, from a fresh engine each time.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LaunchBenchmark
{
    private LaunchLoading _launch;
    private string _package;

    [GlobalSetup]
    public void Setup() => _package = LaunchLoading.FindPackage();

    [IterationSetup]
    public void NewEngine() => _launch = new LaunchLoading(_package);

    [Benchmark(OperationsPerInvoke = 1)]
    public int LaunchLoadingOfThePackage() => _launch.Run();

    [IterationCleanup]
    public void DropEngine() => _launch.Dispose();
}
