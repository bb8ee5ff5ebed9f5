using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Lirrabel.Desktop;

/// <summary>
/// The game's type: texts that name no font of their own are set in DejaVu Sans Bold, with the
/// Chinese fallback chained behind it so that either language reads from the same labels. The
/// fallback has no bold face: beside the bold letters the renderer draws it emboldened.
/// </summary>
public static class GameFonts
{
    public const string FOLDER = "fonts";
    public const string LATIN = "DejaVuSans-Bold.ttf";
    public const string CHINESE = "DroidSansFallbackFull.ttf";

    /// <summary>
    /// Loads the fonts from the package's font folder under <paramref name="packageFolder"/> and
    /// makes them the default of every text. False (logged) when the Latin font is missing; texts
    /// then stay blank rather than the run failing.
    /// </summary>
    public static bool UseDefault(string packageFolder)
    {
        string folder = Path.Combine(packageFolder, FOLDER);
        var read = TakeRead(folder);
        var chinese = Load(Path.Combine(folder, CHINESE), null, read?.chinese);
        var latin = Load(Path.Combine(folder, LATIN), chinese, read?.latin);
        var font = latin ?? chinese;
        if (font == null)
        {
            Log.Error($"GameFonts: no font in '{folder}'; texts stay blank");
            return false;
        }
        Text.defaultFont = font;
        return latin != null;
    }

    /// <summary>
    /// Reads the fonts under <paramref name="packageFolder"/> (about 5 MB) and their metrics on a worker
    /// thread, for <see cref="UseDefault"/> to take up, so that the reading is done while the window
    /// opens. What the worker could not read is read again there, which reports it as before.
    /// </summary>
    public static void Preload(string packageFolder)
    {
        string folder = Path.Combine(packageFolder, FOLDER);
        var reading = Task.Run(() => new FontFiles(Read(Path.Combine(folder, LATIN)), Read(Path.Combine(folder, CHINESE))));
        lock (_gate) _preloaded = (folder, reading);
    }

    /// <summary>
    /// The font <paramref name="font"/> as <see cref="Preload"/> read it from under <paramref name="packageFolder"/>
    /// (waiting for the read): its bytes and its metrics (none when it is no usable font). False when the
    /// preload did not run for that folder, was taken up already or could not read the file; the caller
    /// then reads it itself. The package check looks the fonts over from here rather than parse them twice.
    /// </summary>
    internal static bool TryGetPreloaded(string packageFolder, string font, out byte[] bytes, out TrueTypeMetrics metrics)
    {
        bytes = null;
        metrics = null;
        string folder = Path.Combine(packageFolder, FOLDER);
        Task<FontFiles> reading;
        lock (_gate)
        {
            if (_preloaded.folder != folder || _preloaded.reading == null) return false;
            reading = _preloaded.reading;
        }
        var files = reading.GetAwaiter().GetResult();
        var file = font == LATIN ? files.latin : font == CHINESE ? files.chinese : null;
        if (file == null) return false;
        bytes = file.bytes;
        metrics = file.metrics;
        return true;
    }

    private sealed record FontFile(byte[] bytes, TrueTypeMetrics metrics);

    private sealed record FontFiles(FontFile latin, FontFile chinese);

    private static readonly object _gate = new();
    private static (string folder, Task<FontFiles> reading) _preloaded;

    /// <summary>The fonts <see cref="Preload"/> read from <paramref name="folder"/>, once; none when it read from elsewhere or did not run.</summary>
    private static FontFiles TakeRead(string folder)
    {
        Task<FontFiles> reading;
        lock (_gate)
        {
            if (_preloaded.folder != folder) return null;
            reading = _preloaded.reading;
            _preloaded = default;
        }
        return reading.GetAwaiter().GetResult();
    }

    // Quietly: a file that cannot be read is left to the main thread, which logs why.
    private static FontFile Read(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new FontFile(bytes, TrueTypeMetrics.TryParse(bytes, out var metrics, out _) ? metrics : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Font Load(string path, Font fallback, FontFile read)
    {
        if (read == null && !File.Exists(path))
        {
            Log.Warning($"GameFonts: font '{path}' is missing");
            return null;
        }
        try
        {
            var bytes = read?.bytes ?? File.ReadAllBytes(path);
            var font = fallback == null ? FontLoader.FromBytes(Path.GetFileName(path), bytes) : FontLoader.FromBytes(Path.GetFileName(path), bytes, fallback);
            // The text layer parses a font's metrics at its first use; already parsed, they are kept for it.
            if (font != null && read?.metrics != null) font.metricsHandle = read.metrics;
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GameFonts: font '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
