#:project ../../tests/DevTools.Tests/DevTools.Tests.csproj
// Works out how a player reaches each screen of docs/screens, for make-screens.sh to play in a
// window. Each route boots the game headless in this process on the executable's terms (fixed
// seed, options, a fresh or a prepared data folder), goes from home to its screens by taps alone,
// and leaves what the executable needs to do the same: its input script (the taps and the
// screenshots), its options, the preferences file to start from, and the log lines that show it went
// the way planned.
//
// Usage: dotnet run docs/screens/plan-screens.cs -- WORK_FOLDER SHOTS_FOLDER
using Desktop.Tests;
using Engine.Core;
using Engine.UI;
using Kelto;
using Lirrabel;
using Lirrabel.Desktop;
using Lirrabel.DevTools;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: plan-screens.cs WORK_FOLDER SHOTS_FOLDER");
    return 2;
}
var plan = new Plan(Path.GetFullPath(args[0]), Path.GetFullPath(args[1]));
try
{
    plan.FirstLevels(Plan.ENGLISH, "");
    plan.FirstLevels(Plan.CHINESE, "_zh");
    string saved = plan.UpToTheChaptersLastLevel();
    plan.AfterTheChapter(Plan.ENGLISH, "", saved);
    plan.AfterTheChapter(Plan.CHINESE, "_zh", saved);
    plan.Preview("fail_video_panel", "fail_video");
    if (!plan.taken.Contains("get_free_coin")) plan.Preview("get_free_coin_panel", "get_free_coin");
}
catch (Exception e)
{
    Console.Error.WriteLine("plan-screens: " + plan.current + ": " + e);
    return 1;
}
return 0;

/// <summary>The routes to the screens, each written to the work folder as it is worked out.</summary>
internal sealed class Plan
{
    public const int SEED = 7;
    public static readonly string[] ENGLISH = { "SHOW_LOG=true" };
    public static readonly string[] CHINESE = { "SHOW_LOG=true", "FORCE_LANGUAGE=chinese" };

    private const int FIRST_LEVEL = 10001;
    // The first chapter ends with level 20; its last level completes the chapter's picture.
    private const int CHAPTER_LAST_LEVEL = 10020;
    // In a window the launch reads the package on background threads and may reach home some
    // seconds of frames later than this run does: the player looks at home this long first.
    private const int LAUNCH_FRAMES = 300;

    private readonly string _work;
    private readonly string _shots;

    public Plan(string work, string shots)
    {
        _work = work;
        _shots = shots;
        Directory.CreateDirectory(work);
        Directory.CreateDirectory(shots);
        File.WriteAllText(Path.Combine(work, "routes"), "");
        // The executable built with this planner, which plays the same game, and the developer tools
        // on its start-up for the screens only a preview shows.
        File.WriteAllText(Path.Combine(work, "executable"), Path.Combine(AppContext.BaseDirectory, "Lirrabel.Desktop.dll"));
        File.WriteAllText(Path.Combine(work, "devtools"), Path.Combine(AppContext.BaseDirectory, "Lirrabel.DevTools.dll"));
    }

    /// <summary>The route being worked out, for a failure's message.</summary>
    public string current { get; private set; } = "";

    /// <summary>Names of the pictures the routes take.</summary>
    public HashSet<string> taken { get; } = new();

