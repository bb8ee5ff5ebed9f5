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
        var chinese = Load(Path.Combine(folder, CHINESE), null);
        var latin = Load(Path.Combine(folder, LATIN), chinese);
        var font = latin ?? chinese;
        if (font == null)
        {
            Log.Error($"GameFonts: no font in '{folder}'; texts stay blank");
            return false;
        }
        Text.defaultFont = font;
        return latin != null;
    }

    private static Font Load(string path, Font fallback)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"GameFonts: font '{path}' is missing");
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            return fallback == null ? FontLoader.FromBytes(Path.GetFileName(path), bytes) : FontLoader.FromBytes(Path.GetFileName(path), bytes, fallback);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GameFonts: font '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
