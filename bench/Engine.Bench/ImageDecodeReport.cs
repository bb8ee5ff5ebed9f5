using System.Diagnostics;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;

namespace Engine.Bench;

/// <summary>
/// Decodes every image the package's bundles carry through the asset store, as the game reads them,
/// several rounds over, and prints the time of each round and the median: the cost of art decoding
/// on its own, apart from the rest of a launch.
/// </summary>
public static class ImageDecodeReport
{
    public static int Run(string packageFolder, int rounds = 9)
    {
        Log.consoleEnabled = false;
        var images = new List<(string path, byte[] bytes)>();
        long totalBytes = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(packageFolder, "android"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (!BundleFile.TryRead(File.ReadAllBytes(file), out var bundle, out _)) continue;
            if (bundle.kind != BundleAssetKind.Asset || !bundle.assetPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
            images.Add((bundle.assetPath, bundle.payload));
            totalBytes += bundle.payload.Length;
        }
        long pixels = 0;
        var times = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            pixels = 0;
            var watch = Stopwatch.StartNew();
            foreach (var (path, bytes) in images)
            {
                if (AssetStore.Decode(path, bytes) is Texture2D texture) pixels += (long)texture.width * texture.height;
                else
                {
                    Console.WriteLine($"image decode: {path} did not decode");
                    return 1;
                }
            }
            watch.Stop();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"image decode: {images.Count} files, {totalBytes / 1024.0:F0} KiB, {pixels / 1e6:F1} Mpixels per round");
        Console.WriteLine("rounds (ms): " + string.Join(", ", times.Select(t => t.ToString("F1"))));
        times.Sort();
        Console.WriteLine($"median {times[times.Count / 2]:F1} ms per round (the first round includes JIT)");
        return 0;
    }
}
