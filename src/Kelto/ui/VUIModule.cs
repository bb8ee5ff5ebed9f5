using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Device;
using Engine.Scene;
using Engine.UI;

namespace Kelto;

/// <summary>
/// Owns every panel and is the only way to open, close, toggle and focus them. An open request
/// first has the panel preload; panels are opened on the first frame after their preload finished,
/// strictly in request order. Open panels stack by use or by a fixed depth, and the module gives
/// each a level that decides its camera depth.
/// </summary>
public class VUIModule : VModule
{
    /// <summary>Where the default panel animation set is packaged.</summary>
    public const string DEFAULT_ANIMATOR_PATH = "Resources/UIAnimation/default/ctrl.anim.json";

    private event Action<VPanel, EPanelState> _onPanelStateChange;

    protected Canvas _templetCanvas;
    protected CanvasScaler _templetCanvasScale;
    protected Camera _templetCamera;
    protected AnimatorController _defaultAnimatorController;

    protected readonly List<VPanel> _waitOpenList = new();
    protected readonly Dictionary<VPanel, bool> _waitOpen2PreloadStateDict = new();
    protected readonly Dictionary<VPanel, bool> _waitOpenDirectDict = new();
    protected readonly Dictionary<VPanel, object[]> _waitOpenArgsDict = new();
    protected readonly Dictionary<VPanel, List<Action<VPanel>>> _waitOpenCallBackListDict = new();
    protected readonly Dictionary<VPanel, List<Action<VPanel>>> _waitClosedCallBackListDict = new();
    protected readonly List<VPanel> _dynamicDepthPanelList = new();
    protected readonly List<VPanel> _fixDepthPanelList = new();

    // The callback maps are walked in the order their panels were first queued.
    private readonly List<VPanel> _openCallBackOrder = new();
    private readonly List<VPanel> _closeCallBackOrder = new();
    private readonly List<VPanel> _readyPanels = new();
    private readonly List<Action<VPanel>> _invokeList = new();
    private readonly List<VPanel> _invokeOwners = new();
    private readonly List<RaycastResult> _raycastResults = new();
    private PointerEventData _rayData;
    private EventSystem _rayDataOwner;
    private readonly Action<VPanel, EPanelState> _forwardStateChange;
    private readonly Action<VPanel> _onPreLoaded;
    private static readonly Comparison<VPanel> _byFixDepth = (a, b) => a.fixDepth.CompareTo(b.fixDepth);

    /// <summary>Takes the template canvas from the live entry's "Canvas" child.</summary>
    public VUIModule() : this(VEntry.instance != null ? VEntry.instance.gameObject : null) { }

    /// <summary>Takes the template canvas from the "Canvas" child of <paramref name="entryObject"/>.</summary>
    public VUIModule(GameObject entryObject)
    {
        _forwardStateChange = ForwardStateChange;
        _onPreLoaded = OnPanelPreLoaded;
        _entryObject = entryObject;
        FindTemplet();
        _defaultAnimatorController = LoadDefaultAnimator();
    }

    private GameObject _entryObject;

    /// <summary>Raised with every state change of every registered panel.</summary>
    public event Action<VPanel, EPanelState> onPanelStateChange
    {
        add => _onPanelStateChange += value;
        remove => _onPanelStateChange -= value;
    }

    public Canvas templetCanvas => _templetCanvas;
    public CanvasScaler templetCanvasScale => _templetCanvasScale;
    public Camera templetCamera => _templetCamera;
    public AnimatorController defaultAnimatorController => _defaultAnimatorController;

    /// <summary>Canvas scale of the template scaler, blending width and height by its match factor.</summary>
    public float templetUIScale => VPanel.BlendScale(_templetCanvasScale);

    /// <summary>Whether the template camera is enabled; false without one.</summary>
    public bool enableUI
    {
        get => _templetCamera != null && _templetCamera.enabled;
        set
        {
            if (_templetCamera != null) _templetCamera.enabled = value;
        }
    }

    /// <summary>Open panels stacked by use, bottom first.</summary>
    public IReadOnlyList<VPanel> dynamicDepthPanelList => _dynamicDepthPanelList;

