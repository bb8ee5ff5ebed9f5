using System.Globalization;
using System.Text.Json;
using Kelto;
using Lirrabel;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The executable played from its own options alone: a headless run with a fixed seed and a script
/// of taps plays the first two levels from home, and its save file and log show both won. The taps
/// are the simulated player's on the same game booted in this process, so they are where the tiles
/// of this seed's deals lie.
/// </summary>
public class ScriptedJourneyTests : IDisposable
{
    private const int SEED = 7;
    private const int FIRST_LEVEL = 10001;
    private const int LEVELS = 2;

    private static readonly string[] CONFIG = { "SHOW_LOG=true" };

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-journey-" + Guid.NewGuid().ToString("N"));

    public ScriptedJourneyTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_headless_run_with_a_seed_and_a_script_of_taps_plays_the_first_two_levels_from_home()
    {
        string script = Path.Combine(_folder, "journey.txt");
        List<string> options;
        var stars = new List<int>();
        int coins;
        using (var run = new RecordedRun(SEED, CONFIG))
        {
            run.Start();
            var home = run.UntilHome();
            run.Tap(home.view.play_button, home, "the play button");
            for (int key = FIRST_LEVEL; key < FIRST_LEVEL + LEVELS; key++)
            {
                run.StartLevel(run.OnTheMap(key), key);
                var result = run.Win();
                stars.Add(run.session.levels.GetLevelDynamicData(key).star);
                if (key < FIRST_LEVEL + LEVELS - 1) run.Continue(result);
            }
            coins = run.session.archive.GetItemNum(EItem.gold);
            File.WriteAllText(script, run.Script("home, Play, levels 10001 and 10002 to their results, as the simulated player tapped them"));
            options = run.Options(script);
        }

        options.Insert(0, "--headless");
        var (code, output, log) = ExecutableRun.Start(_folder, null, options.ToArray());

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
            Assert.Equal(stars[i], level.GetProperty("_star").GetInt32());
        }
        // The third level is open and not played; the coins are what the two results paid.
        Assert.False(levels[FIRST_LEVEL + LEVELS].GetProperty("_isPass").GetBoolean());
        Assert.Equal(coins, SavedItem(save, (int)EItem.gold));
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
