using Engine.Assets;

namespace Kelto;

/// <summary>
/// How a folder's bundles are split into download batches: the bundle names in batch order and the
/// cumulative batch boundaries. Batch i needs the first indexList[i + 1] names; a negative index or
/// one at or beyond the last boundary needs them all.
/// </summary>
[Serializable]
public class VAssetsBatchInfo : ScriptableObject
{
    /// <summary>The name the data-asset file gives as its type.</summary>
    public const string TYPE_NAME = "VAssetsBatchInfo";

    /// <summary>Entry k + 1 is how many names, from the start, batches 0 to k need together.</summary>
    public List<int> indexList = new();

    /// <summary>The folder's bundle names, each batch's after those of the earlier batches.</summary>
    public List<string> bundleNameList = new();

    static VAssetsBatchInfo() => Register();

    /// <summary>Makes batch-information files readable; harmless to call again.</summary>
    public static void Register() => ScriptableObjectRegistry.Register<VAssetsBatchInfo>(TYPE_NAME);

    /// <summary>The bundle names batch <paramref name="index"/> needs, in list order (a new list).</summary>
    public List<string> GetBundleNames(int index)
    {
        int count = bundleNameList.Count;
        if (index >= 0 && index < indexList.Count - 1) count = Math.Clamp(indexList[index + 1], 0, bundleNameList.Count);
        return bundleNameList.GetRange(0, count);
    }
}
