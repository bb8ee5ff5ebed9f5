using Engine.Core;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// A pool of loaded assets, one per short path. It counts how many users hold each asset, hands
/// callbacks out in its own frame step once the asset has arrived, and unloads only what a
/// collection finds unused.
/// </summary>
public abstract class VNoneInstancePool : VLogic
{
    /// <summary>Parking place of the pool's scene objects; inactive, so nothing under it is seen.</summary>
    protected GameObject _assetRoot;

    protected readonly Dictionary<string, object> _path2AssetDict = new();
    protected readonly Dictionary<object, string> _asset2pathDict = new();
    protected readonly Dictionary<string, List<Action<string, object[]>>> _path2LoadAssetCallBack = new();
    protected readonly Dictionary<string, List<object[]>> _path2LoadAssetCallBackParams = new();
    protected readonly Dictionary<string, List<Action<string, object, object[]>>> _path2GetAssetCallBack = new();
    protected readonly Dictionary<string, List<object[]>> _path2GetAssetCallBackParams = new();
    protected readonly Dictionary<string, int> _shortPath2UseCountDict = new();
    protected readonly List<string> _inLoadingPathList = new();
    protected readonly List<string> tempPathList = new();

    // Delivered callback lists go back here and are reused, so the frame step does not allocate.
    private readonly Stack<List<Action<string, object[]>>> _freeLoadCallBackLists = new();
    private readonly Stack<List<Action<string, object, object[]>>> _freeGetCallBackLists = new();
    private readonly Stack<List<object[]>> _freeParamsLists = new();

    // The frame step walks its own copy of the paths: a callback may run a collection, which uses tempPathList.
    private readonly List<string> _deliverPathList = new();

    private readonly Action<string, object> _onAssetLoaded;
    private IPoolAssetLoader _assetLoader;

    protected VNoneInstancePool()
    {
        _onAssetLoaded = OnAssetLoadBack;
        _assetRoot = new GameObject(poolName);
        _assetRoot.SetActive(false);
        var groupRoot = VPoolModule.FindPoolGroupRoot();
        if (groupRoot != null) _assetRoot.transform.SetParent(groupRoot.transform, false);
    }

    /// <summary>The pool's name, also the name of its asset root: the class name without "V" and "Pool".</summary>
    public virtual string poolName
    {
        get
        {
            string name = GetType().Name;
            int start = name.StartsWith('V') ? 1 : 0;
            int end = name.EndsWith("Pool", StringComparison.Ordinal) ? name.Length - 4 : name.Length;
            return end > start ? name.Substring(start, end - start) : name;
        }
    }

    /// <summary>The inactive object the pool parks its scene objects under.</summary>
    public GameObject assetRoot => _assetRoot;

    /// <summary>Where assets are loaded from; the load module unless a test plugged in another loader.</summary>
    internal IPoolAssetLoader assetLoader
    {
        get => _assetLoader ??= new VLoadModuleAssetLoader(this);
        set => _assetLoader = value;
    }

    /// <summary>Loads <paramref name="shortPath"/> without taking a use; <paramref name="callBack"/> hears of it in the frame step after it arrived.</summary>
    public virtual void PreLoadAsset(string shortPath, Action<string, object[]> callBack = null, params object[] args)
    {
        if (string.IsNullOrEmpty(shortPath)) return;
        Queue(_path2LoadAssetCallBack, _path2LoadAssetCallBackParams, _freeLoadCallBackLists, shortPath, callBack, args);
        if (_inLoadingPathList.Contains(shortPath))
        {
            if (V.logEnable) Log.Info("正在加载Path=" + shortPath);
            return;
        }
        if (_path2AssetDict.TryGetValue(shortPath, out var loaded) && IsPresent(loaded))
        {
            if (V.logEnable) Log.Info("已经加载Path=" + shortPath);
            return;
        }
        StartLoad(shortPath, 0);
    }

    /// <summary>The loaded asset as a <typeparamref name="T"/> now, taking a use; none (with a warning) when the path is not loaded.</summary>
    public virtual T GetAsset<T>(string shortPath) where T : class
    {
        if (shortPath != null && _path2AssetDict.TryGetValue(shortPath, out var asset))
        {
            AddUse(shortPath, 1);
            return asset as T;
        }
        Log.Warning("Path=" + shortPath + ",未加载……");
        return null;
    }

