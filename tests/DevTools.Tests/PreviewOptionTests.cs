/*
 * Follows the preview option from the command line to the screen. Some tests call the option
 * parser and the package lookup directly, some start the developer tools' executable and judge it
 * by exit code, output and log, and others boot a GamingSession, call TemplatePreview.Create and
 * inspect the panels and the player's archive. Each test instance gets its own temporary folder,
 * created in the constructor, handed to the started program and deleted with its contents in
 * Dispose.
 */
using Desktop.Tests;
using Kelto;
using Lirrabel;
using Lirrabel.Desktop;
using Lirrabel.DevTools;
using Lirrabel.Tests.screens;
using Xunit;

namespace DevTools.Tests;

/// <summary>The developer option that shows one object template alone.</summary>
public class PreviewOptionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID keeps one case's files out
    /// of another's.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-preview-" + Guid.NewGuid().ToString("N"));

    public PreviewOptionTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    [Theory]
    [InlineData("--preview shop_panel", "shop_panel")]
    [InlineData("--preview=Level_Item --headless", "level_item")]
    [InlineData("--headless", null)]
    public void The_template_to_preview_is_read_as_a_lower_case_name(string line, string expected)
    {
        var tools = new DevToolsStart();
        Assert.True(tools.TryParse(line.Split(' '), out _, out var error), error);
        // The name is lowered while parsing, so "Level_Item" arrives as "level_item"; without the
        // option the property stays null and the other options still parse.
        Assert.Equal(expected, tools.previewTemplate);
    }

    [Theory]
    [InlineData("--preview", "needs a value")]
    [InlineData("--preview ../../etc/passwd", "template name")]
    [InlineData("--preview uipanels/shop_panel", "template name")]
    [InlineData("--preview shop_panel.prefab", "template name")]
    [InlineData("--preview=", "template name")]
    [InlineData("--preview shop_panel --preview style_panel", "more than once")]
    [InlineData("--preview shop_panel --play-level 10001", "cannot be combined")]
    [InlineData("--showcase --preview shop_item", "cannot be combined")]
    public void A_name_that_is_not_a_plain_template_name_or_clashes_with_another_mode_is_refused(string line, string message)
    {
        // "--preview" at the end of the line has no value, whereas "--preview=" has an empty one
        // and fails as a name. Slashes and dots are refused too, so neither a path nor an
        // extension gets through to the package lookup.
        Assert.False(new DevToolsStart().TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void The_package_check_finds_panel_and_item_templates_in_any_bundle_folder_and_nothing_else()
    {
        // The lookup is given only the package folder, so this path below it must match the one
        // TemplatePreview searches. The files written here are empty, since a template is found by
        // its name and not by its content.
        string bundles = Path.Combine(_folder, "package", "android", "game", "assets", "vbundles");
        Directory.CreateDirectory(Path.Combine(bundles, "uipanels"));
        Directory.CreateDirectory(Path.Combine(bundles, "uicomponents"));
        Directory.CreateDirectory(Path.Combine(bundles, "effects"));
        File.WriteAllText(Path.Combine(bundles, "uipanels", "shop_panel.prefab"), "");
        File.WriteAllText(Path.Combine(bundles, "uicomponents", "shop_item.prefab"), "");
        File.WriteAllText(Path.Combine(bundles, "effects", "effect_confetti.prefab"), "");
        string package = Path.Combine(_folder, "package");

        Assert.True(TemplatePreview.PackageHasTemplate(package, "shop_panel"));
        Assert.True(TemplatePreview.PackageHasTemplate(package, "shop_item"));
        // The file exists, but its name is neither a panel's nor an item's.
        Assert.False(TemplatePreview.PackageHasTemplate(package, "effect_confetti"));
        Assert.False(TemplatePreview.PackageHasTemplate(package, "style_panel"));
        // A package folder that does not exist counts as holding no template and must not throw.
        Assert.False(TemplatePreview.PackageHasTemplate(Path.Combine(_folder, "nowhere"), "shop_panel"));
    }

    [Theory]
    [InlineData("shop_panel")]
    [InlineData("level_panel")]
    [InlineData("style_item")]
    [InlineData("home_panel")] // already open when the launch ends
    public void A_previewed_template_is_shown_after_the_launch_without_an_error(string template)
    {
        // The run ends once this line is logged, so no frame count has to be guessed. The wording
        // must match what TemplatePreview logs, here and in the check below.
        var (code, output, log) = ExecutableRun.Start(new ExecutableRun.Setup(_folder) { program = ShowcaseTests.DEVTOOLS, quitWhenLogged = "TemplatePreview: shown " + template },
            "--headless", "--preview", template);
        Assert.True(code == 0, output);
        Assert.Contains("TemplatePreview: shown " + template, log);
        // Binding and sample errors name the template or the preview; the launch's own lines are not this test's business.
        var errors = log.Split('\n').Where(l => l.Contains("[error]") && (l.Contains(template) || l.Contains("TemplatePreview")));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_template_the_package_does_not_hold_stops_the_run_before_it_starts()
    {
        // The frame limit ends the run even if the missing template were let through, so the test
        // would fail on the exit code instead of hanging.
        var (code, output, _) = Start("--headless", "--frames", "10", "--preview", "no_such_panel");
        Assert.Equal(DesktopApp.EXIT_BAD_OPTIONS, code);
        Assert.Contains("no template named 'no_such_panel'", output);
    }

    [Fact]
    public void A_previewed_result_pays_nothing_and_leaves_the_players_records_as_they_were()
    {
        using var s = new GamingSession();
        s.Boot();
        var first = s.levels.GetLevelDynamicData(TemplatePreview.SAMPLE_LEVEL);
        TemplatePreview.Create("balance_panel");
        var result = s.UntilOpened<MBalancePanel>();
        s.Seconds(3f);

        // Shown as a repeat win: this play's stars counted, nothing paid.
        Assert.True(result.view.add_coin_parent_recttransform.gameObject.activeSelf);
        Assert.False(result.view.coin_parent_recttransform.gameObject.activeSelf);
        Assert.Equal(0, s.archive.GetItemNum(EItem.gold));
        Assert.False(first.hasPlayed, "the first level's real first win would pay nothing");
        Assert.False(first.isPass);
        // The records are restored from storage as well, so a payment or a win that had been saved
        // would show up even if the session's own archive looked untouched.
        var stored = MArchiveModule.Restore(DateTime.Now, out _);
        Assert.Equal(0, stored.GetItemNum(EItem.gold));
        Assert.DoesNotContain(stored.allLevelDynamicData.dynamicDataList, d => d.hasPlayed);
    }

    [Theory]
    [InlineData("fail_video_panel", typeof(MFailVideoPanel))]
    [InlineData("gaming_setting_panel", typeof(MGamingSettingPanel))]
    public void A_panel_the_game_shows_over_a_level_is_previewed_over_a_dealt_board(string template, Type panelType)
    {
        using var s = new GamingSession();
        s.Boot();
        TemplatePreview.Create(template);
        VPanel panel = null;
        // The panel may not exist in the first frames, so the condition fetches it again each time
        // and leaves the last one in the variable for the checks below. An opened panel with a
        // request still pending does not count yet.
        s.host.FramesUntil(() => (panel = s.ui.GetPanel(panelType)) != null && panel.isOpened && !panel.requestOpened, template + " opened");
        // The checks below also need the cards dealt and home closed, so more time passes after
        // the panel has opened.
        s.Seconds(0.5f);

        // The previewed panel has to be on top while the level stays open beneath it; either one
        // alone would not be a preview over a board.
        Assert.Same(panel, s.ui.GetTopPanel());
        Assert.True(s.gaming.isOpened, "no level under the panel");
        Assert.Equal(TemplatePreview.BOARD_LEVEL, s.game.levelDynamicData.key);
        Assert.False(s.game.isInDealCardsAnim);
        Assert.True(s.ui.GetPanel<MHomePanel>().isClosed, "home is still open under the level");
        Assert.False(s.ui.GetPanel<MGuidePanel>().isOpened);
    }

    /// <summary>
    /// For runs that end by themselves, by refusal or by a frame limit, as no quitting line is set.
    /// </summary>
    private (int code, string output, string log) Start(params string[] args) =>
        ExecutableRun.Start(new ExecutableRun.Setup(_folder) { program = ShowcaseTests.DEVTOOLS }, args);
}
