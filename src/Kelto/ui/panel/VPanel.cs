using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Device;
using Engine.Particles;
using Engine.Scene;
using Engine.UI;

namespace Kelto;

/// <summary>
/// Base of every screen. A panel owns its canvas and camera, preloads its object template and the
/// assets its hooks name before it is shown, runs its opening and closing on a four-state machine
/// and gives its assets back to the pools when it has closed. Panels are opened and closed only
/// through the UI module.
/// </summary>
public class VPanel : VLogic
{
    /// <summary>Fixed depth of a panel that stacks by use.</summary>
    public const int UNSET_FIX_DEPTH = int.MinValue;

    private event Action<VPanel, EPanelState> _onPanelStateChange;

    protected Canvas _canvas;
    protected CanvasScaler _canvasScale;
    protected Camera _camera;
    protected GraphicRaycaster _graphicRaycaster;
    protected GameObject _gameobject;
    protected RectTransform _rectTransform;
    private VView _view;
    protected Animator _animator;
    protected CanvasGroup _canvasGroup;
    protected VPanelMachine _machine;
    protected bool _requestOpened;
    protected bool _requestClosed;
    protected readonly string _prefabName;
    protected readonly string _prefabPath;
    protected readonly int _fixDepth;
    protected readonly List<SpriteAtlas> _loadedSpriteAtlasList = new();
    protected readonly List<Texture2D> _loadedTextureList = new();
    protected readonly List<GameObject> _loadedUIEffectList = new();
    protected readonly List<GameObject> _loadedComponentList = new();
    protected bool _inLoading;
    protected readonly List<string> _inloadingAssetPathList = new();
    protected readonly List<Action<VPanel>> _preLoadCallBackList = new();
    protected readonly List<object[]> _preLoadArgsList = new();
    protected bool _gameObjectFromPool;
    protected VSpriteAtlasCollector _spriteAtlasCollector;
    protected string _panelSpriteAtlasPath;
    protected SpriteAtlas _panelSpriteAtlas;
    protected readonly Dictionary<string, bool> _dynamicSpriteAtlasDict = new();
    protected bool _gcSpriteAtlasWhenClosed;
    private object[] _openArgs = Array.Empty<object>();

    // Assets still held by a close under way when the panel was asked to preload again. They are
    // given back when that close finishes, and the new preload's assets stay held for the reopen.
    private readonly List<KeyValuePair<VNoneInstancePool, object>> _heldForClosingList = new();
    private bool _keepAssetsOnClosed;

    private VUIModule _uiModule;
    private readonly Action<Type> _onMachineEnter;
    private readonly Action<string, object, object[]> _onPanelTemplateBack;
    private readonly Action<string, object, object[]> _onAtlasBack;
    private readonly Action<string, object, object[]> _onTextureBack;
    private readonly Action<string, object, object[]> _onComponentBack;
    private readonly Action<string, object, object[]> _onUIEffectBack;

    /// <summary>
    /// Creates the panel for the object template <paramref name="prefabPath"/> (a short path, a bare
    /// name for a panel placed in the scene, or empty) with its own canvas, camera and scaler.
    /// </summary>
    public VPanel(string prefabPath = "", int fixDepth = UNSET_FIX_DEPTH)
    {
        _prefabPath = prefabPath ?? string.Empty;
        _prefabName = FileNameWithoutExtension(_prefabPath);
        _fixDepth = fixDepth;
        _onMachineEnter = OnMachineEnter;
        _onPanelTemplateBack = OnPanelTemplateBack;
        _onAtlasBack = OnAtlasBack;
        _onTextureBack = OnTextureBack;
        _onComponentBack = OnComponentBack;
        _onUIEffectBack = OnUIEffectBack;

        _uiModule = V.UIModule();
        BuildCanvasAndCamera();

        _machine = new VPanelMachine(this);
        _machine.Initialize();
        _machine.onEnterState += _onMachineEnter;
        AddToDirveList(_machine);
    }

    /// <summary>Raised on each of the four state changes.</summary>
    public event Action<VPanel, EPanelState> onPanelStateChange
    {
        add => _onPanelStateChange += value;
        remove => _onPanelStateChange -= value;
    }

