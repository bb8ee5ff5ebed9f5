namespace Kelto;

/// <summary>One game constant; key = constant number.</summary>
[Serializable]
public class ConstanceRowData : VRowData
{
    /// <summary>Label of the constant; not read.</summary>
    public string name;

    /// <summary>The constant's value.</summary>
    public int value;
}
