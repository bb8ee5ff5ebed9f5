using System.Text.Json;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Lirrabel.Desktop;

/// <summary>
/// Looks over the app package before the game starts: its configuration file is there, each bundle
/// folder's manifest can be read, and every bundle it lists is there with the content hash it names.
/// A package damaged on disk would otherwise only show as a home screen without levels and a stream
/// of loading errors. The files read before any bundle (the start scene, the entry's template, the
/// client setting) must be whole JSON objects and the fonts usable TrueType files: without them the
/// window stays black, blank or stuck on its loading bar.
/// </summary>
public static class PackageCheck
{
    /// <summary>True when the package at <paramref name="packageFolder"/> is whole; otherwise <paramref name="problem"/> names the first damaged file.</summary>
    public static bool IsWhole(string packageFolder, out string problem)
    {
        problem = null;
        if (!File.Exists(Path.Combine(packageFolder, "config.ini")))
            return Fail("config.ini is missing", out problem);
        string android = Path.Combine(packageFolder, "android");
        string[] folders = Directory.Exists(android) ? Directory.GetDirectories(android) : Array.Empty<string>();
        Array.Sort(folders, StringComparer.Ordinal);
        // The parts are looked over side by side (the check runs while the window opens); the first
        // damaged file is still the first in this order, whichever part ends first.
        var parts = new List<Func<string>> { () => StartFilesProblem(packageFolder), () => FontsProblem(packageFolder) };
        if (folders.Length == 0) parts.Add(() => "android/ holds no bundle folder");
        foreach (var folder in folders) parts.Add(() => FolderProblem(folder));
        var problems = new string[parts.Count];
        var failures = new Exception[parts.Count];
        Parallel.For(0, parts.Count, i =>
        {
            try { problems[i] = parts[i](); }
            catch (Exception e) { failures[i] = e; }
        });
        for (int i = 0; i < parts.Count; i++)
        {
            if (failures[i] != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failures[i]);
            if (problems[i] != null) return Fail(problems[i], out problem);
        }
        return true;
    }

    private static string StartFilesProblem(string packageFolder)
    {
        foreach (var file in START_FILES)
        {
            if (!IsJsonObject(Path.Combine(packageFolder, file), out string why)) return file + " " + why;
        }
        return null;
    }

    private static string FontsProblem(string packageFolder)
    {
        foreach (var font in new[] { GameFonts.LATIN, GameFonts.CHINESE })
        {
            string file = GameFonts.FOLDER + "/" + font;
            string path = Path.Combine(packageFolder, GameFonts.FOLDER, font);
            if (!File.Exists(path)) return file + " is missing";
            // Read for the game already (the fonts are preloaded while the window opens), a font is not parsed again.
            if (!GameFonts.TryGetPreloaded(packageFolder, font, out var bytes, out var metrics))
            {
                bytes = Read(path);
                if (bytes == null) return file + " cannot be read";
                if (!TrueTypeMetrics.TryParse(bytes, out metrics, out _)) metrics = null;
            }
            if (metrics == null || !metrics.canRasterise)
                return file + " is not a usable TrueType font";
        }
        return null;
    }

    private static string FolderProblem(string folder)
    {
        string name = Path.GetFileName(folder);
        string manifestPath = Path.Combine(folder, name);
        string shown = "android/" + name + "/" + name;
        if (!File.Exists(manifestPath)) return shown + " (the folder's manifest) is missing";
        var manifestBytes = Read(manifestPath);
        if (manifestBytes == null) return shown + " cannot be read";
        if (!BundleFile.TryRead(manifestBytes, out var file, out string error) || file.kind != BundleAssetKind.Manifest)
            return shown + " is not a manifest: " + (error ?? "another kind of bundle");
        var manifest = AssetBundleManifest.Parse(file.payload, shown);
        if (manifest == null) return shown + " cannot be read as a manifest";
        return BundleProblem(folder, name, manifest);
    }

    /// <summary>Bundles read at once: the folder's files are read and hashed side by side, since the check runs while the window opens.</summary>
    private const int READERS = 4;

    /// <summary>The first (in the manifest's order) of the folder's bundles that is damaged, or none.</summary>
    private static string BundleProblem(string folder, string name, AssetBundleManifest manifest)
    {
        string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        string[] bundles = manifest.GetAllAssetBundles();
        var problems = new string[bundles.Length];
        var readers = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, READERS) };
        Parallel.For(0, bundles.Length, readers, i => problems[i] = BundleProblem(folder, root, name, bundles[i], manifest));
        foreach (var damaged in problems)
        {
            if (damaged != null) return damaged;
        }
        return null;
    }

    private static string BundleProblem(string folder, string root, string name, string bundle, AssetBundleManifest manifest)
    {
        string path = Path.GetFullPath(Path.Combine(folder, bundle));
        string shown = "android/" + name + "/" + bundle;
        // Names come from the manifest: none may point outside its folder.
        if (!path.StartsWith(root, StringComparison.Ordinal)) return shown + " lies outside its folder";
        if (!File.Exists(path)) return shown + " is missing";
        var bytes = Read(path);
        if (bytes == null) return shown + " cannot be read";
        if (Hash128.Compute(bytes) != manifest.GetAssetBundleHash(bundle)) return shown + " does not match the content hash in its manifest";
        return null;
    }

    /// <summary>The package's files read before any bundle, by their path in the package.</summary>
    public static readonly string[] START_FILES =
    {
        "scenes/Start.scene.json",
        "scenes/MEntry.template.json",
        "Resources/VClientSetting.json",
    };

    private static bool IsJsonObject(string path, out string why)
    {
        why = null;
        if (!File.Exists(path))
        {
            why = "is missing";
            return false;
        }
        var bytes = Read(path);
        if (bytes == null)
        {
            why = "cannot be read";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return true;
            why = "is not a JSON object";
            return false;
        }
        catch (JsonException e)
        {
            why = $"is not whole JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
            return false;
        }
    }

    private static byte[] Read(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }
}
