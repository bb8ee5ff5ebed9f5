using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Json;
using Engine.Storage;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The game's save record and the module through which the game reads and changes it: level
/// records, plays per level, the stock of coins and boosters, the tile style in use and the styles
/// bought, the tutorial steps completed and today's win count. The whole object is stored as one
/// JSON text under the framework's archive key.
/// </summary>
[Serializable]
public class MArchiveModule : VArchiveModule
{
    /// <summary>Inserted between the archive key and the time stamp of a kept unreadable record.</summary>
    public const string UNREADABLE_SUFFIX = "_unreadable_";

    /// <summary>The Text row telling the player that progress could not be saved.</summary>
    public const int TEXT_SAVE_FAILED = 10117;

    /// <summary>The tile style a new record uses.</summary>
    public const int DEFAULT_MAHJONG_STYLE = 10001;

    /// <summary>The style a new record holds until <see cref="mahjongStyle"/> is first read: the first old style number.</summary>
    public const int NEW_RECORD_MAHJONG_STYLE = 0;

    /// <summary>Separator of the key lists kept as text (styles bought, guides completed).</summary>
    public const string LIST_SEPARATOR = "~";

    /// <summary>The level records.</summary>
    public MAllLevelDynamicData allLevelDynamicData = new();

    /// <summary>How often each level has been finished.</summary>
    public AllLevelPlayTime allLevelPlayTime = new();

    [SerializeField] private List<MItemData> _itemDataList = new();

    private readonly Dictionary<int, MItemData> _key2ItemDataDict = new();

    /// <summary>Raised with the item key, the old amount and the new amount whenever the stock changes.</summary>
    public event Action<int, int, int> onItemChange;

    [SerializeField] private int _mahjongStyle = NEW_RECORD_MAHJONG_STYLE;

    /// <summary>Raised with the new style key when the tile style changes.</summary>
    public event Action<int> onMahjongStyleChange;

    [SerializeField] private string _unlockedMahjongStyle = string.Empty;

    [SerializeField] private string _completedGudie = string.Empty;

    /// <summary>The basis of today's win count.</summary>
    public LastWinInfo lastWinInfo = new();

    /// <summary>The level just opened from the map; -1 when none.</summary>
    [NonSerialized] public int openedLevelKey = -1;

    /// <summary>A store purchase has been made while the shop was open.</summary>
    [NonSerialized] public bool haveBoughtProductInThisTime;

    // Today's win count once worked out; -1 = not yet. Never saved: a restart works it out again.
    private int _todayLevelWinNum = -1;

    // The day the cached count belongs to: a game left running over midnight starts the new day at 0.
    private DateTime _todayLevelWinDay;

    private Func<DateTime> _clock;

    // A level was won this frame: its records are written at the module's next frame step.
    private bool _winSavePending;

    // The player has been told of the failed saves since the last one that succeeded.
    [NonSerialized] private bool _saveFailureShown;

    /// <summary>Where the local date and time come from; the device clock unless a test sets another.</summary>
    public Func<DateTime> clock
    {
        get => _clock ?? DefaultClock;
        set => _clock = value;
    }

    /// <summary>The device's local date and time now.</summary>
    public DateTime currentLocalDT => clock();

    /// <summary>
    /// The tile style key in use. A record from the days of style numbers 0, 1 and 2 reads as
    /// 10001, 10002 and 10003, and keeps the key from then on. A new record holds 0, so it is written
    /// with 0 until the first read (the board asks for its style) turns it into 10001; the record is
    /// written as it stands, so a 0, 1 or 2 that nothing has read yet stays in the text and reads the
    /// same next time.
    /// </summary>
    public int mahjongStyle
    {
        get
        {
            if (_mahjongStyle >= 0 && _mahjongStyle <= 2) _mahjongStyle += DEFAULT_MAHJONG_STYLE;
            return _mahjongStyle;
        }
        set
        {
            if (mahjongStyle == value) return;
            _mahjongStyle = value;
            onMahjongStyleChange?.Invoke(value);
        }
    }