    /// <summary>
    /// Takes a use of <paramref name="shortPath"/> and loads it when needed; <paramref name="callBack"/>
    /// gets the asset in the pool's frame step after it arrived, never inside this call.
    /// </summary>
    public virtual void GetAsset(string shortPath, Action<string, object, object[]> callBack, params object[] callBackArgs)
    {
        if (string.IsNullOrEmpty(shortPath)) return;
        Queue(_path2GetAssetCallBack, _path2GetAssetCallBackParams, _freeGetCallBackLists, shortPath, callBack, callBackArgs);
        if (_inLoadingPathList.Contains(shortPath)
            || (_path2AssetDict.TryGetValue(shortPath, out var loaded) && IsPresent(loaded)))
        {
            AddUse(shortPath, 1);
            return;
        }
        StartLoad(shortPath, 1);
    }

    /// <summary>Gives one use of <paramref name="shortPath"/> back; the asset stays until a collection.</summary>
    public virtual bool RetrieveAsset(string shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return false;
        if (_shortPath2UseCountDict.TryGetValue(shortPath, out int count))
        {
            _shortPath2UseCountDict[shortPath] = count > 0 ? count - 1 : 0;
            return true;
        }
        Log.Warning("资源Path=" + shortPath + ",不属于" + GetType().FullName + "管理,无法回收……");
        return false;
    }

    /// <summary>Gives one use of the path that holds <paramref name="asset"/> back.</summary>
    public virtual bool RetrieveAsset(object asset)
    {
        if (!IsPresent(asset)) return false;
        if (_asset2pathDict.TryGetValue(asset, out var shortPath))
        {
            if (_shortPath2UseCountDict.TryGetValue(shortPath, out int count))
                _shortPath2UseCountDict[shortPath] = count > 0 ? count - 1 : 0;
            return true;
        }
        Log.Warning("资源类型=" + asset.GetType().Name + ",name=" + NameOf(asset) + ",不属于" + GetType().Name + "管理,无法回收……");
        return false;
    }

    /// <summary>
    /// Forgets <paramref name="shortPath"/> whatever its count. Waiting callbacks are told now, with
    /// no asset, so no caller is left waiting for something that will not come.
    /// </summary>
    protected virtual void UnLoadAsset(string shortPath)
    {
        if (string.IsNullOrEmpty(shortPath)) return;
        _inLoadingPathList.Remove(shortPath);
        DeliverLoadCallBacks(shortPath);
        DeliverGetCallBacks(shortPath, null);
        if (_path2AssetDict.TryGetValue(shortPath, out var asset))
        {
            if (IsPresent(asset))
            {
                _asset2pathDict.Remove(asset);
                assetLoader.UnUseAsset(shortPath, false);
            }
            _path2AssetDict.Remove(shortPath);
        }
        _shortPath2UseCountDict.Remove(shortPath);
    }

    /// <summary>Unloads the path that holds <paramref name="asset"/>.</summary>
    protected virtual void UnLoadAsset(object asset)
    {
        if (!IsPresent(asset)) return;
        if (_asset2pathDict.TryGetValue(asset, out var shortPath))
        {
            UnLoadAsset(shortPath);
            return;
        }
        Log.Error("使用" + GetType().Name + ",卸载资源name=" + NameOf(asset) + ",type=" + asset.GetType().Name + " 失败!");
    }

    /// <summary>Unloads every path whose use count is 0, or every path with <paramref name="forceAll"/>.</summary>
    public virtual void GC(bool forceAll = false)
    {
        tempPathList.Clear();
        foreach (var pair in _shortPath2UseCountDict)
        {
            if (forceAll || pair.Value == 0) tempPathList.Add(pair.Key);
        }
        for (int i = 0; i < tempPathList.Count; i++) UnLoadAsset(tempPathList[i]);
        tempPathList.Clear();
    }

    /// <summary>Unloads one path when it is unused (or with <paramref name="force"/>) and lets its bundle go.</summary>
    public virtual void GC(string configPath, bool force = false)
    {
        if (configPath == null || !_shortPath2UseCountDict.TryGetValue(configPath, out int count)) return;
        if (!force && count != 0) return;
        UnLoadAsset(configPath);
        assetLoader.GCUnUseBundle(configPath);
    }

