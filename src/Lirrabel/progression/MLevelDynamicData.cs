using Engine.Json;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The player's progress on one level: passed or not, best stars, whether the result has been shown
/// once and whether the map has played the level's unlock animation. Changing any of them marks the
/// level records dirty.
/// </summary>
[Serializable]
public class MLevelDynamicData
{
    [SerializeField] private int _key;

    private LevelRowData _rowData;

    [SerializeField] private bool _isPass;

    [SerializeField] private int _star;

    [SerializeField] private bool _hasPlayed;

    [SerializeField] private bool _hasPlayedUnlockAnim;

    /// <summary>An empty record, as the save record's reader makes one.</summary>
    public MLevelDynamicData() { }

    /// <summary>A fresh record of level <paramref name="key"/>: not passed, no stars, nothing shown yet.</summary>
    public MLevelDynamicData(int key)
    {
        _key = key;
    }

    /// <summary>Key of the Level row.</summary>
    public int key => _key;

    /// <summary>The Level row of <see cref="key"/>, looked up on first use and kept; none when the table has no such row.</summary>
    public LevelRowData rowData
    {
        get
        {
            if (_rowData == null) _rowData = V.SheetData<LevelSheetData>(string.Empty).GetRowData(_key, true);
            return _rowData;
        }
        set => _rowData = value;
    }

    /// <summary>The level has been cleared at least once.</summary>
    public bool isPass
    {
        get => _isPass;
        set
        {
            if (_isPass == value) return;
            _isPass = value;
            MAllLevelDynamicData.isDirty = true;
        }
    }

    /// <summary>Best stars earned, 0..3.</summary>
    public int star
    {
        get => _star;
        set
        {
            if (_star == value) return;
            _star = value;
            MAllLevelDynamicData.isDirty = true;
        }
    }

    /// <summary>The result screen has been shown for this level at least once (no new star coins from then on).</summary>
    public bool hasPlayed
    {
        get => _hasPlayed;
        set
        {
            if (_hasPlayed == value) return;
            _hasPlayed = value;
            MAllLevelDynamicData.isDirty = true;
        }
    }

    /// <summary>The level map has played this level's unlock animation.</summary>
    public bool hasPlayedUnlockAnim
    {
        get => _hasPlayedUnlockAnim;
        set
        {
            if (_hasPlayedUnlockAnim == value) return;
            _hasPlayedUnlockAnim = value;
            MAllLevelDynamicData.isDirty = true;
        }
    }
}
