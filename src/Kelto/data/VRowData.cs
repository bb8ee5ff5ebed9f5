namespace Kelto;

/// <summary>
/// Base of every table row: the row's key inside its table. Concrete rows add one public field per
/// column; they carry no behaviour and are shared by reference once their table is loaded.
/// </summary>
[Serializable]
public class VRowData
{
    /// <summary>The row's identity in its table; 0 stands for no row.</summary>
    public int key;

    /// <summary>True when <paramref name="str"/> is present, not empty and not exactly "0".</summary>
    public static bool isValidString(string str) => !string.IsNullOrEmpty(str) && str != "0";
}
