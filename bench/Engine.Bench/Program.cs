using BenchmarkDotNet.Running;
using Engine.Core;
using Engine.Headless;

namespace Engine.Bench;

public static class Program
{
    /// <summary>
    /// "alloc" prints the bytes allocated per steady frame over a running board (quick check);
    /// "launch" prints the frames, time and allocation of the launch loading of the package, and
    /// with the path of Lirrabel.Desktop.dll (and optionally one KEY=VALUE) the time from process
    /// start to the opened home panel of a first and a second launch with their peak memory;
    /// "dataread" prints the time of reading every template, scene and atlas of the package, cold and warm;
    /// "playframe" prints time and allocation per frame of a running level of the package;
    /// "levelmap" prints the time from Play to the first frame of the level map and the time and
    /// allocation per frame of scrolling the map from its first board to its last;
    /// "images" decodes every image of the package's bundles several rounds over and prints the median;
    /// "window" with one or two built executables runs them in a window under a virtual display and
    /// prints start, rest CPU, memory and frame figures side by side (see <see cref="WindowReport"/>);
    /// anything else goes to BenchmarkDotNet (for example: --filter '*FrameBenchmark*').
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "alloc")
        {
            Log.consoleEnabled = false;
            using var world = new HeadlessTestHost(1080, 1920);
            var host = world.engine;
            int elements = BoardScene.Build();
            for (int i = 0; i < 300; i++) host.RunFrame();
            const int frames = 600;
            var watch = new System.Diagnostics.Stopwatch();
            long bytes = 0;
            int allocatingFrames = 0;
            watch.Start();
            for (int i = 0; i < frames; i++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                long used = GC.GetAllocatedBytesForCurrentThread() - start;
                bytes += used;
                if (used != 0) allocatingFrames++;
            }
            watch.Stop();
            Console.WriteLine($"frames that allocated: {allocatingFrames} of {frames}");
            Console.WriteLine($"elements {elements}, commands {host.drawList.commandCount}, vertices {host.drawList.vertexCount}, glyphs {host.drawList.glyphCount}");
            Console.WriteLine($"allocated per frame: {bytes / (double)frames:F1} bytes; mean frame {watch.Elapsed.TotalMilliseconds / frames:F3} ms");
            return 0;
        }
        if (args.Length > 0 && args[0] == "launch")
        {
            var package = LaunchLoading.FindPackage();
            for (int round = 0; round < 3; round++)
            {
                using var launch = new LaunchLoading(package);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var watch = System.Diagnostics.Stopwatch.StartNew();
                int frames = launch.Run();
                watch.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Console.WriteLine($"launch loading: {frames} frames, {watch.Elapsed.TotalMilliseconds:F1} ms of work, {bytes / 1024.0:F0} KiB allocated");
            }
            // With the executable's path, also process start to the opened home panel, twice.
            if (args.Length > 1) return LaunchToHomeReport.Run(args[1], args.Length > 2 ? args[2] : null);
            return 0;
        }
        if (args.Length > 0 && args[0] == "dataread") return DataReadReport.Run();
        if (args.Length > 0 && args[0] == "images") return ImageDecodeReport.Run(LaunchLoading.FindPackage());
        if (args.Length > 0 && args[0] == "playframe") return PlayFrameReport.Run();
        if (args.Length > 0 && args[0] == "levelmap") return LevelMapReport.Run();
        if (args.Length > 0 && args[0] == "window") return WindowReport.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