    /// <summary>Open panels with a fixed depth, lowest depth first once levels are assigned.</summary>
    public IReadOnlyList<VPanel> fixDepthPanelList => _fixDepthPanelList;

    public override void Initialize()
    {
        if (_templetCanvas == null) FindTemplet();
        AddPanel(new VFirstLoadingPanel());
        AddPanel(new VOtherLoadingPanel());
    }

    /// <summary>Registers a panel (one per class; a subclass replaces its registered base) and listens to it.</summary>
    protected bool AddPanel(VPanel panel) => AddLogic(panel, true);

    protected override bool AddLogic(VLogic logic, bool replaceParent)
    {
        if (!base.AddLogic(logic, replaceParent)) return false;
        if (logic is VPanel panel)
        {
            panel.uiModule = this;
            panel.onPanelStateChange += _forwardStateChange;
        }
        return true;
    }

    // --- look-ups ------------------------------------------------------------------------------

    /// <summary>The registered panel of <typeparamref name="T"/> (or of a class derived from it), or none.</summary>
    public T GetPanel<T>() where T : VPanel => GetLogic(typeof(T)) as T;

    /// <summary>The registered panel of <paramref name="type"/> (or of a class derived from it), or none.</summary>
    public VPanel GetPanel(Type type) => type == null ? null : GetLogic(type) as VPanel;

    /// <summary>True while the panel is open (in either stack) or waiting to open.</summary>
    public bool IsPanelWillOpened(VPanel panel) =>
        panel != null && (_dynamicDepthPanelList.Contains(panel) || _fixDepthPanelList.Contains(panel) || _waitOpenList.Contains(panel));

    public bool IsPanelWillOpened<T>() where T : VPanel => IsPanelWillOpened(GetPanel<T>());

    public bool IsPanelWillOpened(Type type) => IsPanelWillOpened(GetPanel(type));

    // --- open ----------------------------------------------------------------------------------

    public bool OpenPanel<T>(bool direct = false, Action<VPanel> callBack = null, params object[] args) where T : VPanel =>
        OpenPanel(typeof(T), direct, callBack, args);

    public bool OpenPanel(Type type, bool direct = false, Action<VPanel> callBack = null, params object[] args)
    {
        var panel = GetPanel(type);
        if (panel == null)
        {
            Log.Warning(type?.FullName + ",未注册，无法打开!");
            return false;
        }
        return OpenPanel(panel, direct, callBack, args);
    }

    /// <summary>
    /// Asks for <paramref name="panel"/> to open after it has preloaded; <paramref name="callBack"/>
    /// runs on the first frame it reports opened (also when it was open or waiting already).
    /// False when the request was not taken (none, already open or already waiting).
    /// </summary>
    public virtual bool OpenPanel(VPanel panel, bool direct = false, Action<VPanel> callBack = null, params object[] args)
    {
        if (panel == null) return false;
        args ??= Array.Empty<object>();
        DropCallBacks(_waitClosedCallBackListDict, _closeCallBackOrder, panel);
        QueueCallBack(_waitOpenCallBackListDict, _openCallBackOrder, panel, callBack);
        if (_dynamicDepthPanelList.Contains(panel) || _fixDepthPanelList.Contains(panel))
        {
            if (V.logEnable) Log.Info(panel.GetType().FullName + ",已经将要打开……");
            return false;
        }
        if (_waitOpenList.Contains(panel))
        {
            if (V.logEnable) Log.Info(panel.GetType().FullName + ",正在等待打开……");
            return false;
        }
        _waitOpenList.Add(panel);
        _waitOpen2PreloadStateDict[panel] = false;
        _waitOpenDirectDict[panel] = direct;
        _waitOpenArgsDict[panel] = args;
        panel.PreLoad(_onPreLoaded, args);
        return true;
    }

    // --- close ---------------------------------------------------------------------------------

    public void ClosePanel<T>(bool direct = false, Action<VPanel> callback = null, bool releaseAtlasWhenClosed = false) where T : VPanel =>
        ClosePanel(typeof(T), direct, callback, releaseAtlasWhenClosed);

