using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Kelto;
using Lirrabel;
using Lirrabel.Desktop;
using Lirrabel.Tests.screens;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The executable played from its own options alone: a headless run with a fixed seed and a script
/// of taps plays the first two levels from home, and its save file and log show both won.
/// </summary>
public class ScriptedJourneyTests : IDisposable
{
    private const int SEED = 7;
    private const int FIRST_LEVEL = 10001;
    private const int LEVELS = 2;

    // The simulated player waits this long before each tap. The run that plays its taps again may
    // reach a screen up to this much later than the simulated one did and still get each tap on it.
    private const int HESITATION_FRAMES = 60;

    // After the last tap: the second result's coins are paid within its opening, well inside this.
    private const int END_FRAMES = 600;

    private static readonly string[] CONFIG = { "SHOW_LOG=true" };

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-journey-" + Guid.NewGuid().ToString("N"));

    public ScriptedJourneyTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_headless_run_with_a_seed_and_a_script_of_taps_plays_the_first_two_levels_from_home()
    {
        var journey = Record();
        string script = Path.Combine(_folder, "journey.txt");
        File.WriteAllText(script, journey.Script());

        var args = new List<string> { "--headless", "--seed", SEED.ToString(CultureInfo.InvariantCulture), "--script", script };
        foreach (var line in CONFIG) args.AddRange(new[] { "--config", line });
        var (code, output, log) = ExecutableRun.Start(_folder, null, args.ToArray());

        Assert.True(code == 0, $"exit {code}\n{output}\n{log}");
        Assert.DoesNotContain("[error]", log);
        for (int i = 0; i < LEVELS; i++)
            Assert.Contains("关卡胜利存档,level " + (FIRST_LEVEL + i).ToString(CultureInfo.InvariantCulture), log);

        var save = SavedRecord(Path.Combine(_folder, "data"));
        var levels = save.GetProperty("allLevelDynamicData").GetProperty("dynamicDataList").EnumerateArray()
            .ToDictionary(l => l.GetProperty("_key").GetInt32());
        for (int i = 0; i < LEVELS; i++)
        {
            var level = levels[FIRST_LEVEL + i];
            Assert.True(level.GetProperty("_isPass").GetBoolean(), "level " + (FIRST_LEVEL + i) + " not saved as won");
            Assert.True(level.GetProperty("_hasPlayed").GetBoolean(), "level " + (FIRST_LEVEL + i) + " not saved as paid");
            Assert.Equal(journey.stars[i], level.GetProperty("_star").GetInt32());
        }
        // The third level is open and not played; the coins are what the two results paid.
        Assert.False(levels[FIRST_LEVEL + LEVELS].GetProperty("_isPass").GetBoolean());
        Assert.Equal(journey.coins, SavedItem(save, (int)EItem.gold));
    }

    /// <summary>What the simulated player did: its taps and where the journey ended.</summary>
    private sealed class Journey
    {
        public readonly List<(int frame, System.Numerics.Vector2 reference)> taps = new();
        public readonly List<int> stars = new();
        public int lastFrame;
        public int coins;

        public string Script()
        {
            var text = new StringBuilder("# home, Play, levels 10001 and 10002 to their results, as a simulated player tapped them\n");
            foreach (var (frame, p) in taps)
                text.Append(CultureInfo.InvariantCulture, $"{frame} click {p.X:0.##} {p.Y:0.##}\n");
            text.Append(CultureInfo.InvariantCulture, $"{lastFrame + END_FRAMES} quit\n");
            return text.ToString();
        }
    }

    // The same game booted in this process on the executable's terms (its package, fonts, seed and
    // configuration), played from home through the screens by taps alone.
    private static Journey Record()
    {
        var savedFont = Text.defaultFont;
        try
        {
            using var s = new GamingSession();
            MPlayGame.random = new Random(SEED);
            GameFonts.UseDefault(Application.streamingAssetsPath);
            s.host.framesBeforeClick = HESITATION_FRAMES;
            s.Boot(CONFIG);
            var player = new JourneyPlayer(s, SEED);
            var journey = new Journey();

            var home = player.Sees<MHomePanel>();
            player.Tap(home.view.play_button.transform as RectTransform, home, "the play button");
            for (int i = 0; i < LEVELS; i++)
            {
                int key = FIRST_LEVEL + i;
                var map = player.Sees<MLevelPanel>();
                while (player.FollowGuide()) { }
                var item = LevelOnTheMap(s, map, key);
                player.Tap(item.view.enable_button.transform as RectTransform, map, "level " + key + " on the map");
                player.Sees<MGamingPanel>();
                Assert.True(player.PlayBoard(), "level " + key + " could not be cleared: " + player.Situation());
                var result = player.Sees<MBalancePanel>();
                var record = s.levels.GetLevelDynamicData(key);
                Assert.True(record.isPass && record.hasPlayed);
                journey.stars.Add(record.star);
                if (i == LEVELS - 1) break;
                var button = result.view.continue_button;
                s.host.FramesUntil(() => button.IsInteractable(), "the result's continue button");
                while (player.FollowGuide()) { }
                player.Tap(button.transform as RectTransform, result, "the result's continue button");
            }
            journey.taps.AddRange(s.host.clicks);
            journey.lastFrame = Time.frameCount;
            journey.coins = s.archive.GetItemNum(EItem.gold);
            return journey;
        }
        finally
        {
            Text.defaultFont = savedFont;
        }
    }

    private static LevelItem LevelOnTheMap(GamingSession s, MLevelPanel map, int key)
    {
        LevelItem item = null;
        s.host.FramesUntil(() => (item = ItemOf(map, key)) != null && item.view.enable_image.gameObject.activeInHierarchy &&
                                 item.recttransform.localScale.X >= 0.999f && map.levelArrowItem != null &&
                                 map.levelArrowItem.levelKey == key && !map.isPlayingLevelArrowAnim,
            "level " + key + " shown unlocked on the map with the arrow at rest");
        return item;
    }

    private static LevelItem ItemOf(MLevelPanel map, int key)
    {
        foreach (var route in map.routeItemList)
            foreach (var item in route.levelItemList)
                if (item.dynamicData != null && item.dynamicData.key == key) return item;
        return null;
    }

    // The save record as the game keeps it in its preferences file.
    private static JsonElement SavedRecord(string dataFolder)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "prefs.json")));
        foreach (var entry in prefs.RootElement.GetProperty("entries").EnumerateArray())
            if (entry.GetProperty("key").GetString() == VArchiveModule.ARCHIVE_KEY)
                return JsonDocument.Parse(entry.GetProperty("value").GetString()!).RootElement.Clone();
        Assert.Fail("the preferences file holds no save record");
        return default;
    }

    private static int SavedItem(JsonElement save, int key)
    {
        foreach (var item in save.GetProperty("_itemDataList").EnumerateArray())
            if (item.GetProperty("_key").GetInt32() == key) return item.GetProperty("_num").GetInt32();
        return 0;
    }
}
