using System.Numerics;

namespace Engine.Input;

/// <summary>One touch, as game code that reads touches expects; the mouse acts as touch 0.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The state of keys and pointer for the current frame, with edges against the previous frame.</summary>
public static class Input
{
    private static readonly InputFrame _frame = new();
    private static readonly bool[] _previousKeys = new bool[InputFrame.KeyCount];
    private static int _previousButtons;
    private static Vector2 _previousPointer;
    private static bool _hasPrevious;

    /// <summary>Pointer position in screen pixels (origin bottom-left, y up); z is always 0.</summary>
    public static Vector3 mousePosition => new(_frame.pointerPosition, 0f);

    public static Vector2 pointerDelta => _hasPrevious ? _frame.pointerPosition - _previousPointer : Vector2.Zero;

    public static bool mousePresent => _frame.pointerPresent;

    public static Vector2 mouseScrollDelta => _frame.scrollDelta;

    /// <summary>Kept for game code that switches multi-touch; the desktop has one pointer.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    public static bool touchSupported => false;

    public static int touchCount => (_frame.buttonsHeld & 1) != 0 || GetMouseButtonUp(0) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        var t = new Touch { fingerId = 0, position = _frame.pointerPosition, deltaPosition = pointerDelta };
        if (GetMouseButtonDown(0)) t.phase = TouchPhase.Began;
        else if (GetMouseButtonUp(0)) t.phase = TouchPhase.Ended;
        else t.phase = pointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return t;
    }

    public static bool GetMouseButton(int button) => (_frame.buttonsHeld & (1 << button)) != 0;

    public static bool GetMouseButtonDown(int button) =>
        (_frame.buttonsHeld & (1 << button)) != 0 && (_previousButtons & (1 << button)) == 0;

    public static bool GetMouseButtonUp(int button) =>
        (_frame.buttonsHeld & (1 << button)) == 0 && (_previousButtons & (1 << button)) != 0;

    public static bool GetKey(KeyCode key) => _frame.keysHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) =>
        _frame.keysPressed[(int)key] || (_frame.keysHeld[(int)key] && !_previousKeys[(int)key]);

    public static bool GetKeyUp(KeyCode key) => !_frame.keysHeld[(int)key] && _previousKeys[(int)key];

    public static bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < InputFrame.KeyCount; i++)
                if (GetKeyDown((KeyCode)i)) return true;
            return GetMouseButtonDown(0);
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static IReadOnlyList<char> typedCharacters => _frame.typed;

    internal static InputFrame currentFrame => _frame;

    /// <summary>Reads the backend for a new frame; the host calls this first in every frame.</summary>
    internal static void BeginFrame(IInputBackend backend)
    {
        Array.Copy(_frame.keysHeld, _previousKeys, _previousKeys.Length);
        _previousButtons = _frame.buttonsHeld;
        _previousPointer = _frame.pointerPosition;
        _hasPrevious = true;
        _frame.BeginPoll();
        backend?.Poll(_frame);
        if (_frame.keysHeld[(int)KeyCode.Mouse0]) _frame.buttonsHeld |= 1;
    }

    internal static void Reset()
    {
        Array.Clear(_frame.keysHeld);
        _frame.BeginPoll();
        _frame.buttonsHeld = 0;
        _frame.pointerPosition = Vector2.Zero;
        _frame.pointerPresent = true;
        Array.Clear(_previousKeys);
        _previousButtons = 0;
        _hasPrevious = false;
        multiTouchEnabled = true;
    }
}