    public Canvas canvas => _canvas;
    public CanvasScaler canvasScale => _canvasScale;
    public Camera camera => _camera;
    public GameObject gameobject => _gameobject;
    public RectTransform rectTransform => _rectTransform;
    public Animator animator => _animator;
    public CanvasGroup canvasGroup => _canvasGroup;
    public string prefabName => _prefabName;
    public string panelPrefabPath => _prefabPath;
    public int fixDepth => _fixDepth;
    public VPanelMachine machine => _machine;

    /// <summary>An open is under way.</summary>
    public bool requestOpened => _requestOpened;
    public bool isOpening => _requestOpened;

    /// <summary>A close is under way.</summary>
    public bool requestClosed => _requestClosed;
    public bool isClosing => _requestClosed;

    /// <summary>The machine rests in the opened state.</summary>
    public bool isOpened => _machine != null && _machine.trunkState is VPanelOpenedState;

    /// <summary>The machine has no state yet or rests in the closed state.</summary>
    public bool isClosed => _machine == null || _machine.trunkState == null || _machine.trunkState is VPanelClosedState;

    /// <summary>Where the panel is in its life cycle: an open or close under way counts as opening or closing.</summary>
    public EPanelState panelState =>
        _requestOpened ? EPanelState.Opening :
        _requestClosed ? EPanelState.Closing :
        isOpened ? EPanelState.Opened : EPanelState.Closed;

    /// <summary>A preload is under way.</summary>
    public bool inLoading => _inLoading;

    /// <summary>
    /// The argument array the panel was opened with, from its <see cref="Open"/> until it has
    /// closed (empty otherwise): what its close may need to know about the open, such as the
    /// panel it was opened for.
    /// </summary>
    public object[] openArgs => _openArgs;

    /// <summary>The content object is an instance from the panel pool (not a child found in the scene).</summary>
    public bool gameObjectFromPool => _gameObjectFromPool;

    /// <summary>The panel's own sprite atlas, once loaded.</summary>
    public SpriteAtlas spriteAtlas => _panelSpriteAtlas;

    /// <summary>Short path of the panel's own atlas, once known.</summary>
    public string panelSpriteAtlasPath => _panelSpriteAtlasPath;

    /// <summary>Canvas units per reference unit, as the scaler blends width and height.</summary>
    public float uiScale => BlendScale(_canvasScale);
    public float uiScaleX => ScreenRatio(_canvasScale, true) / uiScale;
    public float uiScaleY => ScreenRatio(_canvasScale, false) / uiScale;

    protected internal VUIModule uiModule
    {
        get => _uiModule ?? V.UIModule();
        internal set => _uiModule = value;
    }

    // --- preload hooks -------------------------------------------------------------------------

    /// <summary>Short paths of the sprite atlases the panel needs besides its own.</summary>
    protected virtual List<string> PreLoadSpriteAtlas(params object[] args) => new();

    /// <summary>Short paths of the textures the panel needs.</summary>
    protected virtual List<string> PreLoadTextures(params object[] args) => new();

    /// <summary>Short paths of the UI effect templates the panel needs.</summary>
    protected virtual List<string> PreLoadUIEffects(params object[] args) => new();

    /// <summary>Short paths of the UI component templates (list items) the panel needs.</summary>
    protected virtual List<string> PreLoadComponents(params object[] args) => new();

    // --- frame passes --------------------------------------------------------------------------

    /// <summary>Creates or finds the content object; subclasses bind their view after calling this.</summary>
    public override void DoStart()
    {
        if (_gameobject != null) return;
        GameObject go = null;
        if (_gameObjectFromPool)
        {
            var pool = V.Pool<VPanelPool>();
            if (pool != null && !string.IsNullOrEmpty(_prefabPath)) go = pool.GetInstance(_prefabPath);
        }
        else
        {
            go = FindCanvasChild(_prefabName);
        }
        if (go == null)
        {
            // A missing template still gives the panel something to show and to hang views on.
            _gameObjectFromPool = false;
            go = GameObject.CreateUI(string.IsNullOrEmpty(_prefabName) ? GetType().FullName : _prefabName);
        }
        _gameobject = go;
        if (_canvas != null)
        {
            go.transform.SetParent(_canvas.transform, false);
            VTools.SetLayer(go, _canvas.gameObject.layer);
        }
        _rectTransform = go.transform as RectTransform;
        if (_rectTransform != null)
        {
            _rectTransform.anchoredPosition = Vector2.Zero;
            _rectTransform.sizeDelta = Vector2.Zero;
            _rectTransform.anchorMin = Vector2.Zero;
            _rectTransform.anchorMax = Vector2.One;
            _rectTransform.pivot = new Vector2(0.5f, 0.5f);
            _rectTransform.localEulerAngles = Vector3.Zero;
        }
        else
        {
            go.transform.localPosition = Vector3.Zero;
            go.transform.localEulerAngles = Vector3.Zero;
        }
        go.transform.localScale = Vector3.One;
        go.SetActive(true);

        _view = FindInParents<VView>(go);

        _canvasGroup = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        _canvasGroup.interactable = false;
        _canvasGroup.blocksRaycasts = false;

        _animator = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        if (_animator.controller == null)
        {
            var defaultSet = uiModule?.defaultAnimatorController;
            if (defaultSet != null) _animator.controller = defaultSet;
        }
        _animator.enabled = true;
        SetUnscaledTime(go.transform, true);
    }

