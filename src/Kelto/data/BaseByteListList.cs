namespace Kelto;

/// <summary>A list of <see cref="BaseByteList"/>, for a column that holds lists of lists of unsigned bytes.</summary>
[Serializable]
public class BaseByteListList
{
    /// <summary>The inner lists; absent until set.</summary>
    public List<BaseByteList> list;
}