    /// <summary>
    /// From the first start: the loading screen, home, the map, level 1 with its first tutorial
    /// step, its result and the video it offers; in English also level 2 (the one-button window of a
    /// locked booster, the pause panel) and level 3 (the booster tutorial, the question window of a
    /// booster bought with coins).
    /// </summary>
    public void FirstLevels(string[] config, string suffix)
    {
        bool english = suffix.Length == 0;
        current = "first" + suffix;
        using var run = new RecordedRun(SEED, config);
        var expect = new List<string>();
        run.Start();
        if (english)
        {
            run.host.FramesUntil(() => run.ui?.GetPanel<VFirstLoadingPanel>() is { isOpened: true } loading && loading.showRate >= 0.5f,
                "the loading bar half way");
            Shoot(run, "loading", 0);
        }
        var home = Home(run);
        Shoot(run, "home" + suffix);
        run.Tap(home.view.play_button, home, "the play button");

        var map = run.OnTheMap(FIRST_LEVEL);
        Shoot(run, "level" + suffix);
        run.StartLevel(map, FIRST_LEVEL);
        run.UntilGuideShown();
        Shoot(run, "gaming" + suffix);
        var result = run.Win();
        expect.Add(Won(FIRST_LEVEL));
        // Shot as "tap to continue" has come up, before it starts to blink.
        run.host.FramesUntil(() => result.view.continue_button.IsInteractable(), "the result's continue button");
        Shoot(run, "balance" + suffix, 0);
        if (!english)
        {
            Write(run, expect);
            return;
        }

        // The result offers its coins again for a video; off the phone none comes, and the player is told.
        run.Tap(result.view.watch_ad_button, result, "the result's video button");
        run.player.Sees<MIncentiveVideoPanel>();
        Shoot(run, "incentive_video");
        var noVideo = run.player.Sees<MNormalWindowOnePanel>();
        run.Tap(noVideo.view.confirm_button, noVideo, "the no-video window's button");
        run.session.UntilClosed<MNormalWindowOnePanel>();
        run.Continue(result);

        map = run.OnTheMap(FIRST_LEVEL + 1);
        var gaming = run.StartLevel(map, FIRST_LEVEL + 1);
        run.Tap(gaming.view.prompt_lock_button, gaming, "the locked hint booster");
        var locked = run.player.Sees<MNormalWindowOnePanel>();
        Shoot(run, "normal_window_one");
        run.Tap(locked.view.confirm_button, locked, "the locked booster window's button");
        run.session.UntilClosed<MNormalWindowOnePanel>();
        run.Tap(gaming.view.menu_button, gaming, "the level's menu button");
        var pause = run.player.Sees<MGamingSettingPanel>();
        Shoot(run, "pause");
        run.Tap(pause.view.close_button, pause, "the pause panel's close button");
        run.session.UntilClosed<MGamingSettingPanel>();
        result = run.Win();
        expect.Add(Won(FIRST_LEVEL + 1));
        run.Continue(result);

        // Level 3 opens the hint booster and hands one out to try under its tutorial.
        map = run.OnTheMap(FIRST_LEVEL + 2);
        gaming = run.StartLevel(map, FIRST_LEVEL + 2);
        run.UntilGuideShown();
        Shoot(run, "guide");
        while (run.player.FollowGuide()) { }
        if (run.session.archive.GetItemNum(EItem.prompt) != 0) throw new InvalidOperationException("the tutorial's hint was not used");
        // None left: another is offered for coins.
        run.Tap(gaming.view.prompt_button, gaming, "the hint booster");
        run.player.Sees<MNormalWindowTwoPanel>();
        Shoot(run, "normal_window_two");
        Write(run, expect);
    }

    /// <summary>
    /// Plays levels 1 to 19 from a first start, through the screens, and keeps the player's save:
    /// the data folder the chapter's last level is then played from. Nothing of it is shot.
    /// </summary>
    public string UpToTheChaptersLastLevel()
    {
        current = "levels 1 to 19";
        string saved = Path.Combine(_work, "saved-before-level-20.json");
        using var run = new RecordedRun(SEED, ENGLISH);
        run.Start();
        var home = Home(run);
        run.Tap(home.view.play_button, home, "the play button");
        for (int key = FIRST_LEVEL; key < CHAPTER_LAST_LEVEL; key++)
        {
            run.StartLevel(run.OnTheMap(key), key);
            run.Continue(run.Win());
        }
        run.OnTheMap(CHAPTER_LAST_LEVEL);
        run.SaveTo(saved);
        return saved;
    }

