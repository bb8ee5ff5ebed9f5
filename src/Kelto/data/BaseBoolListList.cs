namespace Kelto;

/// <summary>A list of <see cref="BaseBoolList"/>, for a column that holds lists of lists of flags.</summary>
[Serializable]
public class BaseBoolListList
{
    /// <summary>The inner lists; absent until set.</summary>
    public List<BaseBoolList> list;
}
