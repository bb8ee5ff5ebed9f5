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
    private static InputState S => Engine.Core.EngineWorld.current.input;
    private static InputFrame _frame => S.frame;

    /// <summary>Pointer position in screen pixels (origin bottom-left, y up); z is always 0.</summary>
    public static Vector3 mousePosition => new(_frame.pointerPosition, 0f);

    public static Vector2 pointerDelta
    {
        get
        {
            var s = S;
            return s.hasPrevious ? s.frame.pointerPosition - s.previousPointer : Vector2.Zero;
        }
    }

    public static bool mousePresent => _frame.pointerPresent;

    public static Vector2 mouseScrollDelta => _frame.scrollDelta;

    /// <summary>Kept for game code that switches multi-touch; the desktop has one pointer.</summary>
    public static bool multiTouchEnabled
    {
        get => S.multiTouchEnabled;
        set => S.multiTouchEnabled = value;
    }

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

    public static bool GetMouseButtonDown(int button)
    {
        var s = S;
        return (s.frame.buttonsHeld & (1 << button)) != 0 && (s.previousButtons & (1 << button)) == 0;
    }

    public static bool GetMouseButtonUp(int button)
    {
        var s = S;
        return (s.frame.buttonsHeld & (1 << button)) == 0 && (s.previousButtons & (1 << button)) != 0;
    }

    public static bool GetKey(KeyCode key) => _frame.keysHeld[(int)key];

    public static bool GetKeyDown(KeyCode key)
    {
        var s = S;
        return s.frame.keysPressed[(int)key] || (s.frame.keysHeld[(int)key] && !s.previousKeys[(int)key]);
    }

    public static bool GetKeyUp(KeyCode key)
    {
        var s = S;
        return !s.frame.keysHeld[(int)key] && s.previousKeys[(int)key];
    }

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
        var s = S;
        var frame = s.frame;
        Array.Copy(frame.keysHeld, s.previousKeys, s.previousKeys.Length);
        s.previousButtons = frame.buttonsHeld;
        s.previousPointer = frame.pointerPosition;
        s.hasPrevious = true;
        frame.BeginPoll();
        backend?.Poll(frame);
        if (frame.keysHeld[(int)KeyCode.Mouse0]) frame.buttonsHeld |= 1;
    }

    internal static void Reset()
    {
        var s = S;
        var frame = s.frame;
        Array.Clear(frame.keysHeld);
        frame.BeginPoll();
        frame.buttonsHeld = 0;
        frame.pointerPosition = Vector2.Zero;
        frame.pointerPresent = true;
        Array.Clear(s.previousKeys);
        s.previousButtons = 0;
        s.hasPrevious = false;
        s.multiTouchEnabled = true;
    }
}

/// <summary>The keys and pointer of one world: this frame's and the previous frame's, for the edges.</summary>
internal sealed class InputState
{
    internal readonly InputFrame frame = new();
    internal readonly bool[] previousKeys = new bool[InputFrame.KeyCount];
    internal int previousButtons;
    internal Vector2 previousPointer;
    internal bool hasPrevious;
    internal bool multiTouchEnabled = true;
}
