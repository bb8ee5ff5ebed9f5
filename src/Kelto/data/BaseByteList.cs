namespace Kelto;

/// <summary>One inner list of a list-of-lists column (unsigned bytes); the serialiser cannot nest lists directly.</summary>
[Serializable]
public class BaseByteList
{
    /// <summary>The values; absent until a cell getter or the table's deserialisation sets it.</summary>
    public List<byte> list;
}
