using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Json;

namespace Kelto;

/// <summary>
/// One data table: its rows in the order the table was built, and a key map made on first use.
/// Each game table is an empty subclass over its row type; the subclass is what the sheet pool
/// indexes by. The cell getters are the rules by which spreadsheet cells become row fields when the
/// content builder writes the table; the running game only reads rows.
/// </summary>
public abstract class VSheetData<T> : ScriptableObject where T : VRowData
{
    [SerializeField] private List<T> _rows = new();

    private readonly Dictionary<int, T> _key2RowDataDict = new();

    /// <summary>The stored rows themselves (not a copy), in stored order.</summary>
    public List<T> rows => _rows;

    /// <summary>Key to row; the first row with a key wins and later ones are reported once.</summary>
    public Dictionary<int, T> key2RowDataDict
    {
        get
        {
            if (_key2RowDataDict.Count > 0) return _key2RowDataDict;
            var stored = _rows;
            if (stored == null) return _key2RowDataDict;
            for (int i = 0; i < stored.Count; i++)
            {
                var row = stored[i];
                if (row == null) continue;
                if (!_key2RowDataDict.TryAdd(row.key, row))
                {
                    Log.Error(GetType().FullName + ",数据表包含重复ID项目,ID " + row.key.ToString(CultureInfo.InvariantCulture));
                }
            }
            return _key2RowDataDict;
        }
    }

    /// <summary>
    /// The row with <paramref name="key"/>, or none. A missing key is warned about unless it is 0 (no
    /// row) or <paramref name="tryGet"/> says the caller expects that it may be missing.
    /// </summary>
    public T GetRowData(int key, bool tryGet = false)
    {
        if (key2RowDataDict.TryGetValue(key, out var row)) return row;
        if (key != 0 && !tryGet)
        {
            Log.Warning("can't fing id:" + key.ToString(CultureInfo.InvariantCulture) + " in staticdata:" + GetType().FullName);
        }
        return null;
    }

    /// <summary>As <see cref="GetRowData(int, bool)"/>, for keys kept unsigned: looked up by their 32-bit pattern.</summary>
    public T GetRowData(uint key, bool tryGet = false) => GetRowData(unchecked((int)key), tryGet);

    /// <summary>
    /// Makes this table read <paramref name="holder"/>'s rows: the very same list, not a copy. The key
    /// map is rebuilt from it on next use.
    /// </summary>
    public void CopyDataFromOther(VSheetData<T> holder)
    {
        if (holder is null)
        {
            Log.Warning(GetType().FullName + ".CopyDataFromOther: no table to copy from");
            return;
        }
        _key2RowDataDict.Clear();
        _rows = holder._rows;
    }

    // ---- cell getters: each makes a fresh value and never lets a bad cell escape as an exception ----