    /// <summary>The tile styles bought: decimal keys joined by "~", "" for none.</summary>
    public string unlockedMahjongStyle
    {
        get => _unlockedMahjongStyle ?? string.Empty;
        set
        {
            value ??= string.Empty;
            if (value != _unlockedMahjongStyle) _unlockedMahjongStyle = value;
        }
    }

    /// <summary>The guide steps completed: decimal keys joined by "~", "" for none.</summary>
    public string completedGuide
    {
        get => _completedGudie ?? string.Empty;
        set
        {
            value ??= string.Empty;
            if (value != _completedGudie) _completedGudie = value;
        }
    }

    /// <summary>Levels won today (local time).</summary>
    public int todayLevelWinNum
    {
        get
        {
            var today = currentLocalDT.Date;
            if (_todayLevelWinNum != -1 && _todayLevelWinDay == today) return _todayLevelWinNum;
            var info = lastWinInfo ??= new LastWinInfo();
            _todayLevelWinNum = SameDay(info.timeTicks, today) ? info.winNum : 0;
            _todayLevelWinDay = today;
            return _todayLevelWinNum;
        }
        set
        {
            var now = currentLocalDT;
            // Only the win sequence counts wins up; a count that rises means a level was just won.
            if (value > todayLevelWinNum) _winSavePending = true;
            _todayLevelWinNum = value;
            _todayLevelWinDay = now.Date;
            lastWinInfo = new LastWinInfo(value, now.Ticks);
        }
    }

    /// <summary>The stored record, or a new one when none is stored or it cannot be read (bad text, or a value that does not fit its field).</summary>
    /// <remarks>
    /// An unreadable text is first copied to a backup key stamped with <paramref name="now"/>, so
    /// that the next save, which overwrites the archive key, cannot lose it; <paramref name="backupKey"/>
    /// names that key (none when nothing needed keeping).
    /// </remarks>
    public static MArchiveModule Restore(DateTime now, out string backupKey)
    {
        backupKey = null;
        if (!PlayerPrefs.HasKey(ARCHIVE_KEY)) return new MArchiveModule();
        string text = PlayerPrefs.GetString(ARCHIVE_KEY, null);
        if (text == null)
        {
            // Stored as a number by something else: no record text to read, nothing to keep.
            return new MArchiveModule();
        }
        if (string.IsNullOrWhiteSpace(text)) return new MArchiveModule();

        // A value of the wrong type (stars as a text, a list as a text) would read as its default and be
        // written back at the next save, losing it for good: such a record is kept aside like bad text.
        if (JsonUtility.TryFromJsonExact(text, out MArchiveModule record, out string error, ARCHIVE_KEY))
        {
            return record ?? new MArchiveModule();
        }

        Log.Error("整个存档丢失 error:" + error + ",json:" + text);
        backupKey = FreeBackupKey(now);
        PlayerPrefs.SetString(backupKey, text);
        if (PlayerPrefs.Save()) Log.Warning("无法解析的存档已备份到偏好设置键 " + backupKey + " (" + PlayerPrefs.filePath + ")");
        else Log.Error("无法解析的存档备份到 " + backupKey + " 后写盘失败");
        return new MArchiveModule();
    }

    /// <summary>The backup key for an unreadable record found at <paramref name="now"/>.</summary>
    public static string BackupKeyFor(DateTime now) =>
        ARCHIVE_KEY + UNREADABLE_SUFFIX + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>Indexes the stock entries by key.</summary>
    public override void Initialize()
    {
        base.Initialize();
        if (_key2ItemDataDict.Count == 0) IndexItems();
    }

    /// <summary>How many of item <paramref name="key"/> the player owns; 0 without an entry.</summary>
    public int GetItemNum(int key)
    {
        var items = ItemMap();
        return items.TryGetValue(key, out var entry) ? entry.num : 0;
    }

