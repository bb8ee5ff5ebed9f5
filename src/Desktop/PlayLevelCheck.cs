using System.Globalization;
using Kelto;

namespace Lirrabel.Desktop;

/// <summary>
/// The '--play-level' option between frames: the Level table is read during the launch (perhaps
/// from a content server), so only once it is loaded can the key be judged. A key the table holds
/// starts the level as the level map would; any other is a bad option, reported with the table's keys.
/// </summary>
internal sealed class PlayLevelCheck
{
    private readonly int _levelKey;
    private string _refusal;

    public PlayLevelCheck(int levelKey) => _levelKey = levelKey;

    /// <summary>
    /// False while it cannot tell yet. Then true once: with <paramref name="refused"/> none when the
    /// level was asked for, otherwise the message for the person at the terminal.
    /// </summary>
    public bool Step(out string refused)
    {
        refused = null;
        if (_refusal == null)
        {
            var table = V.Pool<VSheetDataPool>()?.GetSheet<LevelSheetData>(string.Empty);
            if (table == null) return false;
            if (table.GetRowData(_levelKey, true) != null)
            {
                MPlayLevelOption.Create(_levelKey);
                return true;
            }
            _refusal = Refusal(_levelKey, table.rows);
        }
        // The refusal waits for the home screen the launch ends on: quitting earlier would cut its loads off halfway.
        var entry = VEntry.instance;
        if (entry != null && entry.stage != EEntryStage.Destroyed && V.Panel<MHomePanel>()?.isOpened != true) return false;
        refused = _refusal;
        return true;
    }

    /// <summary>What is wrong with <paramref name="levelKey"/>, given the Level table's rows.</summary>
    public static string Refusal(int levelKey, IReadOnlyList<LevelRowData> rows)
    {
        string key = levelKey.ToString(CultureInfo.InvariantCulture);
        if (rows == null || rows.Count == 0) return $"'--play-level {key}': the Level table holds no levels";
        int low = int.MaxValue, high = int.MinValue;
        foreach (var row in rows)
        {
            low = Math.Min(low, row.key);
            high = Math.Max(high, row.key);
        }
        bool gaps = high - low + 1 != rows.Count;
        return $"'--play-level {key}': there is no level {key}; the Level table's keys run from " +
               $"{low.ToString(CultureInfo.InvariantCulture)} to {high.ToString(CultureInfo.InvariantCulture)}" +
               (gaps ? " (not every key between them is a level)" : string.Empty);
    }
}
