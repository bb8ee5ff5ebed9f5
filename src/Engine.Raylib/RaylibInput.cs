/*
 * Copies the window's mouse, keyboard and typed text into an InputFrame once per Poll. Held state
 * is rewritten from scratch, while key presses, scrolling and typed characters are added to what
 * the frame already holds, so clearing those is left to the frame's owner. Keys go through a table
 * built once by BuildKeyMap, in which several physical keys may share one engine key.
 */
using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Keyboard and mouse of the window. The mouse is the touch: its position is given in the game's
/// screen pixels (origin bottom-left, y up) and is absent over the bars.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly (KeyboardKey raylib, KeyCode engine)[] _keys = BuildKeyMap();
    private readonly RaylibWindow _window;

    internal RaylibInput(RaylibWindow window) => _window = window;

    /// <summary>The keys this backend reports, as pairs of the library's key and the engine's.</summary>
    public static IReadOnlyList<(KeyboardKey raylib, KeyCode engine)> keyMap => _keys;

    public void Poll(InputFrame frame)
    {
        // With no open window the frame is left untouched, held keys included.
        if (!_window.isOpen) return;
        var box = _window.letterbox;
        // The mouse comes in window coordinates but the letterbox is in framebuffer pixels: at a
        // scale of 2, (100, 50) becomes (200, 100).
        var mouse = RL.GetMousePosition() * _window.pixelScale;
        frame.pointerPosition = box.WindowToScreen(mouse, out bool inside);
        frame.pointerPresent = inside;
        // Bits 1, 2 and 4 stand for left, right and middle, so left and middle together give 5.
        int buttons = 0;
        if (RL.IsMouseButtonDown(MouseButton.Left)) buttons |= 1;
        if (RL.IsMouseButtonDown(MouseButton.Right)) buttons |= 2;
        if (RL.IsMouseButtonDown(MouseButton.Middle)) buttons |= 4;
        frame.buttonsHeld = buttons;
        // The mouse buttons are also engine keys, but the key table has no entries for them, so
        // the clearing loop below leaves these values alone.
        frame.keysHeld[(int)KeyCode.Mouse0] = (buttons & 1) != 0;
        frame.keysHeld[(int)KeyCode.Mouse1] = (buttons & 2) != 0;
        frame.keysHeld[(int)KeyCode.Mouse2] = (buttons & 4) != 0;
        frame.scrollDelta += RL.GetMouseWheelMoveV();

        // Two keys may mean one engine key (both Enters, both rows of digits): clear, then gather.
        for (int i = 0; i < _keys.Length; i++) frame.keysHeld[(int)_keys[i].engine] = false;
        // With both Enters down, letting go of one keeps Return held, because a key that is up
        // writes nothing here.
        for (int i = 0; i < _keys.Length; i++)
        {
            var (raylib, engine) = _keys[i];
            if (RL.IsKeyDown(raylib)) frame.keysHeld[(int)engine] = true;
            if (RL.IsKeyPressed(raylib)) frame.keysPressed[(int)engine] = true;
        }

        // Several characters can arrive between two polls, so the queue is read until it returns
        // 0.
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000)
            {
                frame.typed.Add((char)c);
            }
            else if (c <= 0x10FFFF)
            {
                // Beyond 16 bits a character needs a UTF-16 surrogate pair: 0x1F600 leaves v =
                // 0xF600, which gives 0xD83D and then 0xDE00. Values above 0x10FFFF are dropped.
                int v = c - 0x10000;
                frame.typed.Add((char)(0xD800 + (v >> 10)));
                frame.typed.Add((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Grave, KeyCode.BackQuote),
        };
        // Adding i relies on both enums numbering their letters consecutively; the digit and
        // function key loops rely on the same.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
        {
            // The main row and the keypad share the engine's digit keys, so Kp7 reports Alpha7.
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            map.Add((KeyboardKey.Kp0 + i, KeyCode.Alpha0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
