using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Scene;
using Engine.UI;

namespace Kelto;

/// <summary>
/// Keeps a UI element clear of a phone's notch or rounded corners: on start and whenever the
/// screen turns, it shifts the element inward by the unsafe margin of the side it is bound to.
/// On the desktop the device is unknown and every margin is zero.
/// </summary>
public class VUIFitTool : Behaviour
{
    public enum Side
    {
        Top = 0,
        Right = 1,
        Bottom = 2,
        Left = 3,
    }

    public enum DeviceType
    {
        Apple_X = 0,
        Apple_XR = 1,
        Apple_XS = 2,
        Apple_XSMax = 3,
        UnKnow = 4,
    }

    private static readonly Dictionary<DeviceType, VMobileScreenInfo> _device2ScreenInfoDict = new()
    {
        { DeviceType.UnKnow, new VMobileScreenInfo(0, 0, 0, 0) },
        { DeviceType.Apple_X, new VMobileScreenInfo(66, 0, 66, 0) },
        { DeviceType.Apple_XR, new VMobileScreenInfo(66, 0, 66, 0) },
        { DeviceType.Apple_XS, new VMobileScreenInfo(66, 0, 66, 0) },
        { DeviceType.Apple_XSMax, new VMobileScreenInfo(66, 0, 66, 0) },
    };

    private static DeviceType _currentDevice = DeviceType.UnKnow;
    private static VMobileScreenInfo _currentMobileScreenInfo;

    private ScreenOrientation _currentOrientation = ScreenOrientation.Unknown;

    /// <summary>The side the element is bound to; set on the object template.</summary>
    public Side fitSide;

    private Vector2 _originAnchoredPosition;
    private Canvas _canvas;
    private CanvasScaler _canvasScale;
    private RectTransform _rectTransform;
    private float _widthScale = 1f;
    private float _heightScale = 1f;
    private float _realScale = 1f;
    private bool _prepared;

    public static DeviceType currentDevice => _currentDevice;

    public static VMobileScreenInfo currentMobileScreenInfo => _currentMobileScreenInfo;

    /// <summary>The margin table entry of <paramref name="device"/>.</summary>
    public static VMobileScreenInfo GetScreenInfo(DeviceType device) =>
        _device2ScreenInfoDict.TryGetValue(device, out var info) ? info : _device2ScreenInfoDict[DeviceType.UnKnow];

    /// <summary>The device a model identifier names; only two are known.</summary>
    public static DeviceType DetectDevice(string deviceModel) =>
        deviceModel == "iPhone10,3" || deviceModel == "iPhone10,6" ? DeviceType.Apple_X : DeviceType.UnKnow;

    /// <summary>Sets the current device (detection normally does); lets a build or a test pick its margins.</summary>
    public static void SetCurrentDevice(DeviceType device)
    {
        _currentDevice = device;
        _currentMobileScreenInfo = GetScreenInfo(device);
    }

    /// <summary>The element's anchored position before any margin was applied.</summary>
    public Vector2 originAnchoredPosition => _originAnchoredPosition;

    protected override void Awake()
    {
        if (_currentDevice == DeviceType.UnKnow)
        {
            _currentDevice = DetectDevice(SystemInfo.deviceModel);
            if (V.logEnable) Log.Info("当前设备类型：" + _currentDevice);
        }
        _currentMobileScreenInfo = GetScreenInfo(_currentDevice);
    }

    protected override void Start() => Prepare();

    protected override void Update()
    {
        if (!_prepared) Prepare();
        var orientation = Screen.orientation;
        if (orientation == _currentOrientation) return;
        _currentOrientation = orientation;
        DoAdjust();
    }

    protected override void OnDestroy()
    {
        if (_rectTransform != null && _prepared) _rectTransform.anchoredPosition = _originAnchoredPosition;
    }

    /// <summary>Applies the margin of the bound side now.</summary>
    public void DoAdjust()
    {
        if (!_prepared) Prepare();
        if (_canvas == null || _currentMobileScreenInfo == null)
        {
            Log.Error("在父节点中找不到 Canvas组件,无法执行适配逻辑……");
            return;
        }
        if (_canvasScale == null)
        {
            Log.Error("在父节点中找不到 CanvasScale组件,无法执行适配逻辑……");
            return;
        }
        if (_rectTransform == null) return;
        var offset = Vector2.Zero;
        if (_canvasScale.uiScaleMode == CanvasScaler.ScaleMode.ScaleWithScreenSize)
        {
            var reference = _canvasScale.referenceResolution;
            _widthScale = reference.X > 0f ? Screen.width / reference.X : 1f;
            _heightScale = reference.Y > 0f ? Screen.height / reference.Y : 1f;
            _realScale = _widthScale + (_heightScale - _widthScale) * _canvasScale.matchWidthOrHeight;
            if (_realScale <= 0f) _realScale = 1f;
            Vector2 direction = fitSide switch
            {
                Side.Top => new Vector2(0f, -1f),
                Side.Right => new Vector2(-1f, 0f),
                Side.Bottom => new Vector2(0f, 1f),
                _ => new Vector2(1f, 0f),
            };
            offset = direction * _currentMobileScreenInfo.GetPadding(fitSide) / _realScale;
        }
        else
        {
            Log.Warning("当前不支持 " + _canvasScale.uiScaleMode + "的适配方案……");
        }
        _rectTransform.anchoredPosition = _originAnchoredPosition + offset;
    }

    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        _currentMobileScreenInfo ??= GetScreenInfo(_currentDevice);
        for (var t = transform; t != null; t = t.parent)
        {
            _canvas ??= t.gameObject.GetComponent<Canvas>();
            _canvasScale ??= t.gameObject.GetComponent<CanvasScaler>();
            if (_canvas != null && _canvasScale != null) break;
        }
        _rectTransform = transform as RectTransform;
        if (_rectTransform != null) _originAnchoredPosition = _rectTransform.anchoredPosition;
    }
}
