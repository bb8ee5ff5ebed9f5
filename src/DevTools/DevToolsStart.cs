using Engine.Core;
using Lirrabel.Desktop;
using Lirrabel.DevTools.Showcase;

namespace Lirrabel.DevTools;

/// <summary>
/// The developer tools on the game's own start-up: every option of the game's executable, and
/// besides them one object template shown alone (<c>--preview</c>) or the engine's showcase in
/// place of the game (<c>--showcase</c>, with <c>--crowd</c> for frame-rate measurements).
/// </summary>
public sealed class DevToolsStart : DesktopStart
{
    public const string PROGRAM_NAME = "Lirrabel.DevTools";

    /// <summary>The developer options, as --help lists them before the game's.</summary>
    public const string TOOL_OPTIONS_HELP =
        "  --preview TEMPLATE   once the launch has completed, show only the object template\n" +
        "                       TEMPLATE: a panel such as shop_panel, opened as the game opens it and\n" +
        "                       filled from the player's data, or a list item such as shop_item on a\n" +
        "                       plain backdrop with sample texts and pictures\n" +
        "  --showcase           open the engine's showcase scene instead of the game\n" +
        "  --crowd TILES,TWEENS with --showcase: add that many tiles, that many of them moving\n" +
        "                       (to measure the frame rate; the average is logged at the end)\n";

    public const string USAGE =
        "Usage: " + PROGRAM_NAME + " [options]\n" +
        "\n" +
        "The game with its developer tools. With none of the developer options it plays as\n" +
        "Lirrabel.Desktop does.\n" +
        "\n" +
        "Developer options:\n" +
        TOOL_OPTIONS_HELP +
        "\n" +
        "The game's options:\n" +
        DesktopOptions.OPTIONS_HELP +
        DesktopOptions.DETAILS_HELP;

    private const int MAX_CROWD = 2000;

    public override string programName => PROGRAM_NAME;

    public override string usage => USAGE;

    /// <summary>The name of the one object template to show; none when not asked for.</summary>
    public string previewTemplate { get; private set; }

    /// <summary>Open the engine's showcase (text, images, a button, tweens, a scroll view, a hole mask) instead of the game.</summary>
    public bool showcase { get; private set; }

    /// <summary>Tiles and moving tiles added to the showcase for frame-rate measurements (0, 0: none).</summary>
    public (int tiles, int tweens) crowd { get; private set; }

    public override bool playsTheGame => !showcase;

    /// <summary>
    /// Takes the developer options out of <paramref name="args"/> and hands the rest to the game's
    /// option reader, in the same spellings (value as the next word or after '=').
    /// </summary>
    public override bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = null;
        previewTemplate = null;
        showcase = false;
        crowd = (0, 0);
        args ??= Array.Empty<string>();
        var gameArgs = new List<string>(args.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? string.Empty;
            int eq = arg.IndexOf('=');
            string name = eq > 0 ? arg.Substring(0, eq) : arg;
            string inlineValue = eq > 0 ? arg.Substring(eq + 1) : null;
            if (name is not ("--preview" or "--showcase" or "--crowd"))
            {
                gameArgs.Add(arg);
                // A game option's value is the game reader's to check, but it is no option here.
                if (eq < 0 && DesktopOptions.TakesValue(arg) && i + 1 < args.Count) gameArgs.Add(args[++i]);
                continue;
            }
            if (!seen.Add(name)) return Fail($"option '{name}' given more than once", out error);
            if (name == "--showcase")
            {
                if (inlineValue != null) return Fail("option '--showcase' takes no value", out error);
                showcase = true;
                continue;
            }
            string value = inlineValue;
            if (value == null)
            {
                if (i + 1 >= args.Count) return Fail($"option '{name}' needs a value", out error);
                value = args[++i];
            }
            if (!Apply(name, value, out error)) return false;
        }
        if (!DesktopOptions.TryParse(gameArgs, out options, out error)) return false;
        if (previewTemplate != null && (options.playLevel > 0 || showcase))
        {
            options = null;
            return Fail("'--preview' shows one template alone and cannot be combined with '--play-level' or '--showcase'", out error);
        }
        return true;
    }

    public override string CheckRequest(string package) =>
        previewTemplate == null || TemplatePreview.PackageHasTemplate(package, previewTemplate)
            ? null
            : $"the package has no template named '{previewTemplate}' (see package/android/*/assets/vbundles/uipanels and uicomponents)";

    public override bool StartScene(DesktopOptions options)
    {
        if (showcase)
        {
            var scene = ShowcaseScene.Build(Path.Combine(Application.streamingAssetsPath, "fonts"));
            if (crowd.tiles > 0) scene.AddCrowd(crowd.tiles, crowd.tweens);
            return true;
        }
        if (!base.StartScene(options)) return false;
        if (previewTemplate != null) TemplatePreview.Create(previewTemplate);
        return true;
    }

    private bool Apply(string name, string value, out string error)
    {
        error = null;
        if (name == "--crowd")
        {
            var counts = value.Split(',');
            if (counts.Length != 2 || !NumberText.TryDigits(counts[0], out int tiles) ||
                !NumberText.TryDigits(counts[1], out int tweens) ||
                tiles > MAX_CROWD || tweens > tiles)
                return Fail($"'--crowd' needs TILES,TWEENS (at most {MAX_CROWD} tiles, no more tweens than tiles), got '{value}'", out error);
            crowd = (tiles, tweens);
            return true;
        }
        // The name becomes part of a bundle path: nothing but a plain template name may pass.
        if (!IsTemplateName(value))
            return Fail($"'--preview' needs a template name of letters, digits and '_' (for example shop_panel), got '{value}'", out error);
        previewTemplate = value.ToLowerInvariant();
        return true;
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

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
