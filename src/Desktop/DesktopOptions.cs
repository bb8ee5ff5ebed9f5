/*
 * Turns the game's command line into one settings object and holds the help text that describes
 * it. TryParse walks the words once, splits each option from its value, refuses unknown and
 * repeated ones, and hands each value to Apply, which checks it and stores it in a property.
 * Properties no option touched keep their defaults. Parsing stops at the first bad word with a
 * message, so a caller should use the result only when TryParse returned true. A new option that
 * takes a value needs an entry in TakesValue, a case in Apply and a line in OPTIONS_HELP.
 */
using Engine.Core;

namespace Lirrabel.Desktop;

/// <summary>The executable's command line, parsed. Options take their value as the next word or after '='.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The help text spells out 540x960 as plain characters, so a change to either default has to
    /// be repeated there.
    /// </summary>
    public const int DEFAULT_WINDOW_WIDTH = 540;
    public const int DEFAULT_WINDOW_HEIGHT = 960;
    /// <summary>
    /// Upper limit for each side separately, inclusive: 16384x1 passes and 16385x1 is refused.
    /// </summary>
    private const int MAX_WINDOW_SIDE = 16384;

    /// <summary>The --help text of the game's executable.</summary>
    public const string USAGE =
        "Usage: Lirrabel.Desktop [options]\n" +
        "\n" +
        "With no options the game opens its window and plays.\n" +
        "\n" +
        "Options:\n" +
        OPTIONS_HELP +
        DETAILS_HELP;

    /// <summary>One line or more per option, as --help lists them; a program built on this start-up lists them too.</summary>
    public const string OPTIONS_HELP =
        "  --data-dir DIR       keep everything under DIR (for tests): the preferences in DIR, the\n" +
        "                       bundle cache in DIR/cache, the log files in DIR/logs. By default the\n" +
        "                       preferences are in $XDG_DATA_HOME/lirrabel (~/.local/share/lirrabel),\n" +
        "                       the cache in $XDG_CACHE_HOME/lirrabel (~/.cache/lirrabel) and the log\n" +
        "                       files in $XDG_STATE_HOME/lirrabel (~/.local/state/lirrabel)\n" +
        "  --headless           no window, no sound: fixed 1/60 s frames, for tests\n" +
        "  --frames N           quit after N frames\n" +
        "  --script FILE        play scripted input from FILE, one event per line (below)\n" +
        "  --window WxH         window size in pixels (default 540x960)\n" +
        "  --log FILE           also write the log to FILE, started afresh: every line the game logs,\n" +
        "                       information included while the terminal shows only warnings and errors;\n" +
        "                       the game's own detailed lines are logged only with --config SHOW_LOG=true\n" +
        "  --config KEY=VALUE   override a line of config.ini (for example SHOW_LOG=true); repeatable\n" +
        "  --seed N             deal the tiles from random seed N (0 or more), so that a level is dealt\n" +
        "                       the same way on every run (for screenshots)\n" +
        "  --play-level KEY     developer: once the launch has completed, start the level with this\n" +
        "                       Level key (for example 10001) as the level map does; a key the Level\n" +
        "                       table does not hold stops the run with code 2\n" +
        "  --help               show this text\n";

    /// <summary>The script events and how a run ends, after the options in --help.</summary>
    public const string DETAILS_HELP =
        "\n" +
        "Script events ('#' starts a comment; points in the 1080 x 1920 reference space, origin top-left):\n" +
        "  <frame> click <x> <y>           press and release at the point\n" +
        "  <frame> down|up|move <x> <y>    press, release or move the pointer\n" +
        "  <frame> key <NAME>              press a key (Space, Escape, A, Up, Enter, ...)\n" +
        "  <frame> screenshot <path>       save the window as a PNG (nothing is drawn headless)\n" +
        "  <frame> quit                    quit\n" +
        "  <frame> minimize|restore        minimise or restore the window (pauses, resumes the game)\n" +
        "  <frame> blur|focus              take the focus away or give it back\n" +
        "\n" +
        "Ctrl+C (SIGINT) or SIGTERM quits as closing the window does, saving first.\n" +
        "Each run writes a log file of its own in the log folder; the newest 5 are kept.\n" +
        "One game runs per data folder: a second copy on the same folder says so and exits.\n" +
        "Exit codes: 0 after a normal quit, 1 when the game could not run (no window, damaged files,\n" +
        "another copy on the data folder, an error), 2 for bad options.\n";

    /// <summary>The preferences' folder.</summary>
    public string dataDir { get; private set; } = Application.DefaultDataPath(GameProduct.FOLDER_NAME);

    /// <summary>The bundle cache's folder: apart from the preferences, unless '--data-dir' keeps all in one.</summary>
    public string cacheDir { get; private set; } = Application.DefaultCachePath(GameProduct.FOLDER_NAME);

    /// <summary>Where each run's log file goes.</summary>
    public string logDir { get; private set; } = Application.DefaultStatePath(GameProduct.FOLDER_NAME);

    /// <summary>The seed of the tile deals; none for a new deal each run.</summary>
    public int? seed { get; private set; }

    /// <summary>
    /// Set by the bare flag; '--headless=true' is refused because flags take no value.
    /// </summary>
    public bool headless { get; private set; }

    /// <summary>Frames to run before quitting; -1 runs until the game quits or the window closes.</summary>
    public int frames { get; private set; } = -1;

    /// <summary>
    /// Null without '--script'; otherwise a full path to a file that existed when the arguments
    /// were parsed.
    /// </summary>
    public string scriptPath { get; private set; }

    /// <summary>
    /// Changed only together with the height, after both sides have passed the size check.
    /// </summary>
    public int windowWidth { get; private set; } = DEFAULT_WINDOW_WIDTH;

    public int windowHeight { get; private set; } = DEFAULT_WINDOW_HEIGHT;

    /// <summary>
    /// Null without '--log'. It is independent of logDir, so '--data-dir' does not move it,
    /// whichever of the two comes first.
    /// </summary>
    public string logPath { get; private set; }

    /// <summary>"KEY=VALUE" overrides in the order given; the framework applies them after its configuration files.</summary>
    public List<string> configOverrides { get; } = new();

    /// <summary>
    /// Only recorded here: parsing goes on after '--help', and a bad option later on the line still
    /// makes TryParse return false.
    /// </summary>
    public bool help { get; private set; }

    /// <summary>Developer option: the Level key to start once the launch has completed; 0 when not asked for.</summary>
    public int playLevel { get; private set; }

    /// <summary>Parses the arguments; false with a message naming the bad option when they do not make sense.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // Created before any check, so even on failure the caller gets an object, holding whatever
        // was applied before the bad option: '--frames 10 --bogus' returns false with frames at
        // 10.
        options = new DesktopOptions();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // A null list counts as an empty one and yields the defaults.
        args ??= Array.Empty<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? string.Empty;
            // Options start with two dashes and have at least one more character. A lone '--', a
            // single-dash word, a plain word and an empty or null entry all end here.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }
            string name = arg, inlineValue = null;
            // The first '=' splits the word, so later ones stay in the value:
            // '--config=SHOW_LOG=true' gives the name '--config' and the value 'SHOW_LOG=true'.
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg.Substring(0, eq);
                inlineValue = arg.Substring(eq + 1);
            }
            bool takesValue = TakesValue(name);
            bool isFlag = name is "--headless" or "--help";
            if (!takesValue && !isFlag)
            {
                error = $"unknown option '{name}'";
                return false;
            }
            // Compared after the value is cut off, so '--seed=1 --seed 2' counts as a repeat. Only
            // '--config' may recur, since its values are collected in a list while the others
            // would overwrite each other.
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
                else options.help = true;
                continue;
            }
            string value = inlineValue;
            // Null means there was no '='. An empty value, as in '--log=', is not null: the next
            // word is left alone and Apply judges the empty text.
            if (value == null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"option '{name}' needs a value";
                    return false;
                }
                // Moves the loop past the value so that it is not read as an option itself. The
                // word is taken as it stands, even when it begins with dashes.
                value = args[++i];
            }
            if (!options.Apply(name, value, out error)) return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="name"/> is an option that takes a value (as the next word, unless given after '=').</summary>
    public static bool TakesValue(string name) =>
        name is "--data-dir" or "--frames" or "--script" or "--window" or "--log" or "--config" or "--play-level" or "--seed";

    /// <summary>
    /// Checks one value and stores it; on failure the property keeps its earlier content and the
    /// error is filled in.
    /// </summary>
    private bool Apply(string name, string value, out string error)
    {
        error = null;
        switch (name)
        {
            case "--data-dir":
                if (string.IsNullOrWhiteSpace(value)) return Fail($"'--data-dir' needs a folder", out error);
                // Resolved against the current directory at parse time, so a later change of
                // directory does not move the data. The cache and log folders follow from this
                // path and replace their separate defaults.
                dataDir = Path.GetFullPath(value);
                cacheDir = Path.Combine(dataDir, "cache");
                logDir = Path.Combine(dataDir, "logs");
                return true;
            case "--seed":
                if (!NumberText.TryDigits(value, out int seedValue))
                    return Fail($"'--seed' needs a whole number from 0 to {int.MaxValue}, got '{value}'", out error);
                seed = seedValue;
                return true;
            case "--frames":
                // Zero is refused as well as unreadable text, which leaves the default -1 as the
                // only value meaning no limit.
                if (!NumberText.TryDigits(value, out int n) || n < 1)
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
            case "--play-level":
                // Level keys are positive; a sign or a fraction is a typing slip, not a level.
                if (!NumberText.TryDigits(value, out int level) || level < 1)
                    return Fail($"'--play-level' needs a Level key (a whole number, for example 10001), got '{value}'", out error);
                playLevel = level;
                return true;
            case "--config":
                int eq = value.IndexOf('=');
                // Catches a missing '=' (-1), an empty key (0) and a key of blanks only, such as '
                // =x'. An empty value passes: 'KEY=' is accepted.
                if (eq <= 0 || value.Substring(0, eq).Trim().Length == 0)
                    return Fail($"'--config' needs KEY=VALUE, got '{value}'", out error);
                // Stored whole and untrimmed; giving the same key twice keeps both entries, in
                // order.
                configOverrides.Add(value);
                return true;
        }
        // Reached only by a name without a case above, for instance one added to TakesValue alone.
        return Fail($"unknown option '{name}'", out error);
    }

    private static bool TryParseSize(string value, out int width, out int height)
    {
        // Both need a value up front, because the second number is not parsed when the first
        // fails.
        width = height = 0;
        // Exactly two parts are required: '540x960' gives 540 and 960, while '540' gives one part
        // and '1x2x3' three, and both are refused.
        var parts = value.Split('x', 'X');
        return parts.Length == 2 &&
               NumberText.TryDigits(parts[0], out width) &&
               NumberText.TryDigits(parts[1], out height) &&
               width >= 1 && height >= 1 && width <= MAX_WINDOW_SIDE && height <= MAX_WINDOW_SIDE;
    }

    /// <summary>
    /// Returns false in every case, so a check can set its message and leave in one statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
