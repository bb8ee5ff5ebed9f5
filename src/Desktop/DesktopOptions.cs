using System.Globalization;
using Engine.Core;

namespace Lirrabel.Desktop;

/// <summary>The executable's command line, parsed. Options take their value as the next word or after '='.</summary>
public sealed class DesktopOptions
{
    public const int DEFAULT_WINDOW_WIDTH = 540;
    public const int DEFAULT_WINDOW_HEIGHT = 960;
    private const int MAX_WINDOW_SIDE = 16384;

    public const string USAGE =
        "Usage: Lirrabel.Desktop [options]\n" +
        "\n" +
        "With no options the game opens its window and plays.\n" +
        "\n" +
        "Options:\n" +
        "  --data-dir DIR       the user's data folder (preferences, downloads, logs);\n" +
        "                       default: the XDG data folder + /lirrabel\n" +
        "  --headless           no window, no sound: fixed 1/60 s frames, for tests\n" +
        "  --frames N           quit after N frames\n" +
        "  --script FILE        play scripted input, one event per line:\n" +
        "                       '<frame> click <x> <y>', '<frame> key <NAME>',\n" +
        "                       '<frame> screenshot <path>', '<frame> quit'\n" +
        "                       (points in the 1080 x 1920 reference space, origin top-left)\n" +
        "  --window WxH         window size in pixels (default 540x960)\n" +
        "  --log FILE           write every log line to FILE, whatever the log filter\n" +
        "  --config KEY=VALUE   override a configuration value (repeatable)\n" +
        "  --play-level KEY     developer: once the launch has completed, start the level\n" +
        "                       with this Level key (for example 10001) as the level map does\n" +
        "  --preview TEMPLATE   developer: once the launch has completed, show only the object\n" +
        "                       template TEMPLATE (a panel such as shop_panel, or a list item\n" +
        "                       such as shop_item) with sample texts and pictures\n" +
        "  --showcase           open the engine's showcase scene instead of the game\n" +
        "  --crowd TILES,TWEENS with --showcase: add that many tiles, that many of them moving\n" +
        "                       (to measure the frame rate; the average is logged at the end)\n" +
        "  --help               show this text\n";

    public string dataDir { get; private set; } = Application.DefaultDataPath();

    public bool headless { get; private set; }

    /// <summary>Frames to run before quitting; -1 runs until the game quits or the window closes.</summary>
    public int frames { get; private set; } = -1;

    public string scriptPath { get; private set; }

    public int windowWidth { get; private set; } = DEFAULT_WINDOW_WIDTH;

    public int windowHeight { get; private set; } = DEFAULT_WINDOW_HEIGHT;

    public string logPath { get; private set; }

    /// <summary>"KEY=VALUE" overrides in the order given; the framework applies them after its configuration files.</summary>
    public List<string> configOverrides { get; } = new();

    public bool help { get; private set; }

    /// <summary>Developer option: the Level key to start once the launch has completed; 0 when not asked for.</summary>
    public int playLevel { get; private set; }

    /// <summary>Developer option: the name of the one object template to show; none when not asked for.</summary>
    public string previewTemplate { get; private set; }

    /// <summary>Open the engine's showcase (text, images, a button, tweens, a scroll view, a hole mask) instead of the game.</summary>
    public bool showcase { get; private set; }

    /// <summary>Tiles and moving tiles added to the showcase for frame-rate measurements (0, 0: none).</summary>
    public (int tiles, int tweens) crowd { get; private set; }

