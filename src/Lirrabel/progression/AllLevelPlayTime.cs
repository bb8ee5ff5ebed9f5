namespace Lirrabel;

/// <summary>The plays per level of the save record.</summary>
[Serializable]
public class AllLevelPlayTime
{
    /// <summary>One entry per level played, in the order the levels were first finished.</summary>
    public List<EachLevelPlayTime> list = new();
}