    /// <summary>Whether <paramref name="shortPath"/> is loaded with an asset.</summary>
    public virtual bool IsAssetExists(string shortPath) =>
        shortPath != null && _path2AssetDict.TryGetValue(shortPath, out var asset) && IsPresent(asset);

    /// <summary>How many users hold <paramref name="shortPath"/>; 0 for an empty or unknown path.</summary>
    public int GetAssetUseCount(string shortPath) =>
        !string.IsNullOrEmpty(shortPath) && _shortPath2UseCountDict.TryGetValue(shortPath, out int count) ? count : 0;

    /// <summary>Records an asset the loader delivered for <paramref name="shortPath"/>.</summary>
    protected virtual void OnAssetLoadBack(string shortPath, object asset)
    {
        if (shortPath == null || !_inLoadingPathList.Contains(shortPath))
        {
            // Unloaded while it was on its way: the load module's user is ours to give back.
            if (shortPath != null) assetLoader.UnUseAsset(shortPath, false);
            return;
        }
        bool present = IsPresent(asset);
        if (_path2AssetDict.ContainsKey(shortPath)) Log.Error("资源重复加载?");
        else _path2AssetDict.Add(shortPath, present ? asset : null);

        if (!present) Log.Error("Path=" + shortPath + ",加载到的资源为Null……");
        else if (_asset2pathDict.ContainsKey(asset)) Log.Error("资源重复加载?");
        else _asset2pathDict.Add(asset, shortPath);

        _inLoadingPathList.Remove(shortPath);
    }

    /// <summary>The pool's frame step: load callbacks, then get callbacks, of every path that has arrived.</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();

        _deliverPathList.Clear();
        foreach (var pair in _path2LoadAssetCallBack) _deliverPathList.Add(pair.Key);
        for (int i = 0; i < _deliverPathList.Count; i++)
        {
            var shortPath = _deliverPathList[i];
            if (_path2AssetDict.ContainsKey(shortPath)) DeliverLoadCallBacks(shortPath);
        }

