namespace Kelto;

/// <summary>A list of <see cref="BaseStringList"/>, for a column that holds lists of lists of texts.</summary>
[Serializable]
public class BaseStringListList
{
    /// <summary>The inner lists; absent until set.</summary>
    public List<BaseStringList> list;
}
