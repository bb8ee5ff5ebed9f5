using Engine.Scene;

namespace Kelto;

/// <summary>
/// Owns the asset pools and instance pools. Every asset after launch is obtained from a pool, which
/// counts its uses; nothing is unloaded while a count is above zero. The module drives every pool
/// each frame and collects them all after a scene change.
/// </summary>
public class VPoolModule : VModule
{
    /// <summary>Name of the scene object every pool keeps its objects under.</summary>
    public const string POOL_GAMEOBJECT_NAME = "Pool";

    private GameObject _poolGroupRoot;

    /// <summary>The object every pool keeps its objects under; it survives scene changes.</summary>
    public GameObject poolGroupRoot
    {
        get
        {
            if (_poolGroupRoot == null) _poolGroupRoot = FindPoolGroupRoot();
            return _poolGroupRoot;
        }
    }

    /// <summary>Creates the thirteen pools and drives them, in this fixed order.</summary>
    public override void Initialize()
    {
        _poolGroupRoot = FindPoolGroupRoot();
        AddPool(new VManifestPool());
        AddPool(new VAssetPool());
        AddPool(new VSheetDataPool());
        AddPool(new VShaderPool());
        AddPool(new VTransformPool());
        AddPool(new VSpriteAtlasPool());
        AddPool(new VTexturePool());
        AddPool(new VAudioPool());
        AddPool(new VComponentPool());
        AddPool(new VPanelPool());
        AddPool(new VPrefabPool());
        AddPool(new VEffectPool());
        AddPool(new VUIEffectPool());
    }

    /// <summary>Collects every pool in registration order; run after each scene load.</summary>
    public void GC()
    {
        var pools = allLogicList;
        for (int i = 0; i < pools.Count; i++)
        {
            if (pools[i] is VNoneInstancePool pool && !pool.isDestroyed) pool.GC(false);
        }
    }

    /// <summary>The registered pool of class <typeparamref name="T"/> (or of a class derived from it), or none.</summary>
    public T GetPool<T>() where T : VNoneInstancePool => GetLogic(typeof(T)) as T;

    /// <summary>The registered pool of class <paramref name="type"/> (or of a class derived from it), or none.</summary>
    public VNoneInstancePool GetPool(Type type) => GetLogic(type) as VNoneInstancePool;

    /// <summary>Registers a pool, replacing a registered pool it derives from, and drives it every frame.</summary>
    protected bool AddPool(VNoneInstancePool pool)
    {
        if (!AddLogic(pool, true)) return false;
        AddToDirveList(pool);
        return true;
    }

    /// <summary>Plugs one loader into every registered pool; tests feed assets this way.</summary>
    internal void SetAssetLoader(IPoolAssetLoader loader)
    {
        var pools = allLogicList;
        for (int i = 0; i < pools.Count; i++)
        {
            if (pools[i] is VNoneInstancePool pool) pool.assetLoader = loader;
        }
    }

    /// <summary>The "Pool" object of the scene, created (and kept across scene changes) when there is none.</summary>
    public static GameObject FindPoolGroupRoot()
    {
        var root = GameObject.Find(POOL_GAMEOBJECT_NAME);
        if (root == null)
        {
            root = new GameObject(POOL_GAMEOBJECT_NAME);
            EngineObject.DontDestroyOnLoad(root);
        }
        return root;
    }
}
