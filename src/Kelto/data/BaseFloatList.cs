namespace Kelto;

/// <summary>One inner list of a list-of-lists column (floats); the serialiser cannot nest lists directly.</summary>
[Serializable]
public class BaseFloatList
{
    /// <summary>The values; absent until a cell getter or the table's deserialisation sets it.</summary>
    public List<float> list;
}
