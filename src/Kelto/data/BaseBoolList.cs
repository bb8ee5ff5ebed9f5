namespace Kelto;

/// <summary>One inner list of a list-of-lists column (flags); the serialiser cannot nest lists directly.</summary>
[Serializable]
public class BaseBoolList
{
    /// <summary>The values; absent until a cell getter or the table's deserialisation sets it.</summary>
    public List<bool> list;
}