    /// <summary>Parses the arguments; false with a message naming the bad option when they do not make sense.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        args ??= Array.Empty<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? string.Empty;
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }
            string name = arg, inlineValue = null;
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg.Substring(0, eq);
                inlineValue = arg.Substring(eq + 1);
            }
            bool takesValue = name is "--data-dir" or "--frames" or "--script" or "--window" or "--log" or "--config" or "--crowd" or "--play-level" or "--preview";
            bool isFlag = name is "--headless" or "--help" or "--showcase";
            if (!takesValue && !isFlag)
            {
                error = $"unknown option '{name}'";
                return false;
            }
            if (name != "--config" && !seen.Add(name))
            {
                error = $"option '{name}' given more than once";
                return false;
            }
            if (isFlag)
            {
                if (inlineValue != null)
                {
                    error = $"option '{name}' takes no value";
                    return false;
                }
                if (name == "--headless") options.headless = true;
                else if (name == "--showcase") options.showcase = true;
                else options.help = true;
                continue;
            }
            string value = inlineValue;
            if (value == null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"option '{name}' needs a value";
                    return false;
                }
                value = args[++i];
            }
            if (!options.Apply(name, value, out error)) return false;
        }
        if (options.previewTemplate != null && (options.playLevel > 0 || options.showcase))
        {
            error = "'--preview' shows one template alone and cannot be combined with '--play-level' or '--showcase'";
            return false;
        }
        return true;
    }

    private bool Apply(string name, string value, out string error)
    {
        error = null;
        switch (name)
        {
            case "--data-dir":
                if (string.IsNullOrWhiteSpace(value)) return Fail($"'--data-dir' needs a folder", out error);
                dataDir = Path.GetFullPath(value);
                return true;
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    return Fail($"'--frames' needs a whole number of at least 1, got '{value}'", out error);
                frames = n;
                return true;
            case "--script":
                if (string.IsNullOrWhiteSpace(value)) return Fail("'--script' needs a file", out error);
                if (!File.Exists(value)) return Fail($"script file '{value}' does not exist", out error);
                scriptPath = Path.GetFullPath(value);
                return true;
            case "--window":
                if (!TryParseSize(value, out int w, out int h))
                    return Fail($"'--window' needs WIDTHxHEIGHT (for example 540x960), each 1 to {MAX_WINDOW_SIDE}, got '{value}'", out error);
                windowWidth = w;
                windowHeight = h;
                return true;
            case "--log":
                if (string.IsNullOrWhiteSpace(value)) return Fail("'--log' needs a file", out error);
                logPath = Path.GetFullPath(value);
                return true;
            case "--crowd":
                var counts = value.Split(',');
                if (counts.Length != 2 || !int.TryParse(counts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int tiles) ||
                    !int.TryParse(counts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int tweens) ||
                    tiles > 2000 || tweens > tiles)
                    return Fail($"'--crowd' needs TILES,TWEENS (at most 2000 tiles, no more tweens than tiles), got '{value}'", out error);
                crowd = (tiles, tweens);
                return true;
            case "--play-level":
                // Level keys are positive; a sign or a fraction is a typing slip, not a level.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1)
                    return Fail($"'--play-level' needs a Level key (a whole number, for example 10001), got '{value}'", out error);
                playLevel = level;
                return true;
            case "--preview":
                // The name becomes part of a bundle path: nothing but a plain template name may pass.
                if (!IsTemplateName(value))
                    return Fail($"'--preview' needs a template name of letters, digits and '_' (for example shop_panel), got '{value}'", out error);
                previewTemplate = value.ToLowerInvariant();
                return true;
            case "--config":
                int eq = value.IndexOf('=');
                if (eq <= 0 || value.Substring(0, eq).Trim().Length == 0)
                    return Fail($"'--config' needs KEY=VALUE, got '{value}'", out error);
                configOverrides.Add(value);
                return true;
        }
        return Fail($"unknown option '{name}'", out error);
    }

    private static bool IsTemplateName(string value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > 64) return false;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        }
        return true;
    }

    private static bool TryParseSize(string value, out int width, out int height)
    {
        width = height = 0;
        var parts = value.Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width >= 1 && height >= 1 && width <= MAX_WINDOW_SIDE && height <= MAX_WINDOW_SIDE;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
