using System.Numerics;

namespace Engine.Input;

/// <summary>What a backend saw of the input devices this frame. Reused from frame to frame.</summary>
public sealed class InputFrame
{
    public const int KeyCount = (int)KeyCode.Mouse2 + 1;

    /// <summary>Pointer position in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 pointerPosition;

    /// <summary>Whether the pointer is over the game's screen area.</summary>
    public bool pointerPresent = true;

    /// <summary>Buttons held: bit 0 is the primary button (the touch).</summary>
    public int buttonsHeld;

    /// <summary>Keys held this frame, indexed by <see cref="KeyCode"/>.</summary>
    public readonly bool[] keysHeld = new bool[KeyCount];

    /// <summary>Keys that went down this frame even if already released (quick taps between polls).</summary>
    public readonly bool[] keysPressed = new bool[KeyCount];

    /// <summary>Characters typed this frame, for text fields.</summary>
    public readonly List<char> typed = new();

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public Vector2 scrollDelta;

    public void BeginPoll()
    {
        Array.Clear(keysPressed);
        typed.Clear();
        scrollDelta = Vector2.Zero;
    }
}

/// <summary>A source of input: the window's devices, or a script when headless.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="frame"/> with this frame's state; called once at the start of each frame.</summary>
    void Poll(InputFrame frame);
}