    public void ClosePanel(Type type, bool direct = false, Action<VPanel> callback = null, bool releaseAtlasWhenClosed = false)
    {
        var panel = GetPanel(type);
        if (panel == null)
        {
            Log.Warning(type == null ? "关闭一个未注册的界面!" : "关闭一个未注册的界面," + type.FullName);
            return;
        }
        ClosePanel(panel, direct, callback, releaseAtlasWhenClosed);
    }

    /// <summary>
    /// Closes <paramref name="panel"/> (or drops its pending open); <paramref name="callback"/> runs
    /// on the first frame it reports closed. <paramref name="releaseAtlasWhenClosed"/> lets the
    /// atlas pool unload its atlases once closed.
    /// </summary>
    public virtual void ClosePanel(VPanel panel, bool direct = false, Action<VPanel> callback = null, bool releaseAtlasWhenClosed = false)
    {
        if (panel == null) return;
        DropWaiting(panel);
        QueueCallBack(_waitClosedCallBackListDict, _closeCallBackOrder, panel, callback);
        bool wasOpen = _dynamicDepthPanelList.Remove(panel) | _fixDepthPanelList.Remove(panel);
        if (!wasOpen) return;
        if (panel.requestOpened) panel.Opened();
        panel.Close(direct, releaseAtlasWhenClosed);
    }

    /// <summary>
    /// Closes the listed classes directly, or with <paramref name="except"/> every registered class
    /// but the listed ones. Loading panels are always left alone.
    /// </summary>
    public void ClosePanel(Type[] types, bool except)
    {
        types ??= Type.EmptyTypes;
        if (!except)
        {
            for (int i = 0; i < types.Length; i++)
            {
                if (IsLoadingPanel(types[i])) continue;
                ClosePanel(types[i], true, null, false);
            }
            return;
        }
        var all = new List<VLogic>(allLogicList);
        for (int i = 0; i < all.Count; i++)
        {
            if (!(all[i] is VPanel panel)) continue;
            var type = panel.GetType();
            if (IsLoadingPanel(type) || Array.IndexOf(types, type) >= 0) continue;
            ClosePanel(panel, true, null, false);
        }
    }

    // --- toggle and focus ----------------------------------------------------------------------

    public void TogglePanel<T>(bool direct = false, Action<VPanel> callBack = null, params object[] args) where T : VPanel =>
        TogglePanel(GetPanel<T>(), direct, callBack, args);

    public void TogglePanel(Type type, bool direct = false, Action<VPanel> callBack = null, params object[] args) =>
        TogglePanel(GetPanel(type), direct, callBack, args);

    /// <summary>Closes the panel when it is open or waiting, else opens it; a toggle never releases atlases.</summary>
    public void TogglePanel(VPanel panel, bool direct = false, Action<VPanel> callBack = null, params object[] args)
    {
        if (panel == null) return;
        if (IsPanelWillOpened(panel)) ClosePanel(panel, direct, callBack, false);
        else OpenPanel(panel, direct, callBack, args);
    }

    public void FocusPanel<T>() where T : VPanel => FocusPanel(GetPanel<T>());

    public void FocusPanel(Type type) => FocusPanel(GetPanel(type));

    /// <summary>Brings a panel of the use-ordered stack to the top; fixed-depth panels cannot be focused.</summary>
    public void FocusPanel(VPanel panel)
    {
        if (panel == null) return;
        int index = _dynamicDepthPanelList.IndexOf(panel);
        if (index < 0 || _dynamicDepthPanelList.Count <= 1 || index == _dynamicDepthPanelList.Count - 1) return;
        _dynamicDepthPanelList.RemoveAt(index);
        _dynamicDepthPanelList.Add(panel);
        UpdateLevels();
    }

    // --- top of stack --------------------------------------------------------------------------

    public bool IsPanelOnTop<T>(bool containFixDepth = true, List<VPanel> excludeList = null, bool requestOpened = false) where T : VPanel =>
        IsPanelOnTop(GetPanel<T>(), containFixDepth, excludeList, requestOpened);

    public bool IsPanelOnTop(Type type, bool containFixDepth = true, List<VPanel> excludeList = null, bool requestOpened = false) =>
        IsPanelOnTop(GetPanel(type), containFixDepth, excludeList, requestOpened);

