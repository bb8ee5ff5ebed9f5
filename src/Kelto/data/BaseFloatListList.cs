namespace Kelto;

/// <summary>A list of <see cref="BaseFloatList"/>, for a column that holds lists of lists of floats.</summary>
[Serializable]
public class BaseFloatListList
{
    /// <summary>The inner lists; absent until set.</summary>
    public List<BaseFloatList> list;
}
