using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// A pool of object templates and of the instances made from them. Instances that are given back
/// are parked, invisible, and handed out again before any new one is made, so list items, panels
/// and effects are recycled instead of being created and destroyed.
/// </summary>
public abstract class VMultInstancePool : VNoneInstancePool
{
    /// <summary>No path ever keeps more idle instances made in advance than this.</summary>
    public const uint MAX_PRE_INSTANCE_COUNT = 1000;

    protected readonly Dictionary<string, uint> _path2PreInstanceCountDict = new();
    protected readonly Dictionary<string, List<Action<string, object[]>>> _path2PreInstanceCallBack = new();
    protected readonly Dictionary<string, List<object[]>> _path2PreInstanceCallBackParams = new();
    protected readonly Dictionary<string, List<Action<string, GameObject, object[]>>> _path2GetInstanceCallBack = new();
    protected readonly Dictionary<string, List<object[]>> _path2GetInstanceCallBackParams = new();
    protected readonly Dictionary<string, List<GameObject>> _path2IdleInstanceList = new();
    protected readonly Dictionary<string, List<GameObject>> _path2UsingInstanceList = new();

    /// <summary>Where idle instances wait; under the asset root, so they are never seen.</summary>
    protected GameObject _instanceRoot;

    private readonly Stack<List<Action<string, object[]>>> _freePreInstanceCallBackLists = new();
    private readonly Stack<List<Action<string, GameObject, object[]>>> _freeGetInstanceCallBackLists = new();
    private readonly List<string> _stepPathList = new();

    protected VMultInstancePool()
    {
        _instanceRoot = new GameObject("Instances");
        _instanceRoot.transform.SetParent(_assetRoot.transform, false);
        _instanceRoot.layer = _assetRoot.layer;
    }

    /// <summary>The parent of the idle instances.</summary>
    public GameObject instanceRoot => _instanceRoot;

    /// <summary>
    /// Makes idle instances of <paramref name="shortPath"/> in advance, up to <paramref name="count"/>
    /// (at most <see cref="MAX_PRE_INSTANCE_COUNT"/>), loading the template first when needed.
    /// Takes no use. <paramref name="callBack"/> hears in the frame step once they exist.
    /// </summary>
    public virtual void PreInstances(string shortPath, uint count = 1, Action<string, object[]> callBack = null, params object[] args)
    {
        if (string.IsNullOrEmpty(shortPath)) return;
        _path2PreInstanceCountDict.TryGetValue(shortPath, out uint pending);
        uint wanted = Math.Min(Math.Max(pending, count), MAX_PRE_INSTANCE_COUNT);
        _path2PreInstanceCountDict[shortPath] = wanted;
        Queue(_path2PreInstanceCallBack, _path2PreInstanceCallBackParams, _freePreInstanceCallBackLists, shortPath, callBack, args);
        var idle = IdleList(shortPath);
        UsingList(shortPath);

        if (!IsAssetRecorded(shortPath))
        {
            // The instances are made when the template arrives.
            PreLoadAsset(shortPath);
            return;
        }
        var template = _path2AssetDict[shortPath];
        while (idle.Count < wanted)
        {
            var instance = MakeInstance(template, _instanceRoot.transform);
            if (instance == null) break;
            idle.Add(instance);
        }
        _path2PreInstanceCountDict.Remove(shortPath);
    }

    /// <summary>
    /// An instance of <paramref name="shortPath"/> now (an idle one first, its active flag left as
    /// it was), taking a use; none when the template is not loaded.
    /// </summary>
    public virtual GameObject GetInstance(string shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return null;
        var idle = IdleList(shortPath);
        var inUse = UsingList(shortPath);
        GameObject instance = TakeIdle(idle);
        if (instance == null && _path2AssetDict.TryGetValue(shortPath, out var template) && IsSceneObjectTemplate(template))
            instance = MakeInstance(template, null);
        if (instance == null) return null;
        inUse.Add(instance);
        AddUse(shortPath, 1);
        return instance;
    }

    /// <summary>
    /// Asks for an instance of <paramref name="shortPath"/>; <paramref name="callBack"/> gets an
    /// active one in the frame step after the template arrived. The template itself keeps one use
    /// for this request until it is given back with <see cref="VNoneInstancePool.RetrieveAsset(string)"/>.
    /// </summary>
    public virtual void GetInstance(string shortPath, Action<string, GameObject, object[]> callBack, params object[] callBackParams)
    {
        if (callBack == null || string.IsNullOrEmpty(shortPath)) return;
        IdleList(shortPath);
        UsingList(shortPath);
        Queue(_path2GetInstanceCallBack, _path2GetInstanceCallBackParams, _freeGetInstanceCallBackLists, shortPath, callBack, callBackParams);
        GetAsset(shortPath, null, Array.Empty<object>());
    }

