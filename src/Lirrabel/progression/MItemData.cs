using Engine.Json;
using Kelto;

namespace Lirrabel;

/// <summary>One stock entry of the save record: an item key and how many the player owns.</summary>
[Serializable]
public class MItemData
{
    [SerializeField] private int _key;

    private ItemRowData _rowData;

    [SerializeField] private int _num;

    /// <summary>An empty entry, as the save record's reader makes one.</summary>
    public MItemData() { }

    /// <summary>An entry of <paramref name="num"/> items of <paramref name="key"/>.</summary>
    public MItemData(int key, int num)
    {
        _key = key;
        _num = num;
    }

    /// <summary>The item key.</summary>
    public int key
    {
        get => _key;
        set
        {
            if (_key == value) return;
            _key = value;
            _rowData = null;
        }
    }

    /// <summary>The Item row of <see cref="key"/>, looked up on first use and kept; none when the table has no such row.</summary>
    public ItemRowData rowData
    {
        get
        {
            if (_rowData == null) _rowData = V.SheetData<ItemSheetData>(string.Empty).GetRowData(_key, true);
            return _rowData;
        }
        set => _rowData = value;
    }

    /// <summary>How many the player owns.</summary>
    public int num
    {
        get => _num;
        set => _num = value;
    }
}