    public virtual byte GetByte(object cell, string separator1 = null, string separator2 = null)
    {
        switch (cell)
        {
            case null: return 0;
            case string text:
                return NumberText.TryParse(text, NumberText.INTEGER, out byte b) ? b : (byte)0;
            default:
                try
                {
                    return Convert.ToByte(cell, CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
                {
                    return 0;
                }
        }
    }

    public virtual int GetInt32(object cell, string separator1 = null, string separator2 = null)
    {
        switch (cell)
        {
            case null: return 0;
            case string text:
                return NumberText.TryInt(text, out int i) ? i : 0;
            default:
                try
                {
                    return Convert.ToInt32(cell, CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
                {
                    return 0;
                }
        }
    }

    public virtual float GetFloat(object cell, string separator1 = null, string separator2 = null)
    {
        switch (cell)
        {
            case null: return 0f;
            case string text:
                // Overflow is a failed conversion like any other: 0, never an infinity.
                return NumberText.TryFloat(text, out float f) && float.IsFinite(f) ? f : 0f;
            default:
                try
                {
                    float number = Convert.ToSingle(cell, CultureInfo.InvariantCulture);
                    // A number too large for a float overflows to an infinity: as with text, that reads as 0.
                    return float.IsFinite(number) ? number : 0f;
                }
                catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
                {
                    return 0f;
                }
        }
    }

    /// <summary>False only for an empty cell or the single character 0; any other text (even "false") is true.</summary>
    public virtual bool GetBoolean(object cell, string separator1 = null, string separator2 = null)
    {
        string text = CellText(cell);
        return text.Length != 0 && text != "0";
    }

    public virtual string GetString(object cell, string separator1 = null, string separator2 = null) => CellText(cell);

    public virtual Vector2 GetVector2(object cell, string separator1 = null, string separator2 = null)
    {
        var v = Vector4.Zero;
        ReadComponents(cell, separator1, 2, ref v);
        return new Vector2(v.X, v.Y);
    }

    public virtual Vector3 GetVector3(object cell, string separator1 = null, string separator2 = null)
    {
        var v = Vector4.Zero;
        ReadComponents(cell, separator1, 3, ref v);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public Vector4 GetVector4(object cell, string separator1 = null, string separator2 = null)
    {
        var v = Vector4.Zero;
        ReadComponents(cell, separator1, 4, ref v);
        return v;
    }

    /// <summary>Components not given stay white; those given are clamped to 0..1.</summary>
    public Color GetColor(object cell, string separator1 = null, string separator2 = null)
    {
        var v = Vector4.One;
        ReadComponents(cell, separator1, 4, ref v);
        return new Color(Clamp(v.X, 1f), Clamp(v.Y, 1f), Clamp(v.Z, 1f), Clamp(v.W, 1f));
    }

    /// <summary>Components not given stay 255; those given are clamped to 0..255 and truncated toward zero.</summary>
    public Color32 GetColor32(object cell, string separator1 = null, string separator2 = null)
    {
        var v = new Vector4(255f);
        ReadComponents(cell, separator1, 4, ref v);
        return new Color32((byte)Clamp(v.X, 255f), (byte)Clamp(v.Y, 255f), (byte)Clamp(v.Z, 255f), (byte)Clamp(v.W, 255f));
    }

    public List<byte> GetByteList(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<byte>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(GetByte(piece));
        return list;
    }

    public List<int> GetIntList(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<int>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(GetInt32(piece));
        return list;
    }

    public List<float> GetFloatList(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<float>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(GetFloat(piece));
        return list;
    }

    public List<bool> GetBoolList(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<bool>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(GetBoolean(piece));
        return list;
    }

    public List<string> GetStringList(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<string>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(piece);
        return list;
    }

    public List<Vector2> GetVector2List(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<Vector2>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(GetVector2(piece, separator2));
        return list;
    }

    public List<Vector3> GetVector3List(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<Vector3>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(GetVector3(piece, separator2));
        return list;
    }

    public List<Vector4> GetVector4List(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<Vector4>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(GetVector4(piece, separator2));
        return list;
    }

    public List<Color> GetColorList(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<Color>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(GetColor(piece, separator2));
        return list;
    }

    public List<Color32> GetColor32List(object cell, string separator1 = null, string separator2 = null)
    {
        var list = new List<Color32>();
        foreach (var piece in Pieces(CellText(cell), separator1)) list.Add(GetColor32(piece, separator2));
        return list;
    }

    public List<BaseByteList> GetByteListList(object cell, string separator1 = null, string separator2 = null)
    {
        var outer = new List<BaseByteList>();
        foreach (var piece in Pieces(CellText(cell), separator1))
        {
            var inner = new BaseByteList { list = new List<byte>() };
            foreach (var sub in Pieces(piece, separator2)) inner.list.Add(GetByte(sub));
            outer.Add(inner);
        }
        return outer;
    }

    public virtual List<BaseIntList> GetIntListList(object cell, string separator1 = null, string separator2 = null)
    {
        var outer = new List<BaseIntList>();
        foreach (var piece in Pieces(CellText(cell), separator1))
        {
            var inner = new BaseIntList { list = new List<int>() };
            foreach (var sub in Pieces(piece, separator2)) inner.list.Add(GetInt32(sub));
            outer.Add(inner);
        }
        return outer;
    }

    public List<BaseFloatList> GetFloatListList(object cell, string separator1 = null, string separator2 = null)
    {
        var outer = new List<BaseFloatList>();
        foreach (var piece in Pieces(CellText(cell), separator1))
        {
            var inner = new BaseFloatList { list = new List<float>() };
            foreach (var sub in Pieces(piece, separator2)) inner.list.Add(GetFloat(sub));
            outer.Add(inner);
        }
        return outer;
    }

    public List<BaseBoolList> GetBoolListList(object cell, string separator1 = null, string separator2 = null)
    {
        var outer = new List<BaseBoolList>();
        foreach (var piece in Pieces(CellText(cell), separator1))
        {
            var inner = new BaseBoolList { list = new List<bool>() };
            foreach (var sub in Pieces(piece, separator2)) inner.list.Add(GetBoolean(sub));
            outer.Add(inner);
        }
        return outer;
    }

    public List<BaseStringList> GetStringListList(object cell, string separator1 = null, string separator2 = null)
    {
        var outer = new List<BaseStringList>();
        foreach (var piece in Pieces(CellText(cell), separator1))
        {
            var inner = new BaseStringList { list = new List<string>() };
            foreach (var sub in Pieces(piece, separator2)) inner.list.Add(sub);
            outer.Add(inner);
        }
        return outer;
    }

    /// <summary>
    /// Fills up to <paramref name="count"/> components from the cell's pieces; an empty piece gives 0,
    /// components without a piece keep what <paramref name="v"/> held, extra pieces are ignored.
    /// </summary>
    private void ReadComponents(object cell, string separator, int count, ref Vector4 v)
    {
        string text = CellText(cell);
        if (text.Length == 0) return;
        var pieces = VSheetCellText.Split(text, separator);
        int n = Math.Min(count, pieces.Length);
        for (int i = 0; i < n; i++)
        {
            float component = GetFloat(pieces[i]);
            switch (i)
            {
                case 0: v.X = component; break;
                case 1: v.Y = component; break;
                case 2: v.Z = component; break;
                default: v.W = component; break;
            }
        }
    }

    /// <summary>The non-empty pieces of <paramref name="text"/> split on every character of the separator.</summary>
    private static IEnumerable<string> Pieces(string text, string separator)
    {
        var pieces = VSheetCellText.Split(text, separator);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length > 0) yield return pieces[i];
        }
    }

    private static string CellText(object cell) => VSheetCellText.Of(cell);

    // NaN would make the byte cast undefined; a cell that reads as no number counts as 0.
    private static float Clamp(float value, float max) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, max);
}
