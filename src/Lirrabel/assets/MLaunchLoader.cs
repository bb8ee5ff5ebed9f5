using Kelto;

namespace Lirrabel;

/// <summary>
/// The game's launch loader: every data table except the level layouts, which are loaded when a
/// level starts. The tables stay loaded for the whole run.
/// </summary>
public class MLaunchLoader : VLaunchLoader
{
    private const string LAYOUT_FOLDER = "/layout/";

    protected readonly List<string> _staticDataList = new();

    /// <summary>Configuration paths of the tables loaded at launch.</summary>
    public IReadOnlyList<string> staticDataList => _staticDataList;

    public override void LoadAllStaticData()
    {
        var sheets = V.Pool<VSheetDataPool>();
        if (sheets == null) return;
        ForEachBundle((folder, bundleName, pool) =>
        {
            if (!bundleName.StartsWith(VDefine.xlsx_asset_folder, StringComparison.Ordinal)) return;
            if (bundleName.Contains(LAYOUT_FOLDER, StringComparison.Ordinal)) return;
            string path = folder + VDefine.BREAK + bundleName;
            _staticDataList.Add(path);
            pool.GetAsset(path, null, Array.Empty<object>());
        }, sheets);
    }
}
