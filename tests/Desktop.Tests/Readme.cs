using Xunit;

namespace Desktop.Tests;

/// <summary>The README as the tests read it: its option tables and script events, the game's and the developer tools' apart.</summary>
public static class Readme
{
    public static string Text() => File.ReadAllText(RepositoryFile("README.md"));

    public static string RepositoryFile(string name, [System.Runtime.CompilerServices.CallerFilePath] string thisFile = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(thisFile)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lirrabel.slnx"))) return Path.Combine(dir.FullName, name);
        throw new InvalidOperationException("the repository root is not above " + thisFile);
    }

    // The options a text lists (a README table row or a help line starting with one), and the script
    // events it shows as "<frame> verb" with alternatives split at '|'.
    public static SortedSet<string> Options(string text, string linePattern) =>
        new(System.Text.RegularExpressions.Regex.Matches(text, linePattern, System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value), StringComparer.Ordinal);

    public static SortedSet<string> ScriptEvents(string text) =>
        new(System.Text.RegularExpressions.Regex.Matches(text, @"<frame> ([a-z]+(?:\\?\|[a-z]+)*)")
            .SelectMany(m => m.Groups[1].Value.Replace("\\", "").Split('|')), StringComparer.Ordinal);

    /// <summary>The README's heading over the developer tools, whose options are theirs and not the game's.</summary>
    public const string TOOLS_HEADING = "## Developer tools";

    /// <summary>The README without its developer tools' section.</summary>
    public static string GameSection(string readme)
    {
        var (start, end) = ToolsBounds(readme);
        return readme.Substring(0, start) + readme.Substring(end);
    }

    /// <summary>The README's developer tools' section alone.</summary>
    public static string ToolsSection(string readme)
    {
        var (start, end) = ToolsBounds(readme);
        return readme.Substring(start, end - start);
    }

    // From the tools' heading to the next heading of its level, or to the end.
    private static (int start, int end) ToolsBounds(string readme)
    {
        int start = readme.IndexOf("\n" + TOOLS_HEADING + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no section '" + TOOLS_HEADING + "'");
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        return (start, end >= 0 ? end : readme.Length);
    }
}
