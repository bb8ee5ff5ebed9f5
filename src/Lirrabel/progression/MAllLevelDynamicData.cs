namespace Lirrabel;

/// <summary>Every level record of the save record, in the order the records were created.</summary>
[Serializable]
public class MAllLevelDynamicData
{
    /// <summary>
    /// Set whenever a record is added or changed. Nothing writes the record because of it: the save
    /// record is written at fixed moments (pause, quit, restart, a won level, cloud transfers).
    /// </summary>
    public static bool isDirty;

    /// <summary>The level records in creation order.</summary>
    public List<MLevelDynamicData> dynamicDataList = new();
}
