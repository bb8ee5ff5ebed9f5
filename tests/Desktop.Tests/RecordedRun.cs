using System.Globalization;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using Kelto;
using Lirrabel;
using Lirrabel.Desktop;
using Lirrabel.Tests;
using Lirrabel.Tests.screens;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The game booted in this process on the executable's terms (its package, fonts, seed, options and
/// data), played through its screens by the simulated player of the screen tests, with every tap it
/// makes and every screenshot asked for kept as a line of an input script. The executable given the
/// same seed, options and data plays that script the same way: headless it reaches each screen on
/// the very frame this run did; in a window it may come a little earlier or later, which the
/// player's hesitation before each tap and the wait before each screenshot leave room for.
/// </summary>
public sealed class RecordedRun : IDisposable
{
    /// <summary>Frames the player waits before each tap, once what it taps is on screen.</summary>
    public const int HESITATION_FRAMES = 60;

    /// <summary>Frames between a screen being ready and its screenshot.</summary>
    public const int SHOT_DELAY_FRAMES = 60;

    /// <summary>Frames the script runs on after its last tap or screenshot before it quits.</summary>
    public const int END_FRAMES = 120;

    private readonly Font _savedFont = Text.defaultFont;
    private readonly Random _savedRandom = MPlayGame.random;
    private readonly List<(int frame, string path)> _shots = new();
    private readonly string[] _config;

    /// <param name="seed">The tile deals' seed, the executable's --seed.</param>
    /// <param name="config">Configuration lines, the executable's --config options.</param>
    /// <param name="prefsFile">A preferences file to start from (a player's save), or none for a first start.</param>
    public RecordedRun(int seed, IReadOnlyList<string> config, string prefsFile = null)
    {
        this.seed = seed;
        this.prefsFile = prefsFile;
        _config = config.ToArray();
        session = new GamingSession();
        if (prefsFile != null) File.Copy(prefsFile, Path.Combine(session.host.dataFolder, PlayerPrefs.FILE_NAME));
        // As the executable does before its start scene: the same deals and the same type.
        MPlayGame.random = new Random(seed);
        GameFonts.UseDefault(Application.streamingAssetsPath);
        session.host.framesBeforeClick = HESITATION_FRAMES;
        player = new JourneyPlayer(session, seed);
    }

    public int seed { get; }

    /// <summary>The preferences file the run started from, or none.</summary>
    public string prefsFile { get; }

    /// <summary>The screenshots asked for, in order.</summary>
    public IReadOnlyList<string> shotPaths => _shots.Select(s => s.path).ToList();

    public GamingSession session { get; }

    public JourneyPlayer player { get; }

    public GameHost host => session.host;

    public VUIModule ui => session.ui;

    /// <summary>The executable's options for a run that plays this one's script from <paramref name="script"/>.</summary>
    public List<string> Options(string script)
    {
        var args = new List<string> { "--seed", seed.ToString(CultureInfo.InvariantCulture), "--script", script };
        foreach (var line in _config) args.AddRange(new[] { "--config", line });
        return args;
    }

    /// <summary>Starts the game; <see cref="UntilHome"/> then waits for the end of its launch.</summary>
    public void Start() => Assert.True(GameBoot.Start(_config), "the start scene did not start");

    /// <summary>Runs the launch to its end: the home screen, settled.</summary>
    public MHomePanel UntilHome()
    {
        host.FramesUntil(() => VEntry.instance != null && VEntry.instance.stage == EEntryStage.Running, "the end of the launch");
        return player.Sees<MHomePanel>();
    }

    /// <summary>
    /// A screenshot of what is on screen now, taken <paramref name="delay"/> frames later, when
    /// whatever is still settling has settled in a window that runs a little behind.
    /// </summary>
    public void Shoot(string path, int delay = SHOT_DELAY_FRAMES)
    {
        host.Frames(delay);
        _shots.Add((Time.frameCount, path));
    }

    /// <summary>Taps <paramref name="button"/> of <paramref name="panel"/> where a player sees it.</summary>
    public void Tap(Button button, VPanel panel, string what) => player.Tap(button.transform as RectTransform, panel, what);

    /// <summary>
    /// On the map with <paramref name="key"/> the latest level, every tutorial step on it followed:
    /// waits until the level shows unlocked with the arrow at rest beside it.
    /// </summary>
    public MLevelPanel OnTheMap(int key)
    {
        var map = player.Sees<MLevelPanel>();
        while (player.FollowGuide() || CloseTheMenu()) { }
        LevelItem item = null;
        host.FramesUntil(() => (item = LevelOnTheMap(map, key)) != null && item.view.enable_image.gameObject.activeInHierarchy &&
                               item.recttransform.localScale.X >= 0.999f && map.levelArrowItem != null &&
                               map.levelArrowItem.levelKey == key && !map.isPlayingLevelArrowAnim,
            "level " + key + " shown unlocked on the map with the arrow at rest");
        return map;
    }

