/*
 * Copies the shipped package to a temporary folder, damages several bundles there and checks that
 * PackageCheck.IsWhole reports the one that comes first in order. The constructor makes the copy
 * before the test and Dispose removes it afterwards, so the shipped files stay whole.
 */
using Lirrabel.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The package check on a copy of the shipped package with some of its files spoilt.</summary>
public sealed class PackageCheckTests : IDisposable
{
    private readonly string _package = Path.Combine(Path.GetTempPath(), "lirrabel-package-check-" + Guid.NewGuid().ToString("N"));

    public PackageCheckTests()
    {
        string from = Path.Combine(AppContext.BaseDirectory, "package");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_package, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_package, true); } catch (IOException) { }
    }

    [Fact]
    public void Of_several_damaged_bundles_the_first_in_the_manifests_order_is_named()
    {
        // The bundles are read side by side; which one is found first must not depend on which read ends first.
        string folder = Path.Combine(_package, "android", "lirrabel");
        // Forward slashes and ordinal order give the same names and sequence on each platform, in
        // the form the problem text uses.
        var bundles = Directory.EnumerateFiles(Path.Combine(folder, "assets"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(bundles.Count > 20);
        // Spoils the last, the middle and the eighth bundle, in that order. With 30 bundles these
        // are indexes 29, 15 and 7, and index 10 is deleted below.
        foreach (var spoilt in new[] { bundles[^1], bundles[bundles.Count / 2], bundles[7] })
        {
            string path = Path.Combine(folder, spoilt);
            var bytes = File.ReadAllBytes(path);
            // Flipping the last byte keeps the length, so only the content gives the damage away.
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(path, bytes);
        }
        File.Delete(Path.Combine(folder, bundles[bundles.Count / 3]));

        Assert.False(PackageCheck.IsWhole(_package, out string problem));
        Assert.Equal($"android/lirrabel/{bundles[7]} does not match the content hash in its manifest", problem);
    }
}
