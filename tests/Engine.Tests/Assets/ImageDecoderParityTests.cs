/*
 * Checks ImageDecoder against PngDecoder on the images in the Android package. The test unpacks
 * each bundle, decodes its payload with both and compares size and pixel bytes. Repository finds
 * the package by walking up from the test binaries to the solution file.
 */
using Engine.Assets;
using Engine.Assets.Bundles;
using Xunit;

namespace Engine.Tests.Assets;

public class ImageDecoderParityTests
{
    private static string Repository()
    {
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Lirrabel.slnx"))) return dir;
        throw new InvalidOperationException("repository not found");
    }

    [Fact]
    public void Every_package_image_decodes_to_the_same_pixels_as_before()
    {
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repository(), "package", "android"), "*", SearchOption.AllDirectories))
        {
            // Files that are not bundles are passed over, so the count at the end shows that
            // images were really compared.
            if (!BundleFile.TryRead(File.ReadAllBytes(file), out var bundle, out _)) continue;
            if (!bundle.assetPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
            Assert.True(PngDecoder.TryDecode(bundle.payload, out int w0, out int h0, out var old, out var e0), e0);
            Assert.True(ImageDecoder.TryDecode(bundle.payload, out int w1, out int h1, out var now, out var e1), e1);
            Assert.Equal((w0, h0), (w1, h1));
            Assert.True(old.AsSpan().SequenceEqual(now), bundle.assetPath);
            count++;
        }
        Assert.True(count > 50, $"{count}");
    }
}
