using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The player's progress through the levels: the level records of the save record indexed by key,
/// made on demand, the latest level (the first one not yet passed), and where a level sits on the
/// map (its chapter, and its board of ten levels within the chapter).
/// </summary>
public class MLevelModule : VModule
{
    /// <summary>Levels per board (route) of the level map.</summary>
    public const int LEVELS_PER_BOARD = 10;

    // The same record objects as the save record's list: a change through either is saved.
    private Dictionary<int, MLevelDynamicData> _key2LevelDynamicData;
    private MArchiveModule _archive;

    // Without a save record (a test, a broken start) the progress lives only as long as this module.
    private readonly List<MLevelDynamicData> _orphanRecords = new();

    /// <summary>Looks up the save record.</summary>
    public override void Initialize()
    {
        base.Initialize();
        _archive = V.ArchiveModule<MArchiveModule>();
        if (_archive == null) Log.Error("MLevelModule: 没有注册存档模块,关卡进度无法保存");
    }

    /// <summary>
    /// Indexes the save record's level records by key, the first record of a key winning. Does
    /// nothing once indexed. The launch calls it when it completes; every lookup calls it too.
    /// </summary>
    public void ReadDynamicData()
    {
        if (_key2LevelDynamicData != null) return;
        _key2LevelDynamicData = new Dictionary<int, MLevelDynamicData>();
        var list = RecordList();
        for (int i = 0; i < list.Count; i++)
        {
            var record = list[i];
            if (record != null) _key2LevelDynamicData.TryAdd(record.key, record);
        }
    }

    /// <summary>
    /// The record of level <paramref name="key"/>, made (and added to the save record) when the Level
    /// table has the level and no record exists yet; none for a key the Level table lacks.
    /// </summary>
    public MLevelDynamicData GetLevelDynamicData(int key)
    {
        ReadDynamicData();
        if (_key2LevelDynamicData.TryGetValue(key, out var record)) return record;
        var row = V.SheetData<LevelSheetData>(string.Empty).GetRowData(key);
        if (row == null) return null;
        return AddRecord(key, row);
    }

    /// <summary>
    /// The latest level: the first record not passed, in the order the records were made. On a fresh
    /// record that is the first level of the Level table. Once every level of the table is passed the
    /// last level's record is the answer, so the home screen, the map and the guides always have one.
    /// </summary>
    public MLevelDynamicData GetLastestLevelDynamicData()
    {
        ReadDynamicData();
        var list = RecordList();
        for (int i = 0; i < list.Count; i++)
        {
            var record = list[i];
            // Only the indexed record of a key counts; a later duplicate is left as it is.
            if (record != null && !record.isPass && _key2LevelDynamicData.TryGetValue(record.key, out var indexed) && indexed == record) return record;
        }

        var rows = V.SheetData<LevelSheetData>(string.Empty).rows;
        if (rows == null || rows.Count == 0)
        {
            Log.Error("MLevelModule: 关卡表为空,没有最新关卡");
            return null;
        }
        // Every record is passed: the first level of the table not reached yet comes next; with
        // every level reached (and so passed) the game is finished and its last level stands.
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row != null && !_key2LevelDynamicData.ContainsKey(row.key)) return AddRecord(row.key, row);
        }
        var last = rows[rows.Count - 1];
        return last == null ? null : GetLevelDynamicData(last.key);
    }

    /// <summary>The Level row index of the latest level; 0 when there is none.</summary>
    public int LastestLevelIndex
    {
        get
        {
            var latest = GetLastestLevelDynamicData();
            var row = latest?.rowData;
            return row == null ? 0 : row.index;
        }
    }

    /// <summary>The key of the first chapter, in table order, whose level range holds <paramref name="key"/>; 0 when none does.</summary>
    public int GetChapterOfTheLevel(int key)
    {
        var chapter = ChapterOf(key);
        return chapter == null ? 0 : chapter.key;
    }

    /// <summary>The board (route) of the level map that level <paramref name="key"/> is on within its chapter; 0 outside every chapter.</summary>
    public int GetBoardOfTheLevel(int key)
    {
        var chapter = ChapterOf(key);
        if (chapter == null)
        {
            Log.Warning("MLevelModule: 关卡 " + key + " 不属于任何章节");
            return 0;
        }
        return (key - chapter.levels[0]) / LEVELS_PER_BOARD;
    }

    /// <summary>Drops the index, then destroys the module.</summary>
    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            _key2LevelDynamicData?.Clear();
            _key2LevelDynamicData = null;
        }
        base.DoDestroy();
    }

    private static ChapterRowData ChapterOf(int key)
    {
        var rows = V.SheetData<ChapterSheetData>(string.Empty).rows;
        if (rows == null) return null;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var levels = row?.levels;
            if (levels == null || levels.Count < 2) continue;
            if (key >= levels[0] && key <= levels[1]) return row;
        }
        return null;
    }

    private MLevelDynamicData AddRecord(int key, LevelRowData row)
    {
        var record = new MLevelDynamicData(key) { rowData = row };
        RecordList().Add(record);
        _key2LevelDynamicData.Add(key, record);
        MAllLevelDynamicData.isDirty = true;
        return record;
    }

    private List<MLevelDynamicData> RecordList()
    {
        var archive = Archive();
        if (archive == null) return _orphanRecords;
        archive.allLevelDynamicData ??= new MAllLevelDynamicData();
        return archive.allLevelDynamicData.dynamicDataList ??= new List<MLevelDynamicData>();
    }

    private MArchiveModule Archive()
    {
        if (_archive == null || _archive.isDestroyed) _archive = V.ArchiveModule<MArchiveModule>();
        return _archive;
    }
}