    /// <summary>
    /// Whether <paramref name="target"/> is the first panel from the top that is not excluded (and,
    /// with <paramref name="requestOpened"/>, reports opened).
    /// </summary>
    public bool IsPanelOnTop(VPanel target, bool containFixDepth = false, List<VPanel> excludeList = null, bool requestOpened = false)
    {
        if (target == null) return false;
        var top = GetTopPanel(excludeList, containFixDepth);
        if (top != target) return false;
        return !requestOpened || target.isOpened;
    }

    /// <summary>The first panel from the top that is not excluded, or none.</summary>
    public VPanel GetTopPanel(List<VPanel> excludeList = null, bool containFixDepth = false)
    {
        if (containFixDepth)
        {
            for (int i = _fixDepthPanelList.Count - 1; i >= 0; i--)
            {
                var p = _fixDepthPanelList[i];
                if (excludeList == null || !excludeList.Contains(p)) return p;
            }
        }
        for (int i = _dynamicDepthPanelList.Count - 1; i >= 0; i--)
        {
            var p = _dynamicDepthPanelList[i];
            if (excludeList == null || !excludeList.Contains(p)) return p;
        }
        return null;
    }

    /// <summary>Whether a UI ray cast at <paramref name="screenPosition"/> hits any UI element.</summary>
    public bool IsTouchOrMouseOnUI(Vector2 screenPosition)
    {
        var events = EventSystem.current;
        if (events == null) return false;
        if (_rayData == null || _rayDataOwner != events)
        {
            _rayData = new PointerEventData(events);
            _rayDataOwner = events;
        }
        var data = _rayData;
        data.position = screenPosition;
        _raycastResults.Clear();
        events.RaycastAll(data, _raycastResults);
        bool hit = _raycastResults.Count > 0;
        _raycastResults.Clear();
        return hit;
    }

