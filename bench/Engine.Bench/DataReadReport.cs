using System.Diagnostics;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Engine.Bench;

/// <summary>
/// Reading the package's templates, scenes and atlases as JSON trees, as the store reads them: the
/// first pass in a fresh process (what a launch pays, the reader not yet compiled) and the median of
/// later passes, with what a pass allocates.
/// </summary>
public static class DataReadReport
{
    public static int Run()
    {
        var files = PackageDataFiles(LaunchLoading.FindPackage());
        long bytes = files.Sum(f => (long)f.Length);
        // The preference store has read its file with the framework's JSON reader before any template.
        var prefs = new System.Text.Json.Utf8JsonReader("{\"volume\": 1, \"name\": \"x\"}"u8);
        while (prefs.Read()) { }

        var watch = Stopwatch.StartNew();
        ReadAll(files);
        watch.Stop();
        Console.WriteLine($"{files.Count} files, {bytes / 1024.0:F0} KiB; first pass {watch.Elapsed.TotalMilliseconds:F2} ms");
        var passes = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            watch.Restart();
            ReadAll(files);
            watch.Stop();
            passes.Add(watch.Elapsed.TotalMilliseconds);
        }
        passes.Sort();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ReadAll(files);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"later passes: median {passes[passes.Count / 2]:F2} ms, {allocated / 1024.0:F0} KiB allocated per pass");
        return 0;
    }

    private static void ReadAll(List<byte[]> files)
    {
        foreach (var file in files)
            if (!DataReader.TryRead(file, out _, out var error)) throw new InvalidOperationException("a package file did not read: " + error);
    }

    /// <summary>The payload of every template, scene and atlas of the package, plain file or bundle.</summary>
    private static List<byte[]> PackageDataFiles(string package)
    {
        var files = new List<byte[]>();
        foreach (var file in Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            if (IsData(file)) files.Add(bytes);
            else if (BundleFile.TryRead(bytes, out var bundle, out _) && IsData(bundle.assetPath)) files.Add(bundle.payload);
        }
        return files;
    }

    private static bool IsData(string path) =>
        path.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ||
        path.EndsWith(".atlas.json", StringComparison.OrdinalIgnoreCase);
}