    /// <summary>Taps level <paramref name="key"/> on the map and waits for its board to be dealt.</summary>
    public MGamingPanel StartLevel(MLevelPanel map, int key)
    {
        var item = LevelOnTheMap(map, key);
        Assert.NotNull(item);
        player.Tap(item.view.enable_button.transform as RectTransform, map, "level " + key + " on the map");
        var gaming = player.Sees<MGamingPanel>();
        host.FramesUntil(() => MPlayGame.current != null && !MPlayGame.current.isInDealCardsAnim, "the end of the deal");
        Assert.Equal(key, MPlayGame.current.levelDynamicData.key);
        return gaming;
    }

    /// <summary>Plays the running level to its win, following its tutorial steps; the result screen, settled.</summary>
    public MBalancePanel Win()
    {
        int key = MPlayGame.current.levelDynamicData.key;
        Assert.True(player.PlayBoard(), "level " + key + " could not be cleared: " + player.Situation());
        var result = player.Sees<MBalancePanel>();
        var record = session.levels.GetLevelDynamicData(key);
        Assert.True(record.isPass && record.hasPlayed, "level " + key + " not recorded as won and paid");
        return result;
    }

    /// <summary>Leaves a result for the map once its continue button takes taps.</summary>
    public void Continue(MBalancePanel result)
    {
        var button = result.view.continue_button;
        host.FramesUntil(() => button.IsInteractable(), "the result's continue button");
        while (player.FollowGuide()) { }
        Tap(button, result, "the result's continue button");
    }

    /// <summary>The guide panel once its step's text has faded in, or none when no step comes.</summary>
    public MGuidePanel UntilGuideShown()
    {
        var guide = ui.GetPanel<MGuidePanel>();
        host.FramesUntil(() => guide.isOpened || ui.IsPanelWillOpened(guide), "a tutorial step");
        host.FramesUntil(() => guide.isOpened && guide.view.tips_canvasgroup.alpha >= 1f, "the tutorial step's text");
        return guide;
    }

    /// <summary>Writes the player's save as the game keeps it when it quits, and copies the preferences file to <paramref name="prefsFile"/>.</summary>
    public void SaveTo(string prefsFile)
    {
        session.archive.SaveAll();
        Assert.True(PlayerPrefs.Save(), "the preferences were not written");
        File.Copy(PlayerPrefs.filePath, prefsFile, true);
    }

    /// <summary>The input script of everything done so far: the taps, the screenshots, and a quit.</summary>
    public string Script(string title)
    {
        var lines = new List<(int frame, string line)>();
        foreach (var (frame, p) in host.clicks)
            lines.Add((frame, string.Format(CultureInfo.InvariantCulture, "{0} click {1:0.##} {2:0.##}", frame, p.X, p.Y)));
        foreach (var (frame, path) in _shots)
            lines.Add((frame, string.Format(CultureInfo.InvariantCulture, "{0} screenshot {1}", frame, path)));
        // The order events were made in, for events of one frame.
        var ordered = lines.Select((l, i) => (l.frame, l.line, i)).OrderBy(l => l.frame).ThenBy(l => l.i);
        var text = new StringBuilder("# " + title + "\n");
        foreach (var l in ordered) text.Append(l.line).Append('\n');
        int last = Math.Max(Time.frameCount, lines.Count > 0 ? lines.Max(l => l.frame) : 0);
        text.Append((last + END_FRAMES).ToString(CultureInfo.InvariantCulture)).Append(" quit\n");
        return text.ToString();
    }

    public void Dispose()
    {
        session.Dispose();
        Text.defaultFont = _savedFont;
        MPlayGame.random = _savedRandom;
    }

    // The map's menu tutorial opens the menu; the player reads its steps and closes it again.
    private bool CloseTheMenu()
    {
        var menu = ui.GetPanel<MLevelSettingPanel>();
        if (menu == null || !(menu.isOpened || menu.requestOpened)) return false;
        menu = player.Sees<MLevelSettingPanel>();
        while (player.FollowGuide()) { }
        Tap(menu.view.close_button, menu, "the menu's close button");
        session.UntilClosed<MLevelSettingPanel>();
        return true;
    }

    private static LevelItem LevelOnTheMap(MLevelPanel map, int key)
    {
        foreach (var route in map.routeItemList)
            foreach (var item in route.levelItemList)
                if (item.dynamicData != null && item.dynamicData.key == key) return item;
        return null;
    }
}
