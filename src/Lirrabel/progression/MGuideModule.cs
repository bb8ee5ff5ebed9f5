using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The tutorial's rules: whether a step of the Guide table is due at the moment a screen asks, and
/// from which level each booster can be used. A due step opens the guide screen, which records the
/// step as completed once the player has done it; a completed step never shows again.
/// </summary>
public class MGuideModule : VModule
{
    /// <summary>Guide step whose level unlocks the prompt (hint) booster.</summary>
    public const int PROMPT_GUIDE = 10003;

    /// <summary>Guide step whose level unlocks the shuffle booster.</summary>
    public const int SHUFFLE_GUIDE = 10008;

    /// <summary>Guide step whose level unlocks the stick booster.</summary>
    public const int STICK_GUIDE = 10009;

    /// <summary>Guide step whose level unlocks the clean booster.</summary>
    public const int CLEAN_GUIDE = 10010;

    private Dictionary<int, GuideRowData> _guideSheetData;
    private MArchiveModule _archive;
    private MLevelModule _levelModule;

    /// <summary>Looks up the save record and the level module.</summary>
    public override void Initialize()
    {
        base.Initialize();
        _archive = V.ArchiveModule<MArchiveModule>();
        _levelModule = V.Module<MLevelModule>();
    }

    /// <summary>The Guide table's rows by key, fetched on first use (empty while the table has not loaded).</summary>
    public Dictionary<int, GuideRowData> guideSheetData
    {
        get
        {
            if (_guideSheetData != null) return _guideSheetData;
            var rows = V.SheetData<GuideSheetData>(string.Empty).key2RowDataDict;
            // An empty table is not kept: it is asked for again once the launch has loaded it.
            if (rows.Count > 0) _guideSheetData = rows;
            return rows;
        }
    }

    /// <summary>
    /// Opens the guide screen for step <paramref name="key"/> when it is due: not completed, and the
    /// level in question (the level being played when <paramref name="isInGame"/>, else the latest
    /// level) has the step's level index. <paramref name="callback"/> runs once the step is
    /// completed. True whenever the step is due, also when the guide screen is already open or
    /// waiting: the caller then marks what the step points at all the same.
    /// </summary>
    public bool DecideGuide(int key, bool isInGame, Action callback)
    {
        if (!guideSheetData.TryGetValue(key, out var row) || row == null)
        {
            Log.Warning("MGuideModule: 引导表没有 " + key);
            return false;
        }
        var archive = Archive();
        if (archive != null && archive.GetCompletedGuideKey().Contains(key)) return false;

        var level = isInGame ? PlayingLevel() : LevelModule()?.GetLastestLevelDynamicData();
        var levelRow = level?.rowData;
        if (levelRow == null || levelRow.index != row.appearLevel) return false;

        var ui = V.UIModule();
        if (ui == null)
        {
            Log.Error("MGuideModule: 没有UI模块,无法打开引导 " + key);
            return false;
        }
        // The module turns down a request for a screen already open or waiting; the step is due
        // either way, and the hinted tiles of a hand-made pair must still be marked.
        ui.OpenPanel<MGuidePanel>(false, null, row, callback);
        return true;
    }

    /// <summary>The level index from which <paramref name="item"/> can be used; 0 for an item that is not a booster.</summary>
    public int DecideItemIsUnlocked(int item)
    {
        int guide = item switch
        {
            (int)EItem.prompt => PROMPT_GUIDE,
            (int)EItem.shuffle => SHUFFLE_GUIDE,
            (int)EItem.stick => STICK_GUIDE,
            (int)EItem.clean => CLEAN_GUIDE,
            _ => 0,
        };
        if (guide == 0) return 0;
        if (guideSheetData.TryGetValue(guide, out var row) && row != null) return row.appearLevel;
        Log.Warning("MGuideModule: 引导表没有道具解锁步骤 " + guide);
        return 0;
    }

    /// <summary>The level index from which <paramref name="item"/> can be used.</summary>
    public int DecideItemIsUnlocked(EItem item) => DecideItemIsUnlocked((int)item);

    /// <summary>Drops the cached table, then destroys the module.</summary>
    public override void DoDestroy()
    {
        _guideSheetData = null;
        base.DoDestroy();
    }

    /// <summary>The record of the level being played, or none outside a level.</summary>
    protected virtual MLevelDynamicData PlayingLevel()
    {
        var game = MPlayGame.current;
        return game == null || game.isDestroyed ? null : game.levelDynamicData;
    }

    private MArchiveModule Archive()
    {
        if (_archive == null || _archive.isDestroyed) _archive = V.ArchiveModule<MArchiveModule>();
        return _archive;
    }

    private MLevelModule LevelModule()
    {
        if (_levelModule == null || _levelModule.isDestroyed) _levelModule = V.Module<MLevelModule>();
        return _levelModule;
    }
}