        _deliverPathList.Clear();
        foreach (var pair in _path2GetAssetCallBack) _deliverPathList.Add(pair.Key);
        for (int i = 0; i < _deliverPathList.Count; i++)
        {
            var shortPath = _deliverPathList[i];
            if (_path2AssetDict.TryGetValue(shortPath, out var asset)) DeliverGetCallBacks(shortPath, asset);
        }
        _deliverPathList.Clear();
    }

    /// <summary>Unloads everything, removes the asset root at once, then destroys the pool.</summary>
    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            GC(true);
            if (_assetRoot != null) EngineObject.DestroyImmediate(_assetRoot);
            _assetRoot = null;
        }
        base.DoDestroy();
    }

    /// <summary>
    /// A bundle the load module delivered: its main asset is the asset of its path. Pools that
    /// need to see arrivals override <see cref="OnAssetLoadBack(string, object)"/>, which every
    /// loader goes through.
    /// </summary>
    protected virtual void OnAssetLoadBack(VBundle bundle)
    {
        if (bundle == null) return;
        OnAssetLoadBack(bundle.configPath, bundle.GetAsset());
    }

    /// <summary>Called by the loader when an asset has arrived.</summary>
    internal void DeliverLoadedAsset(string shortPath, object asset) => OnAssetLoadBack(shortPath, asset);

    internal void DeliverLoadedBundle(VBundle bundle) => OnAssetLoadBack(bundle);

    /// <summary>Whether <paramref name="shortPath"/> was asked of the loader and has not arrived yet.</summary>
    public bool IsAssetLoading(string shortPath) => shortPath != null && _inLoadingPathList.Contains(shortPath);

    /// <summary>Whether <paramref name="shortPath"/> has arrived (with or without an asset).</summary>
    protected bool IsAssetRecorded(string shortPath) => shortPath != null && _path2AssetDict.ContainsKey(shortPath);

    /// <summary>Adds <paramref name="count"/> uses to <paramref name="shortPath"/>, creating its count when missing.</summary>
    protected void AddUse(string shortPath, int count)
    {
        _shortPath2UseCountDict.TryGetValue(shortPath, out int current);
        _shortPath2UseCountDict[shortPath] = current + count;
    }

    /// <summary>Takes one use back, never going below 0; false when the path has no count.</summary>
    protected bool RemoveUse(string shortPath)
    {
        if (!_shortPath2UseCountDict.TryGetValue(shortPath, out int count)) return false;
        _shortPath2UseCountDict[shortPath] = count > 0 ? count - 1 : 0;
        return true;
    }

    /// <summary>Fills <see cref="tempPathList"/> with the keys of <paramref name="dict"/>.</summary>
    protected void SnapshotKeys<TValue>(Dictionary<string, TValue> dict)
    {
        tempPathList.Clear();
        foreach (var pair in dict) tempPathList.Add(pair.Key);
    }

    /// <summary>True for an asset that exists: not none and, for an engine object, not destroyed.</summary>
    protected static bool IsPresent(object asset) => asset is EngineObject engineObject ? engineObject != null : asset != null;

    protected static string NameOf(object asset) => asset is EngineObject engineObject ? engineObject.name : asset?.ToString();

    /// <summary>Appends a callback (absent ones too, which keep their place) and its arguments under a path.</summary>
    protected void Queue<TCallBack>(Dictionary<string, List<TCallBack>> callBacks, Dictionary<string, List<object[]>> callBackParams,
        Stack<List<TCallBack>> freeLists, string shortPath, TCallBack callBack, object[] args)
    {
        if (!callBacks.TryGetValue(shortPath, out var list))
        {
            list = freeLists.Count > 0 ? freeLists.Pop() : new List<TCallBack>();
            callBacks.Add(shortPath, list);
        }
        list.Add(callBack);
        if (!callBackParams.TryGetValue(shortPath, out var paramsList))
        {
            paramsList = RentParamsList();
            callBackParams.Add(shortPath, paramsList);
        }
        paramsList.Add(args ?? Array.Empty<object>());
    }

    /// <summary>
    /// Takes a path's lists out of their maps before anything is invoked: a callback that asks for
    /// the same path again then starts a fresh list, which waits for the next frame step instead of
    /// being thrown away with the delivered one.
    /// </summary>
    protected bool TakeQueued<TCallBack>(Dictionary<string, List<TCallBack>> callBacks, Dictionary<string, List<object[]>> callBackParams,
        string shortPath, out List<TCallBack> list, out List<object[]> paramsList)
    {
        paramsList = null;
        if (!callBacks.Remove(shortPath, out list)) return false;
        if (!callBackParams.Remove(shortPath, out paramsList))
            paramsList = _freeParamsLists.Count > 0 ? _freeParamsLists.Pop() : new List<object[]>();
        return true;
    }

    /// <summary>Hands emptied lists back for reuse.</summary>
    protected void Recycle<TCallBack>(Stack<List<TCallBack>> freeLists, List<TCallBack> list, List<object[]> paramsList)
    {
        list.Clear();
        paramsList.Clear();
        freeLists.Push(list);
        _freeParamsLists.Push(paramsList);
    }

    /// <summary>Reuses a params list for a map that needs one.</summary>
    protected List<object[]> RentParamsList() => _freeParamsLists.Count > 0 ? _freeParamsLists.Pop() : new List<object[]>();

    private void DeliverLoadCallBacks(string shortPath)
    {
        if (!TakeQueued(_path2LoadAssetCallBack, _path2LoadAssetCallBackParams, shortPath, out var list, out var paramsList)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var callBack = list[i];
            if (callBack == null) continue;
            try { callBack(shortPath, i < paramsList.Count ? paramsList[i] : Array.Empty<object>()); }
            catch (Exception e) { Log.Exception(e); }
        }
        Recycle(_freeLoadCallBackLists, list, paramsList);
    }

    private void DeliverGetCallBacks(string shortPath, object asset)
    {
        if (!TakeQueued(_path2GetAssetCallBack, _path2GetAssetCallBackParams, shortPath, out var list, out var paramsList)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var callBack = list[i];
            if (callBack == null) continue;
            try { callBack(shortPath, asset, i < paramsList.Count ? paramsList[i] : Array.Empty<object>()); }
            catch (Exception e) { Log.Exception(e); }
        }
        Recycle(_freeGetCallBackLists, list, paramsList);
    }

    private void StartLoad(string shortPath, int useCount)
    {
        // An entry that holds nothing from an earlier failed load is tried again.
        _path2AssetDict.Remove(shortPath);
        _inLoadingPathList.Add(shortPath);
        _shortPath2UseCountDict[shortPath] = useCount;
        assetLoader.LoadAsset(shortPath, _onAssetLoaded);
    }
}