    /// <summary>How many of <paramref name="item"/> the player owns.</summary>
    public int GetItemNum(EItem item) => GetItemNum((int)item);

    /// <summary>The number of stock entries.</summary>
    public int GetItemCount() => StockList().Count;

    /// <summary>
    /// Changes the stock of <paramref name="key"/>: sets it to <paramref name="num"/> with
    /// <paramref name="isInit"/>, otherwise adds <paramref name="num"/> (never below 0). An entry that
    /// falls to 0 is dropped unless it is the last one. Raises <see cref="onItemChange"/> whenever an
    /// entry was found or made.
    /// </summary>
    public void ModifyItemNum(int key, int num, bool isInit = false)
    {
        var items = ItemMap();
        var list = StockList();
        if (items.TryGetValue(key, out var entry))
        {
            int old = entry.num;
            int now = isInit ? num : old + num;
            if (now < 0) now = 0;
            entry.num = now;
            if (now == 0 && list.Count > 1)
            {
                list.Remove(entry);
                items.Remove(key);
            }
            onItemChange?.Invoke(key, old, now);
            return;
        }
        if (num <= 0) return;
        entry = new MItemData(key, num);
        list.Add(entry);
        items.Add(key, entry);
        onItemChange?.Invoke(key, 0, num);
    }

    /// <summary>Changes the stock of <paramref name="item"/>; see <see cref="ModifyItemNum(int, int, bool)"/>.</summary>
    public void ModifyItemNum(EItem item, int num, bool isInit = false) => ModifyItemNum((int)item, num, isInit);

    /// <summary>The tile style keys bought, in the order they were bought.</summary>
    public List<int> GetUnlockedMahjongStyle() => ParseKeys(unlockedMahjongStyle);

    /// <summary>Adds a bought tile style; nothing when it is bought already.</summary>
    public void BuyNewSkin(int key) => unlockedMahjongStyle = AppendKey(unlockedMahjongStyle, key);

    /// <summary>The guide step keys completed, in the order they were completed.</summary>
    public List<int> GetCompletedGuideKey() => ParseKeys(completedGuide);

    /// <summary>Records a guide step as completed; nothing when it is completed already.</summary>
    public void CompleteOneGuide(int key) => completedGuide = AppendKey(completedGuide, key);

    /// <summary>Counts one more play of level <paramref name="levelID"/> (a win, or a restart after no moves).</summary>
    public void ModityLevelPlayTime(int levelID)
    {
        var plays = PlayList();
        for (int i = 0; i < plays.Count; i++)
        {
            var entry = plays[i];
            if (entry != null && entry.levelID == levelID)
            {
                entry.time++;
                return;
            }
        }
        plays.Add(new EachLevelPlayTime { levelID = levelID, time = 1 });
    }

    /// <summary>How often level <paramref name="levelID"/> has been finished; 0 when never.</summary>
    public int GetLevelPlayTime(int levelID)
    {
        var plays = PlayList();
        for (int i = 0; i < plays.Count; i++)
        {
            var entry = plays[i];
            if (entry != null && entry.levelID == levelID) return entry.time;
        }
        return 0;
    }