    // --- life cycle ----------------------------------------------------------------------------

    /// <summary>
    /// Loads the content object and the assets the hooks name for <paramref name="args"/>, then
    /// tells <paramref name="callback"/>. A call while a preload is under way joins it.
    /// </summary>
    public void PreLoad(Action<VPanel> callback = null, params object[] args)
    {
        if (isDestroyed) return;
        _preLoadCallBackList.Add(callback);
        _preLoadArgsList.Add(args ?? Array.Empty<object>());
        if (_inLoading)
        {
            // Joining a preload that is past its template: nothing else will ask for these
            // arguments' assets, so ask now; the joint preload ends when the last of both arrives.
            // While the template is still on its way, its arrival loads every queued array.
            if (_gameobject != null) LoadQueuedArgs();
            return;
        }

        if (_requestClosed)
        {
            // The close under way is still showing these; it gives them back when it finishes.
            MoveLoadedToHeldForClosing();
            _keepAssetsOnClosed = true;
        }
        else
        {
            ReleaseAssets();
        }
        _inLoading = true;

        if (_gameobject == null)
        {
            var child = FindCanvasChild(_prefabName);
            if (child != null || string.IsNullOrEmpty(_prefabPath))
            {
                _gameObjectFromPool = false;
                OnContentReady();
                return;
            }
            _gameObjectFromPool = true;
            var pool = V.Pool<VPanelPool>();
            if (pool == null)
            {
                Log.Error("缺少面板对象池,无法加载 " + _prefabPath);
                _gameObjectFromPool = false;
                OnContentReady();
                return;
            }
            pool.GetAsset(_prefabPath, _onPanelTemplateBack, Array.Empty<object>());
            return;
        }
        LoadQueuedArgs();
    }

    /// <summary>Shows the panel; only the UI module calls this.</summary>
    public virtual void Open(bool direct = false, params object[] args)
    {
        if (isOpened || _requestOpened)
        {
            Log.Error("逻辑异常……");
            return;
        }
        var module = uiModule;
        if (module == null || !module.IsPanelWillOpened(this))
        {
            Log.Error("调用不规范,界面的打开只能通过VUIModule的接口进行操作");
            return;
        }
        _openArgs = args ?? Array.Empty<object>();
        RecoverSprites();
        if (_canvas != null) _canvas.enabled = true;
        if (_graphicRaycaster != null) _graphicRaycaster.enabled = true;
        if (_camera != null) _camera.enabled = true;
        _requestOpened = true;
        if (direct) _machine.Enter<VPanelOpenedState>(null);
        else _machine.Enter<VPanelOpeningState>(null);
        Raise(EPanelState.Opening);
    }

    /// <summary>The open has finished (or is finished early by the UI module).</summary>
    public virtual void Opened()
    {
        _requestOpened = false;
        if (!(_machine.trunkState is VPanelOpenedState)) _machine.Enter<VPanelOpenedState>(null);
        Raise(EPanelState.Opened);
    }