    /// <summary>Has every registered panel preload, without callback and with no arguments.</summary>
    public void PreLoadAllPanel()
    {
        var all = allLogicList;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is VPanel panel) panel.PreLoad(null, Array.Empty<object>());
    }

    // --- frame ---------------------------------------------------------------------------------

    public override void DoUpdate()
    {
        base.DoUpdate();

        while (_waitOpenList.Count > 0)
        {
            var panel = _waitOpenList[0];
            if (panel.isDestroyed)
            {
                // A destroyed panel never finishes its preload; waiting for it would hold back
                // every later request.
                Log.Warning(panel.GetType().FullName + ",已被销毁,无法打开!");
                DropWaiting(panel);
                continue;
            }
            if (!_waitOpen2PreloadStateDict.TryGetValue(panel, out bool ready) || !ready) break;
            _waitOpenList.RemoveAt(0);
            _waitOpen2PreloadStateDict.Remove(panel);
            if (panel.fixDepth == VPanel.UNSET_FIX_DEPTH) _dynamicDepthPanelList.Add(panel);
            else _fixDepthPanelList.Add(panel);
            if (panel.requestClosed) panel.Closed();
            _waitOpenDirectDict.TryGetValue(panel, out bool direct);
            if (!_waitOpenArgsDict.TryGetValue(panel, out var args)) args = Array.Empty<object>();
            panel.Open(direct, args);
            AddToDirveList(panel);
            _waitOpenDirectDict.Remove(panel);
            _waitOpenArgsDict.Remove(panel);
            UpdateLevels();
        }

        RunReadyCallBacks(_waitOpenCallBackListDict, _openCallBackOrder, true);
        RunReadyCallBacks(_waitClosedCallBackListDict, _closeCallBackOrder, false);
    }

    public override void DoDestroy()
    {
        if (!isDestroyed) ClosePanel(Type.EmptyTypes, true);
        _onPanelStateChange = null;
        base.DoDestroy();
    }

    /// <summary>Stops driving a panel whose close has finished.</summary>
    internal void RemoveFromDrive(VPanel panel) => RemoveOne(panel);

    /// <summary>Gives the open panels their levels: use-ordered ones first, fixed-depth ones above them.</summary>
    protected void UpdateLevels()
    {
        int level = 1;
        for (int i = 0; i < _dynamicDepthPanelList.Count; i++) _dynamicDepthPanelList[i].UpdateLevels(level++);
        _fixDepthPanelList.Sort(_byFixDepth);
        for (int i = 0; i < _fixDepthPanelList.Count; i++) _fixDepthPanelList[i].UpdateLevels(level++);
    }

    // --- internals -----------------------------------------------------------------------------

    private static bool IsLoadingPanel(Type type) =>
        type != null && (typeof(VFirstLoadingPanel).IsAssignableFrom(type) || typeof(VOtherLoadingPanel).IsAssignableFrom(type));

    // Forgets a pending open request with everything recorded for it.
    private void DropWaiting(VPanel panel)
    {
        if (!_waitOpenList.Remove(panel)) return;
        _waitOpen2PreloadStateDict.Remove(panel);
        DropCallBacks(_waitOpenCallBackListDict, _openCallBackOrder, panel);
        _waitOpenArgsDict.Remove(panel);
        _waitOpenDirectDict.Remove(panel);
    }

    private void OnPanelPreLoaded(VPanel panel)
    {
        if (panel != null && _waitOpen2PreloadStateDict.ContainsKey(panel)) _waitOpen2PreloadStateDict[panel] = true;
    }

    private void ForwardStateChange(VPanel panel, EPanelState state)
    {
        try
        {
            _onPanelStateChange?.Invoke(panel, state);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void QueueCallBack(Dictionary<VPanel, List<Action<VPanel>>> map, List<VPanel> order, VPanel panel, Action<VPanel> callBack)
    {
        if (!map.TryGetValue(panel, out var list))
        {
            list = new List<Action<VPanel>>();
            map.Add(panel, list);
            order.Add(panel);
        }
        list.Add(callBack);
    }

    private static void DropCallBacks(Dictionary<VPanel, List<Action<VPanel>>> map, List<VPanel> order, VPanel panel)
    {
        if (map.Remove(panel)) order.Remove(panel);
    }

    // Lists are taken out before any callback runs: a callback that opens or closes panels changes
    // the maps for the next frame's step, not for this one.
    private void RunReadyCallBacks(Dictionary<VPanel, List<Action<VPanel>>> map, List<VPanel> order, bool opened)
    {
        if (order.Count == 0) return;
        _readyPanels.Clear();
        _invokeList.Clear();
        _invokeOwners.Clear();
        for (int i = 0; i < order.Count; i++)
        {
            var p = order[i];
            if (opened ? p.isOpened : p.isClosed) _readyPanels.Add(p);
        }
        if (_readyPanels.Count == 0) return;
        for (int i = 0; i < _readyPanels.Count; i++)
        {
            var p = _readyPanels[i];
            var list = map[p];
            map.Remove(p);
            order.Remove(p);
            for (int j = 0; j < list.Count; j++)
            {
                if (list[j] == null) continue;
                _invokeList.Add(list[j]);
                _invokeOwners.Add(p);
            }
        }
        _readyPanels.Clear();
        for (int j = 0; j < _invokeList.Count; j++)
        {
            try
            {
                _invokeList[j](_invokeOwners[j]);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _invokeList.Clear();
        _invokeOwners.Clear();
    }

    private void FindTemplet()
    {
        if (_entryObject == null && VEntry.instance != null) _entryObject = VEntry.instance.gameObject;
        var canvasTransform = _entryObject != null ? _entryObject.transform.Find(VDefine.UI_CANVAS_NAME) : null;
        _templetCanvas = canvasTransform != null ? canvasTransform.gameObject.GetComponent<Canvas>() : null;
        if (_templetCanvas == null)
        {
            Log.Error("缺少UGUI系统的Canvas组件!");
            return;
        }
        _templetCanvasScale = _templetCanvas.gameObject.GetComponent<CanvasScaler>();
        _templetCamera = _templetCanvas.worldCamera;
        if (_templetCamera == null)
        {
            Log.Error("缺少UI系统的模板相机");
            return;
        }
        _templetCamera.cullingMask = 0;
    }

    private static AnimatorController LoadDefaultAnimator()
    {
        try
        {
            return AssetStore.TryLoad<AnimatorController>(DEFAULT_ANIMATOR_PATH, out var controller) ? controller : null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }
}
