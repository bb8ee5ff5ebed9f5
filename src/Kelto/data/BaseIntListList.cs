namespace Kelto;

/// <summary>A list of <see cref="BaseIntList"/>, for a column that holds lists of lists of integers.</summary>
[Serializable]
public class BaseIntListList
{
    /// <summary>The inner lists; absent until set.</summary>
    public List<BaseIntList> list;
}