    /// <summary>Hides the panel; only the UI module calls this.</summary>
    public virtual void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        if (!isOpened && !_requestOpened)
        {
            Log.Error("逻辑异常……");
            return;
        }
        var module = uiModule;
        if (module != null && module.IsPanelWillOpened(this))
        {
            Log.Error("调用不规范,界面的关闭只能通过VUIModule的接口进行操作……");
            return;
        }
        if (_graphicRaycaster != null) _graphicRaycaster.enabled = false;
        _requestClosed = true;
        _gcSpriteAtlasWhenClosed = releaseAtlasWhenClosed;
        if (direct) _machine.Enter<VPanelClosedState>(null);
        else _machine.Enter<VPanelClosingState>(null);
        Raise(EPanelState.Closing);
    }

    /// <summary>The close has finished (or is finished early by the UI module): assets are given back.</summary>
    public virtual void Closed()
    {
        _requestClosed = false;
        _openArgs = Array.Empty<object>();
        if (!(_machine.trunkState is VPanelClosedState)) _machine.Enter<VPanelClosedState>(null);
        Raise(EPanelState.Closed);
        ReleaseHeldForClosing();
        // The assets of a preload made while closing belong to the reopen, as long as it is still wanted.
        bool reopening = _keepAssetsOnClosed && uiModule != null && uiModule.IsPanelWillOpened(this);
        _keepAssetsOnClosed = false;
        if (!reopening) ReleaseAssets();
        if (_gcSpriteAtlasWhenClosed) GCSpritesAtlas();
    }

    /// <summary>Applies the stacking level: camera depth and distance from the UI camera.</summary>
    public virtual void UpdateLevels(int index)
    {
        if (_camera == null) return;
        _camera.depth = VDefine.Panel_Camera_Depth_Start + VDefine.Panel_Camera_Depth_Interval * index;
        _camera.transform.position = new Vector3(0f, -100f, -VDefine.Panel_Pos_Z_Interval * (index + 1));
    }

    // --- assets --------------------------------------------------------------------------------

    /// <summary>The view as a <typeparamref name="T"/>, or none when it is not one.</summary>
    public T GetView<T>() where T : VView => _view as T;

    /// <summary>
    /// The view as a <typeparamref name="T"/> with its <c>object_kind</c> fields filled from the
    /// content object; call it from <see cref="DoStart"/> after the base. None (logged) when the
    /// content has no such view; a view whose elements are missing is returned after the binder
    /// has logged what is missing.
    /// </summary>
    protected T BindView<T>() where T : VView
    {
        var view = _view as T;
        if (view == null)
        {
            Log.Error(GetType().FullName + " 缺少界面组件 " + typeof(T).Name);
            return null;
        }
        ViewBinder.Bind(view, _gameobject, _prefabName);
        return view;
    }

    /// <summary>The sprite of the panel's own atlas named <paramref name="spriteName"/>, or none.</summary>
    public Sprite GetSprite(string spriteName) => _panelSpriteAtlas?.GetSprite(spriteName);

    /// <summary>Puts the own atlas's sprites back on the content's images.</summary>
    public void RecoverSprites()
    {
        if (_spriteAtlasCollector != null && _panelSpriteAtlas != null) _spriteAtlasCollector.RecoverSprites(_panelSpriteAtlas);
    }

    /// <summary>Lets the atlas pool unload the panel's atlases that nobody uses any more.</summary>
    public void GCSpritesAtlas()
    {
        var pool = V.Pool<VSpriteAtlasPool>();
        if (pool == null) return;
        if (!string.IsNullOrEmpty(_panelSpriteAtlasPath)) pool.GC(_panelSpriteAtlasPath, false);
        foreach (var pair in _dynamicSpriteAtlasDict)
            if (pair.Value) pool.GC(pair.Key, false);
    }

    /// <summary>Gives every asset of the last preload back to its pool.</summary>
    public void ReleaseAssets()
    {
        ReturnAll(V.Pool<VSpriteAtlasPool>(), _loadedSpriteAtlasList);
        ReturnAll(V.Pool<VTexturePool>(), _loadedTextureList);
        ReturnAll(V.Pool<VComponentPool>(), _loadedComponentList);
        ReturnAll(V.Pool<VUIEffectPool>(), _loadedUIEffectList);
    }

    public override void DoDestroy()
    {
        if (isDestroyed)
        {
            base.DoDestroy();
            return;
        }
        _onPanelStateChange = null;
        if (_machine != null)
        {
            _machine.onEnterState -= _onMachineEnter;
            _machine = null;
        }
        if (_gameobject != null)
        {
            if (_gameObjectFromPool)
            {
                var pool = V.Pool<VPanelPool>();
                if (pool == null || !pool.RetrieveInstance(_gameobject, true)) EngineObject.Destroy(_gameobject);
            }
            else
            {
                EngineObject.Destroy(_gameobject);
            }
        }
        _canvasGroup = null;
        _gameobject = null;
        _rectTransform = null;
        _view = null;
        _animator = null;
        base.DoDestroy();
    }

    // --- internals -----------------------------------------------------------------------------

    /// <summary>Whether <paramref name="animator"/> can drive the panel's transitions.</summary>
    internal static bool IsPlayable(Animator animator) =>
        animator != null && animator.controller != null && animator.isActiveAndEnabled;

    private void Raise(EPanelState state)
    {
        try
        {
            _onPanelStateChange?.Invoke(this, state);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void OnMachineEnter(Type stateType)
    {
        if (typeof(VPanelOpenedState).IsAssignableFrom(stateType))
        {
            if (_requestOpened) Opened();
            return;
        }
        if (!typeof(VPanelClosedState).IsAssignableFrom(stateType) || !_requestClosed) return;
        Closed();
        if (isDestroyed) return;
        if (_camera != null)
        {
            _camera.enabled = false;
            _camera.depth = VDefine.Panel_Camera_Depth_Start;
            _camera.transform.position = new Vector3(0f, -100f, 0f);
        }
        if (_canvas != null)
        {
            _canvas.enabled = false;
            _canvas.transform.localPosition = new Vector3(0f, -100f, 0f);
        }
        uiModule?.RemoveFromDrive(this);
    }

    private void OnPanelTemplateBack(string shortPath, object asset, object[] args)
    {
        var pool = V.Pool<VPanelPool>();
        if (isDestroyed)
        {
            if (asset != null) pool?.RetrieveAsset(shortPath);
            return;
        }
        // The pool keeps the template; the panel's instance holds its own use from here on.
        pool?.RetrieveAsset(shortPath);
        OnContentReady();
    }

    private void OnContentReady()
    {
        try
        {
            DoStart();
        }
        catch (Exception e)
        {
            // A screen that fails to set itself up is logged; its preload still ends, so the
            // open requests queued behind it are not held back for ever.
            Log.Exception(e);
        }
        _spriteAtlasCollector = _gameobject?.GetComponent<VSpriteAtlasCollector>();
        LoadQueuedArgs();
    }

    private void LoadQueuedArgs()
    {
        while (_preLoadArgsList.Count > 0)
        {
            var args = _preLoadArgsList[0];
            _preLoadArgsList.RemoveAt(0);
            LoadOthers(args);
        }
        if (_inloadingAssetPathList.Count == 0) FinishPreLoad();
    }

    private void LoadOthers(object[] args)
    {
        if (isDestroyed) return;
        var atlasPool = V.Pool<VSpriteAtlasPool>();
        if (_spriteAtlasCollector != null && string.IsNullOrEmpty(_panelSpriteAtlasPath))
        {
            string name = _spriteAtlasCollector.firstAtlasName;
            if (!string.IsNullOrEmpty(name))
                _panelSpriteAtlasPath = (VTools.GetManifestFolderName(_prefabPath) + "/assets/vbundles/spriteatlas/" + name + ".spriteatlas").ToLowerInvariant();
        }
        if (!string.IsNullOrEmpty(_panelSpriteAtlasPath)) Request(atlasPool, _panelSpriteAtlasPath, _onAtlasBack);

        _dynamicSpriteAtlasDict.Clear();
        var atlases = SafeHook(PreLoadSpriteAtlas, args);
        for (int i = 0; i < atlases.Count; i++)
        {
            if (string.IsNullOrEmpty(atlases[i])) continue;
            _dynamicSpriteAtlasDict[atlases[i]] = false;
            Request(atlasPool, atlases[i], _onAtlasBack);
        }
        RequestAll(V.Pool<VTexturePool>(), SafeHook(PreLoadTextures, args), _onTextureBack);
        RequestAll(V.Pool<VComponentPool>(), SafeHook(PreLoadComponents, args), _onComponentBack);
        RequestAll(V.Pool<VUIEffectPool>(), SafeHook(PreLoadUIEffects, args), _onUIEffectBack);
    }

    private void RequestAll(VNoneInstancePool pool, List<string> paths, Action<string, object, object[]> back)
    {
        for (int i = 0; i < paths.Count; i++)
            if (!string.IsNullOrEmpty(paths[i])) Request(pool, paths[i], back);
    }

    private void Request(VNoneInstancePool pool, string shortPath, Action<string, object, object[]> back)
    {
        if (pool == null)
        {
            Log.Error("缺少对象池,无法加载 " + shortPath);
            return;
        }
        _inloadingAssetPathList.Add(shortPath);
        pool.GetAsset(shortPath, back, Array.Empty<object>());
    }

    private static List<string> SafeHook(Func<object[], List<string>> hook, object[] args)
    {
        try
        {
            return hook(args) ?? new List<string>();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return new List<string>();
        }
    }

    private void OnAtlasBack(string shortPath, object asset, object[] args)
    {
        if (Returned(V.Pool<VSpriteAtlasPool>(), shortPath, asset)) return;
        if (asset is SpriteAtlas atlas)
        {
            _loadedSpriteAtlasList.Add(atlas);
            if (shortPath == _panelSpriteAtlasPath) _panelSpriteAtlas = atlas;
            if (_dynamicSpriteAtlasDict.ContainsKey(shortPath)) _dynamicSpriteAtlasDict[shortPath] = true;
        }
        Arrived(shortPath);
    }

    private void OnTextureBack(string shortPath, object asset, object[] args)
    {
        if (Returned(V.Pool<VTexturePool>(), shortPath, asset)) return;
        if (asset is Texture2D texture) _loadedTextureList.Add(texture);
        Arrived(shortPath);
    }

    private void OnComponentBack(string shortPath, object asset, object[] args)
    {
        if (Returned(V.Pool<VComponentPool>(), shortPath, asset)) return;
        if (asset is GameObject template) _loadedComponentList.Add(template);
        Arrived(shortPath);
    }

    private void OnUIEffectBack(string shortPath, object asset, object[] args)
    {
        if (Returned(V.Pool<VUIEffectPool>(), shortPath, asset)) return;
        if (asset is GameObject template) _loadedUIEffectList.Add(template);
        Arrived(shortPath);
    }

    // An asset that arrives for a destroyed panel goes straight back where it came from.
    private bool Returned(VNoneInstancePool pool, string shortPath, object asset)
    {
        if (!isDestroyed) return false;
        if (asset != null) pool?.RetrieveAsset(asset);
        return true;
    }

    // A failed load arrives without an asset; it is counted off all the same, so a missing
    // asset cannot hold the panel (and every request behind it) back for ever.
    private void Arrived(string shortPath)
    {
        _inloadingAssetPathList.Remove(shortPath);
        if (_inloadingAssetPathList.Count > 0 || !_inLoading) return;
        if (_preLoadArgsList.Count > 0) LoadQueuedArgs();
        else FinishPreLoad();
    }

    private void FinishPreLoad()
    {
        if (isDestroyed || _inloadingAssetPathList.Count > 0) return;
        _inLoading = false;
        var callbacks = _preLoadCallBackList.ToArray();
        _preLoadCallBackList.Clear();
        for (int i = 0; i < callbacks.Length; i++)
        {
            if (callbacks[i] == null) continue;
            try
            {
                callbacks[i](this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void MoveLoadedToHeldForClosing()
    {
        Hold(V.Pool<VSpriteAtlasPool>(), _loadedSpriteAtlasList);
        Hold(V.Pool<VTexturePool>(), _loadedTextureList);
        Hold(V.Pool<VComponentPool>(), _loadedComponentList);
        Hold(V.Pool<VUIEffectPool>(), _loadedUIEffectList);
    }

    private void Hold<T>(VNoneInstancePool pool, List<T> list) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            _heldForClosingList.Add(new KeyValuePair<VNoneInstancePool, object>(pool, list[i]));
        list.Clear();
    }

    private void ReleaseHeldForClosing()
    {
        for (int i = 0; i < _heldForClosingList.Count; i++)
        {
            var pair = _heldForClosingList[i];
            pair.Key?.RetrieveAsset(pair.Value);
        }
        _heldForClosingList.Clear();
    }

    private static void ReturnAll<T>(VNoneInstancePool pool, List<T> list) where T : class
    {
        if (pool != null)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null) pool.RetrieveAsset(list[i]);
        }
        list.Clear();
    }

    private void BuildCanvasAndCamera()
    {
        var module = _uiModule;
        var templetCanvas = module?.templetCanvas;
        var templetCamera = module?.templetCamera;
        var templetScaler = module?.templetCanvasScale;
        string name = string.IsNullOrEmpty(_prefabName) ? GetType().FullName : _prefabName;
        var parent = templetCanvas != null ? templetCanvas.transform.parent : null;

        var canvasObject = FindSibling(parent, name + "_canvas");
        if (canvasObject == null)
        {
            canvasObject = GameObject.CreateUI(name + "_canvas", parent);
        }
        VTools.SetLayer(canvasObject, VDefine.Layer_UI);
        _canvas = canvasObject.GetComponent<Canvas>() ?? canvasObject.AddComponent<Canvas>();
        _canvas.renderMode = RenderMode.ScreenSpaceCamera;
        _canvas.enabled = false;

        var cameraObject = FindSibling(parent, name + "_camera");
        if (cameraObject == null)
        {
            cameraObject = new GameObject(name + "_camera");
            if (parent != null) cameraObject.transform.SetParent(parent, false);
        }
        _camera = cameraObject.GetComponent<Camera>() ?? cameraObject.AddComponent<Camera>();
        _camera.enabled = false;
        cameraObject.transform.position = new Vector3(0f, -100f, 0f);
        _camera.clearFlags = CameraClearFlags.Depth;
        _camera.cullingMask = 1 << VDefine.Layer_UI;
        if (templetCamera != null)
        {
            _camera.orthographic = templetCamera.orthographic;
            _camera.orthographicSize = templetCamera.orthographicSize;
        }
        _canvas.worldCamera = _camera;

        _canvasScale = canvasObject.GetComponent<CanvasScaler>() ?? canvasObject.AddComponent<CanvasScaler>();
        if (templetScaler != null)
        {
            _canvasScale.uiScaleMode = templetScaler.uiScaleMode;
            _canvasScale.referenceResolution = templetScaler.referenceResolution;
            _canvasScale.matchWidthOrHeight = templetScaler.matchWidthOrHeight;
            _canvasScale.referencePixelsPerUnit = templetScaler.referencePixelsPerUnit;
        }

        _graphicRaycaster = canvasObject.GetComponent<GraphicRaycaster>() ?? canvasObject.AddComponent<GraphicRaycaster>();
        _graphicRaycaster.enabled = false;
    }

    private GameObject FindCanvasChild(string childName)
    {
        if (_canvas == null || string.IsNullOrEmpty(childName)) return null;
        var t = _canvas.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.name == childName) return child.gameObject;
        }
        return null;
    }

    private static GameObject FindSibling(Transform parent, string siblingName)
    {
        if (parent == null) return null;
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.gameObject.name == siblingName) return child.gameObject;
        }
        return null;
    }

    private static T FindInParents<T>(GameObject go) where T : class
    {
        var t = go?.transform;
        while (t != null)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
            t = t.parent;
        }
        return null;
    }

    private static void SetUnscaledTime(Transform t, bool isRoot)
    {
        var go = t.gameObject;
        var animator = go.GetComponent<Animator>();
        if (animator != null) animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        if (isRoot || go.activeSelf)
        {
            var particles = go.GetComponent<ParticleSystem>();
            if (particles != null) particles.main.useUnscaledTime = true;
        }
        for (int i = 0; i < t.childCount; i++) SetUnscaledTime(t.GetChild(i), false);
    }

    internal static float ScreenRatio(CanvasScaler scaler, bool width)
    {
        if (scaler == null) return 1f;
        var reference = scaler.referenceResolution;
        float r = width ? reference.X : reference.Y;
        if (r <= 0f) return 1f;
        return (width ? Screen.width : Screen.height) / r;
    }

    internal static float BlendScale(CanvasScaler scaler)
    {
        if (scaler == null) return 1f;
        float w = ScreenRatio(scaler, true);
        float h = ScreenRatio(scaler, false);
        return w + (h - w) * scaler.matchWidthOrHeight;
    }

    private static string FileNameWithoutExtension(string path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        int slash = path.LastIndexOf('/');
        string file = slash >= 0 ? path.Substring(slash + 1) : path;
        int dot = file.IndexOf('.');
        return dot >= 0 ? file.Substring(0, dot) : file;
    }
}
