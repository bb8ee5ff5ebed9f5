namespace Kelto;

/// <summary>One inner list of a list-of-lists column (integers); the serialiser cannot nest lists directly.</summary>
[Serializable]
public class BaseIntList
{
    /// <summary>The values; absent until a cell getter or the table's deserialisation sets it.</summary>
    public List<int> list;
}