    /// <summary>The frame step: writes the record of a level won since the last step.</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_winSavePending)
        {
            _winSavePending = false;
            SaveAll();
        }
        TellOfFailedSave();
    }

    /// <summary>
    /// A save that failed (a read-only folder, a full disk) is shown to the player once, in the game's
    /// message window, until a save succeeds again: the game plays on with the progress in memory and
    /// tries again at the next save, but the player should know it is not on the disk.
    /// </summary>
    private void TellOfFailedSave()
    {
        if (!PlayerPrefs.lastSaveFailed)
        {
            _saveFailureShown = false;
            return;
        }
        if (_saveFailureShown) return;
        var ui = V.UIModule();
        // Until the launch has ended on a screen, or while another message is on show, the next frame tries again.
        if (ui == null || VEntry.instance?.stage != EEntryStage.Running || ui.IsPanelWillOpened<MNormalWindowOnePanel>()) return;
        if (!OpenSaveFailedWindow(ui)) return;
        _saveFailureShown = true;
        Log.Warning("MArchiveModule: 已提示玩家存档写盘失败: " + PlayerPrefs.lastSaveError);
    }

    // Apart from the frame step, whose every call would otherwise make the closure over the module.
    private static bool OpenSaveFailedWindow(VUIModule ui)
    {
        Action close = () => ui.ClosePanel<MNormalWindowOnePanel>();
        return ui.OpenPanel<MNormalWindowOnePanel>(false, null, VTools.GetLanguageText(TEXT_SAVE_FAILED), close);
    }

    /// <summary>
    /// Writes the record once a won level has been paid for: the result screen calls it after it has
    /// paid the star coins and marked the result shown. Without it a crash or a killed process would
    /// lose the coins, since otherwise the record is only written on pause, quit and restart (the
    /// win itself, passed level, stars and play count, is written at the frame step after the win
    /// counts up today's wins). Calling it again only writes the same record again. True when the
    /// record was written.
    /// </summary>
    public bool SaveAfterLevelWin(MLevelDynamicData levelData)
    {
        _winSavePending = false;
        if (levelData == null) Log.Warning("MArchiveModule: 关卡胜利存档没有关卡记录,仍然写盘");
        else if (V.logEnable) Log.Info("关卡胜利存档,level " + levelData.key.ToString(CultureInfo.InvariantCulture));
        return !string.IsNullOrEmpty(SaveAll());
    }

    private static DateTime DefaultClock() => DateTime.Now;

    private static bool SameDay(long ticks, DateTime day)
    {
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
        return new DateTime(ticks).Date == day;
    }

    private List<MItemData> StockList() => _itemDataList ??= new List<MItemData>();

    private List<EachLevelPlayTime> PlayList()
    {
        allLevelPlayTime ??= new AllLevelPlayTime();
        return allLevelPlayTime.list ??= new List<EachLevelPlayTime>();
    }

    private Dictionary<int, MItemData> ItemMap()
    {
        if (_key2ItemDataDict.Count == 0 && StockList().Count > 0) IndexItems();
        return _key2ItemDataDict;
    }

    private void IndexItems()
    {
        var list = StockList();
        _key2ItemDataDict.Clear();
        for (int i = 0; i < list.Count;)
        {
            var entry = list[i];
            if (entry != null && _key2ItemDataDict.TryAdd(entry.key, entry))
            {
                i++;
                continue;
            }
            // One amount per item: a second entry of a key (or an empty one) cannot be told apart from the first.
            if (entry != null) Log.Warning("存档包含重复的道具 " + entry.key.ToString(CultureInfo.InvariantCulture) + ",只保留第一项");
            list.RemoveAt(i);
        }
    }

    private static List<int> ParseKeys(string text)
    {
        var keys = new List<int>();
        if (string.IsNullOrEmpty(text)) return keys;
        var pieces = text.Split(LIST_SEPARATOR);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0) continue;
            if (NumberText.TryInt(pieces[i], out int key)) keys.Add(key);
            else Log.Warning("存档列表包含无效的键 " + pieces[i]);
        }
        return keys;
    }

    private static string AppendKey(string text, int key)
    {
        var keys = ParseKeys(text);
        if (keys.Contains(key)) return text;
        keys.Add(key);
        var joined = new StringBuilder();
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0) joined.Append(LIST_SEPARATOR);
            joined.Append(keys[i].ToString(CultureInfo.InvariantCulture));
        }
        return joined.ToString();
    }

    // Two unreadable records within one second (a restart loop) must not overwrite each other.
    private static string FreeBackupKey(DateTime now)
    {
        string key = BackupKeyFor(now);
        if (!PlayerPrefs.HasKey(key)) return key;
        for (int n = 2; ; n++)
        {
            string numbered = key + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!PlayerPrefs.HasKey(numbered)) return numbered;
        }
    }
}
