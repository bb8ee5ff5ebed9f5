using Engine.Core;
using Engine.Device;
using Engine.Gui;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// A frame-rate overlay for development: samples the rate every few frames and draws it in the
/// bottom-left corner of the screen.
/// </summary>
public class VFPSTool : Behaviour
{
    private const string PREFIX = "FPS: ";

    // Samples kept; 0 keeps them all.
    private int _cache_length = 20;

    // Frames between two samples.
    private int _frame_interval = 10;

    private int _pre_frame_index;
    private readonly Queue<int> _cacheFrameRateQueue = new();
    private float _lastTime;
    private GUIStyle _style;
    private Rect _rect;
    private string _label = PREFIX + "0";
    private int _labelRate;

    /// <summary>Frames per second at the last sample.</summary>
    public int currentRate;

    /// <summary>The latest samples, oldest first.</summary>
    public IReadOnlyCollection<int> cacheFrameRates => _cacheFrameRateQueue;

    protected override bool wantsGUI => true;

    protected override void Start()
    {
        // Measured from when the overlay appeared, not from the start of the process.
        _pre_frame_index = Time.frameCount;
        _lastTime = Time.realtimeSinceStartup;
    }

    protected override void Update()
    {
        int frames = Time.frameCount - _pre_frame_index;
        if (frames < _frame_interval) return;
        float now = Time.realtimeSinceStartup;
        float seconds = now - _lastTime;
        if (seconds <= 0f) return;

        currentRate = (int)MathF.Round(frames / seconds);
        if (_cache_length > 0)
        {
            while (_cacheFrameRateQueue.Count >= _cache_length) _cacheFrameRateQueue.Dequeue();
        }
        _cacheFrameRateQueue.Enqueue(currentRate);
        _pre_frame_index = Time.frameCount;
        _lastTime = now;
    }

    protected override void OnGUI()
    {
        if (_style == null)
        {
            _style = new GUIStyle { fontSize = 40 };
            _style.normal.textColor = Color.red;
            _style.normal.backgroundColor = new Color(0.8f, 0.8f, 0.8f, 0.8f);
        }
        _rect = new Rect(0f, Screen.height - 40f, 160f, 40f);
        // The text is rebuilt only when the rate changes, so the pass does not allocate each frame.
        if (_labelRate != currentRate)
        {
            _labelRate = currentRate;
            _label = PREFIX + currentRate;
        }
        GUI.Label(_rect, _label, _style);
    }
}