    /// <summary>
    /// Takes back an instance this pool handed out: parked for reuse, or destroyed with
    /// <paramref name="destroy"/>. False (with a warning) for one it did not hand out.
    /// </summary>
    public virtual bool RetrieveInstance(GameObject instance, bool destroy = false)
    {
        if (instance is null) return false;
        foreach (var pair in _path2UsingInstanceList)
        {
            if (!pair.Value.Remove(instance)) continue;
            RemoveUse(pair.Key);
            if (destroy || instance == null)
            {
                if (instance != null) EngineObject.Destroy(instance);
            }
            else
            {
                instance.transform.SetParent(_instanceRoot.transform, false);
                IdleList(pair.Key).Add(instance);
            }
            return true;
        }
        Log.Warning(GetType().FullName + " 回收资源失败~");
        return false;
    }

    /// <summary>How many idle instances <paramref name="shortPath"/> has.</summary>
    public int GetIdleInstanceCount(string shortPath) =>
        shortPath != null && _path2IdleInstanceList.TryGetValue(shortPath, out var idle) ? idle.Count : 0;

    /// <summary>How many instances of <paramref name="shortPath"/> are handed out.</summary>
    public int GetUsingInstanceCount(string shortPath) =>
        shortPath != null && _path2UsingInstanceList.TryGetValue(shortPath, out var inUse) ? inUse.Count : 0;

    /// <summary>Drops what waits for the path unheard, destroys its instances, then unloads it.</summary>
    protected override void UnLoadAsset(string shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return;
        _path2PreInstanceCountDict.Remove(shortPath);
        DropQueued(_path2PreInstanceCallBack, _path2PreInstanceCallBackParams, _freePreInstanceCallBackLists, shortPath);
        DropQueued(_path2GetInstanceCallBack, _path2GetInstanceCallBackParams, _freeGetInstanceCallBackLists, shortPath);
        DestroyInstances(_path2IdleInstanceList, shortPath);
        DestroyInstances(_path2UsingInstanceList, shortPath);
        base.UnLoadAsset(shortPath);
    }

    /// <summary>
    /// Destroys idle instances of unused paths (of all paths with <paramref name="forceAll"/>, which
    /// also destroys the handed-out ones), then collects as the asset pool does.
    /// </summary>
    public override void GC(bool forceAll = false)
    {
        SnapshotKeys(_path2PreInstanceCountDict);
        for (int i = 0; i < tempPathList.Count; i++)
        {
            if (forceAll || GetAssetUseCount(tempPathList[i]) == 0) _path2PreInstanceCountDict.Remove(tempPathList[i]);
        }
        SnapshotKeys(_path2IdleInstanceList);
        for (int i = 0; i < tempPathList.Count; i++)
        {
            if (forceAll || GetAssetUseCount(tempPathList[i]) == 0) DestroyInstances(_path2IdleInstanceList, tempPathList[i]);
        }
        if (forceAll)
        {
            SnapshotKeys(_path2UsingInstanceList);
            for (int i = 0; i < tempPathList.Count; i++) DestroyInstances(_path2UsingInstanceList, tempPathList[i]);
        }
        tempPathList.Clear();
        base.GC(forceAll);
    }

    /// <summary>Collects one path: its instances first, then the template and its bundle.</summary>
    public override void GC(string configPath, bool force = false)
    {
        if (string.IsNullOrEmpty(configPath)) return;
        if (force || GetAssetUseCount(configPath) == 0)
        {
            _path2PreInstanceCountDict.Remove(configPath);
            DropQueued(_path2PreInstanceCallBack, _path2PreInstanceCallBackParams, _freePreInstanceCallBackLists, configPath);
            DestroyInstances(_path2IdleInstanceList, configPath);
            DestroyInstances(_path2UsingInstanceList, configPath);
        }
        base.GC(configPath, force);
    }

    /// <summary>Records the template, parks it, and makes the instances asked for in advance.</summary>
    protected override void OnAssetLoadBack(string shortPath, object asset)
    {
        base.OnAssetLoadBack(shortPath, asset);
        if (shortPath == null || !_path2AssetDict.TryGetValue(shortPath, out var template)) return;
        if (!IsSceneObjectTemplate(template))
        {
            if (template != null) Log.Error(GetType().Name + " 实例池只能管理场景对象模板,Path=" + shortPath + ",type=" + template.GetType().Name);
            return;
        }
        if (template is GameObject templateObject) templateObject.transform.SetParent(_assetRoot.transform, false);
        if (_path2PreInstanceCountDict.Remove(shortPath, out uint pending))
        {
            var idle = IdleList(shortPath);
            for (uint i = 0; i < pending; i++)
            {
                var instance = MakeInstance(template, _instanceRoot.transform);
                if (instance == null) break;
                idle.Add(instance);
            }
        }
    }