    /// <summary>
    /// From the save before level 20: the level won completes the chapter's picture, then from the
    /// map the menu with the boosters open by now; in English also its style and language windows
    /// and the shop (and what closing it brings).
    /// </summary>
    public void AfterTheChapter(string[] config, string suffix, string saved)
    {
        bool english = suffix.Length == 0;
        current = "chapter" + suffix;
        using var run = new RecordedRun(SEED, config, saved);
        var expect = new List<string>();
        run.Start();
        var home = Home(run);
        run.Tap(home.view.play_button, home, "the play button");
        var map = run.OnTheMap(CHAPTER_LAST_LEVEL);
        if (english)
        {
            run.StartLevel(map, CHAPTER_LAST_LEVEL);
            run.Win();
            expect.Add(Won(CHAPTER_LAST_LEVEL));
            var picture = run.player.Sees<MCollectionComposePanel>();
            Shoot(run, "collection_compose");
            run.Tap(picture.view.bg_button, picture, "the completed picture");
            map = run.OnTheMap(CHAPTER_LAST_LEVEL + 1);
        }

        run.Tap(map.view.menu_button, map, "the map's menu button");
        var menu = run.player.Sees<MLevelSettingPanel>();
        Shoot(run, "level_setting" + suffix);
        if (!english)
        {
            Write(run, expect);
            return;
        }
        run.Tap(menu.view.setting_box_button, menu, "the menu's settings tab");
        run.Tap(menu.view.style_button, menu, "the style row");
        var style = run.player.Sees<MStylePanel>();
        Shoot(run, "style");
        run.Tap(style.view.close_button, style, "the style window's close button");
        run.session.UntilClosed<MStylePanel>();
        run.Tap(menu.view.language_button, menu, "the language row");
        var language = run.player.Sees<MLanguagePanel>();
        Shoot(run, "language");
        run.Tap(language.view.close_button, language, "the language window's close button");
        run.session.UntilClosed<MLanguagePanel>();
        run.Tap(menu.view.close_button, menu, "the menu's close button");
        run.session.UntilClosed<MLevelSettingPanel>();

        run.Tap(map.view.shop_button, map, "the map's coin button");
        var shop = run.player.Sees<MShopPanel>();
        Shoot(run, "shop");
        run.Tap(shop.view.close_button, shop, "the shop's close button");
        run.session.UntilClosed<MShopPanel>();
        // A player who leaves the shop without buying may be offered free coins for a video.
        run.host.Frames(RecordedRun.SHOT_DELAY_FRAMES);
        var free = run.ui.GetPanel<MGetFreeCoinPanel>();
        if (free != null && (free.isOpened || run.ui.IsPanelWillOpened(free)))
        {
            run.player.Sees<MGetFreeCoinPanel>();
            Shoot(run, "get_free_coin");
        }
        Write(run, expect);
    }

    /// <summary>
    /// A screen no route reaches on this desktop yet, shown with the developer tools' --preview:
    /// opened by the game's UI module through the panel's own Open, over what the game shows it over.
    /// </summary>
    public void Preview(string template, string name)
    {
        current = "preview " + template;
        using var run = new RecordedRun(SEED, ENGLISH);
        run.Start();
        var preview = TemplatePreview.Create(template);
        run.host.FramesUntil(() => preview.shown, "the preview of " + template);
        VPanel panel = null;
        run.host.FramesUntil(() => (panel = run.ui.GetTopPanel()) != null && panel.prefabName == template && panel.isOpened && !panel.requestOpened,
            template + " on top");
        // Opened as the launch ends, which a window may reach later.
        Shoot(run, name, LAUNCH_FRAMES);
        Write(run, new List<string> { "TemplatePreview: shown " + template }, "--preview", template);
        // Only the developer tools know --preview.
        File.WriteAllText(Path.Combine(_work, current.Replace(' ', '_') + ".devtools"), "");
    }

    private static MHomePanel Home(RecordedRun run)
    {
        var home = run.UntilHome();
        run.host.Frames(LAUNCH_FRAMES);
        return home;
    }

    private void Shoot(RecordedRun run, string name, int delay = RecordedRun.SHOT_DELAY_FRAMES)
    {
        if (!taken.Add(name)) throw new InvalidOperationException(name + " is taken twice");
        run.Shoot(Path.Combine(_shots, name + ".png"), delay);
    }

    private static string Won(int key) => "关卡胜利存档,level " + key;

    // The route's script, options, starting preferences and expected log lines, under its name.
    private void Write(RecordedRun run, List<string> expect, params string[] extraOptions)
    {
        string name = current.Replace(' ', '_');
        string script = Path.Combine(_work, name + ".txt");
        File.WriteAllText(script, run.Script("the route '" + current + "' to " + string.Join(", ", run.shotPaths.Select(Path.GetFileName))));
        var options = run.Options(script);
        options.AddRange(extraOptions);
        File.WriteAllLines(Path.Combine(_work, name + ".options"), options);
        File.WriteAllLines(Path.Combine(_work, name + ".shots"), run.shotPaths);
        File.WriteAllLines(Path.Combine(_work, name + ".expect"), expect);
        if (run.prefsFile != null) File.Copy(run.prefsFile, Path.Combine(_work, name + ".prefs"), true);
        File.AppendAllText(Path.Combine(_work, "routes"), name + "\n");
        Console.WriteLine("plan-screens: " + name + ": " + run.shotPaths.Count + " screenshot(s) in " +
                          Time.frameCount + " frames");
    }
}
