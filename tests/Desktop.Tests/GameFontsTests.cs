/*
 * Checks how GameFonts reads fonts ahead with Preload and hands them to the text layer with
 * UseDefault, and that PackageCheck gives the same verdict with or without the read-ahead.
 * Text.defaultFont and the log's sinks are shared by the whole process, so the constructor adds a
 * sink that gathers warnings, and Dispose removes it and puts the earlier default font back. Tests
 * that need a missing or broken font build their own package in a temporary folder and leave the
 * shipped one alone.
 */
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Lirrabel.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The game's fonts read ahead on a worker thread while the window opens, then taken up as the default.</summary>
public sealed class GameFontsTests : IDisposable
{
    /// <summary>
    /// Being both a list and a sink, it lets the tests assert on the logged messages directly.
    /// </summary>
    private sealed class Warnings : List<string>, ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Lower levels are dropped, so that an empty list means nothing went wrong.
            if (level >= LogLevel.Warning) Add(message);
        }
    }

    private readonly Warnings _warnings = new();
    /// <summary>
    /// Field initialisers run before the test body, so this holds the font from before the test
    /// changed it.
    /// </summary>
    private readonly Font _savedDefault = Text.defaultFont;
    private readonly string _package = Path.Combine(Path.GetTempPath(), "lirrabel-fonts-" + Guid.NewGuid().ToString("N"));
    private static readonly string _shipped = Path.Combine(AppContext.BaseDirectory, "package");

    public GameFontsTests() => Log.AddSink(_warnings);

    public void Dispose()
    {
        Log.RemoveSink(_warnings);
        Text.defaultFont = _savedDefault;
        // Not every test creates _package; deleting a missing folder throws
        // DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(_package, true); } catch (IOException) { }
    }

    [Fact]
    public void Fonts_read_ahead_become_the_default_with_their_metrics_already_read()
    {
        GameFonts.Preload(_shipped);
        Assert.True(GameFonts.UseDefault(_shipped));

        var latin = Text.defaultFont;
        Assert.Equal(GameFonts.LATIN, latin.name);
        // Assert.Single returns the only fallback, so its count and its name are checked together.
        Assert.Equal(GameFonts.CHINESE, Assert.Single(latin.fallbacks).name);
        // The text layer's first use finds them parsed instead of parsing on the main thread.
        Assert.IsType<TrueTypeMetrics>(latin.metricsHandle);
        Assert.IsType<TrueTypeMetrics>(latin.fallbacks[0].metricsHandle);
        Assert.True(TrueTypeMetrics.For(latin.fallbacks[0]).HasGlyph('麻'));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_font_the_read_ahead_could_not_find_is_reported_as_without_it()
    {
        Directory.CreateDirectory(Path.Combine(_package, GameFonts.FOLDER));
        // Only the Latin font is copied, so the Chinese one is missing from this package.
        File.Copy(Path.Combine(_shipped, GameFonts.FOLDER, GameFonts.LATIN), Path.Combine(_package, GameFonts.FOLDER, GameFonts.LATIN));

        GameFonts.Preload(_package);
        Assert.True(GameFonts.UseDefault(_package));

        Assert.Equal(GameFonts.LATIN, Text.defaultFont.name);
        Assert.Empty(Text.defaultFont.fallbacks);
        Assert.Contains(_warnings, w => w.Contains(GameFonts.CHINESE) && w.Contains("is missing"));
    }

    [Fact]
    public void Fonts_read_ahead_from_another_folder_are_not_taken()
    {
        Directory.CreateDirectory(Path.Combine(_package, GameFonts.FOLDER));
        // This package's font folder is empty, so fonts found after UseDefault can only come from
        // the shipped package.
        GameFonts.Preload(_package);

        Assert.True(GameFonts.UseDefault(_shipped));
        Assert.Equal(GameFonts.LATIN, Text.defaultFont.name);
        Assert.Single(Text.defaultFont.fallbacks);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(false, GameFonts.CHINESE)]
    [InlineData(true, GameFonts.CHINESE)]
    [InlineData(true, GameFonts.LATIN)]
    public void The_package_check_judges_the_fonts_the_same_whether_they_were_read_ahead_or_not(bool readAhead, string broken)
    {
        CopyFolder(_shipped, _package);
        // The file still exists but is far too short for a font, so the check has to look inside
        // it to notice.
        if (broken != null) File.WriteAllBytes(Path.Combine(_package, GameFonts.FOLDER, broken), new byte[] { 0, 1, 0, 0, 9, 9, 9 });
        if (readAhead) GameFonts.Preload(_package);

        bool whole = PackageCheck.IsWhole(_package, out string problem);

        Assert.Equal(broken == null, whole);
        if (broken != null) Assert.Equal(GameFonts.FOLDER + "/" + broken + " is not a usable TrueType font", problem);
        // The check only looks: the fonts read ahead are still there for the game to take up.
        if (readAhead && broken == null)
        {
            // This comes after IsWhole on purpose: it would fail if the check had used up the
            // fonts.
            Assert.True(GameFonts.UseDefault(_package));
            Assert.IsType<TrueTypeMetrics>(Text.defaultFont.metricsHandle);
        }
    }
}