    /// <summary>
    /// The instance pool's frame step: after the asset pool's callbacks, pre-instance callbacks of
    /// paths with nothing left to make, then instance callbacks of paths whose template has arrived.
    /// </summary>
    public override void DoUpdate()
    {
        base.DoUpdate();

        CopyKeys(_path2PreInstanceCallBack);
        for (int i = 0; i < _stepPathList.Count; i++)
        {
            var shortPath = _stepPathList[i];
            if (_path2PreInstanceCountDict.ContainsKey(shortPath)) continue;
            if (!TakeQueued(_path2PreInstanceCallBack, _path2PreInstanceCallBackParams, shortPath, out var list, out var paramsList)) continue;
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k] == null) continue;
                try { list[k](shortPath, k < paramsList.Count ? paramsList[k] : Array.Empty<object>()); }
                catch (Exception e) { Log.Exception(e); }
            }
            Recycle(_freePreInstanceCallBackLists, list, paramsList);
        }

        CopyKeys(_path2GetInstanceCallBack);
        for (int i = 0; i < _stepPathList.Count; i++)
        {
            var shortPath = _stepPathList[i];
            if (!_path2AssetDict.TryGetValue(shortPath, out var template)) continue;
            if (!TakeQueued(_path2GetInstanceCallBack, _path2GetInstanceCallBackParams, shortPath, out var list, out var paramsList)) continue;
            for (int k = 0; k < list.Count; k++)
            {
                var callBack = list[k];
                var instance = TakeIdle(IdleList(shortPath));
                if (instance == null && IsSceneObjectTemplate(template)) instance = MakeInstance(template, null);
                if (instance != null)
                {
                    instance.SetActive(true);
                    UsingList(shortPath).Add(instance);
                    AddUse(shortPath, 1);
                }
                try { callBack?.Invoke(shortPath, instance, k < paramsList.Count ? paramsList[k] : Array.Empty<object>()); }
                catch (Exception e) { Log.Exception(e); }
            }
            Recycle(_freeGetInstanceCallBackLists, list, paramsList);
        }
        _stepPathList.Clear();
    }

    /// <summary>Whether <paramref name="asset"/> can be turned into scene objects.</summary>
    protected static bool IsSceneObjectTemplate(object asset) =>
        (asset is GameObject gameObject && gameObject != null) || (asset is ObjectTemplate template && template != null);

    /// <summary>A new instance of <paramref name="template"/> under <paramref name="parent"/>, or none.</summary>
    protected virtual GameObject MakeInstance(object template, Transform parent)
    {
        switch (template)
        {
            case GameObject gameObject when gameObject != null:
                return EngineObject.Instantiate(gameObject, parent);
            case ObjectTemplate objectTemplate when objectTemplate != null:
                return objectTemplate.Instantiate(parent);
            default:
                return null;
        }
    }

    private GameObject TakeIdle(List<GameObject> idle)
    {
        // An idle instance destroyed by someone else is skipped, not handed out.
        while (idle.Count > 0)
        {
            var instance = idle[0];
            idle.RemoveAt(0);
            if (instance == null) continue;
            instance.transform.SetParent(null, false);
            return instance;
        }
        return null;
    }

    private List<GameObject> IdleList(string shortPath)
    {
        if (!_path2IdleInstanceList.TryGetValue(shortPath, out var list))
        {
            list = new List<GameObject>();
            _path2IdleInstanceList.Add(shortPath, list);
        }
        return list;
    }

    private List<GameObject> UsingList(string shortPath)
    {
        if (!_path2UsingInstanceList.TryGetValue(shortPath, out var list))
        {
            list = new List<GameObject>();
            _path2UsingInstanceList.Add(shortPath, list);
        }
        return list;
    }

    private static void DestroyInstances(Dictionary<string, List<GameObject>> lists, string shortPath)
    {
        if (!lists.Remove(shortPath, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null) EngineObject.Destroy(list[i]);
        }
    }

    private void DropQueued<TCallBack>(Dictionary<string, List<TCallBack>> callBacks, Dictionary<string, List<object[]>> callBackParams,
        Stack<List<TCallBack>> freeLists, string shortPath)
    {
        if (TakeQueued(callBacks, callBackParams, shortPath, out var list, out var paramsList)) Recycle(freeLists, list, paramsList);
    }

    private void CopyKeys<TValue>(Dictionary<string, TValue> dict)
    {
        _stepPathList.Clear();
        foreach (var pair in dict) _stepPathList.Add(pair.Key);
    }
}
