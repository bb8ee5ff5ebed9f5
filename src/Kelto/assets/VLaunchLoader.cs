using Engine.Core;

namespace Kelto;

/// <summary>
/// The loader of the launch: the manifests of every bundle folder (0.1 of the progress), the shaders
/// (0.3), the data tables (0.4) and the pre-made pooled objects (0.2). Once done, it lets go of the
/// manifest bundles, whose manifests the manifest pool keeps.
/// </summary>
public class VLaunchLoader : VMultBatchLoader
{
    /// <summary>Empty objects the transform pool makes in advance at launch.</summary>
    public const uint TRANSFORM_PRE_INSTANCE_COUNT = 200;

    protected readonly List<string> _dataPathList = new();

    public VLaunchLoader()
    {
        AddBatchLoader(new VBatchLoader(0.1f, LoadAllManifest));
        AddBatchLoader(new VBatchLoader(0.3f, LoadAllShader));
        // Method groups of virtual operations bind to the override, so a subclass's version runs.
        AddBatchLoader(new VBatchLoader(0.4f, LoadAllStaticData));
        AddBatchLoader(new VBatchLoader(0.2f, LoadOtherAssets));
    }

    /// <summary>Configuration paths of the data tables this loader asked for and releases when done.</summary>
    public IReadOnlyList<string> dataPathList => _dataPathList;

    /// <summary>Asks the manifest pool for the manifest of every bundle folder.</summary>
    private void LoadAllManifest()
    {
        var pool = V.Pool<VManifestPool>();
        if (pool == null)
        {
            Log.Error(GetType().Name + "> 没有 VManifestPool,无法加载 AssetBundleManifest……");
            return;
        }
        pool.GetAllManifest();
    }

    /// <summary>Asks the shader pool for every ".shader" bundle of every folder whose manifest is in.</summary>
    private void LoadAllShader()
    {
        var shaders = V.Pool<VShaderPool>();
        if (shaders == null) return;
        ForEachBundle(static (folder, bundleName, pool) =>
        {
            if (bundleName.EndsWith(VDefine.SHADER_SUFFIX, StringComparison.Ordinal))
                pool.GetAsset(folder + VDefine.BREAK + bundleName, null, Array.Empty<object>());
        }, shaders);
    }

    /// <summary>Asks the data-table pool for every bundle under the tables folder, remembering each path.</summary>
    public virtual void LoadAllStaticData()
    {
        var sheets = V.Pool<VSheetDataPool>();
        if (sheets == null) return;
        ForEachBundle((folder, bundleName, pool) =>
        {
            if (!bundleName.StartsWith(VDefine.xlsx_asset_folder, StringComparison.Ordinal)) return;
            string path = folder + VDefine.BREAK + bundleName;
            _dataPathList.Add(path);
            pool.GetAsset(path, null, Array.Empty<object>());
        }, sheets);
    }

    /// <summary>Has the transform pool make its empty objects in advance.</summary>
    public virtual void LoadOtherAssets()
    {
        var transforms = V.Pool<VTransformPool>();
        transforms?.PreInstances(transforms.templatePath, TRANSFORM_PRE_INSTANCE_COUNT);
    }

    /// <summary>Releases the manifest bundles (keeping the manifests) and the data bundles this loader remembered.</summary>
    public override void LoadComplete()
    {
        var loadModule = V.LoadModule();
        if (loadModule == null) return;
        var folders = VClientSetting.instance.bundleFolders;
        for (int i = 0; i < folders.Length; i++)
        {
            string path = folders[i] + VDefine.BREAK + folders[i];
            loadModule.UnUseAsset(path, true);
            loadModule.GCUnUseBundle(path);
        }
        while (_dataPathList.Count > 0)
        {
            string path = _dataPathList[0];
            _dataPathList.RemoveAt(0);
            loadModule.UnUseAsset(path, true);
            loadModule.GCUnUseBundle(path);
        }
    }

    /// <summary>Calls <paramref name="visit"/> for every bundle of every folder whose manifest the manifest pool holds, in folder order.</summary>
    protected static void ForEachBundle<TPool>(Action<string, string, TPool> visit, TPool pool)
    {
        var manifests = V.Pool<VManifestPool>();
        if (manifests == null) return;
        var folders = VClientSetting.instance.bundleFolders;
        for (int i = 0; i < folders.Length; i++)
        {
            var manifest = manifests.GetManifest(folders[i]);
            if (manifest == null) continue;
            var names = manifest.GetAllAssetBundles();
            for (int j = 0; j < names.Length; j++) visit(folders[i], names[j], pool);
        }
    }
}
