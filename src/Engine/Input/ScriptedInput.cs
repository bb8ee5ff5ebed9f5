using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Plays an input script over another input source (the window's devices, or nothing). A click holds
/// the primary button down for one frame at its point and releases it on the next frame.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly IInputBackend _inner;
    private readonly List<ScriptEvent> _events = new();
    private int _next;
    private bool _releaseNextFrame;
    private bool _scriptHolds;
    private Vector2 _scriptPointer;
    private bool _hasScriptPointer;

    public ScriptedInput(IInputBackend inner = null) => _inner = inner;

    /// <summary>Adds events; they play from the frame each names.</summary>
    public void Enqueue(IEnumerable<ScriptEvent> events)
    {
        _events.AddRange(events);
        _events.Sort((a, b) => a.frame != b.frame ? a.frame.CompareTo(b.frame) : a.line.CompareTo(b.line));
    }

    /// <summary>The frame counter the script compares with; set by the host each frame.</summary>
    public int frame { get; set; }

    public void Poll(InputFrame input)
    {
        _inner?.Poll(input);
        if (_releaseNextFrame)
        {
            _scriptHolds = false;
            _releaseNextFrame = false;
        }
        while (_next < _events.Count && _events[_next].frame <= frame)
        {
            var e = _events[_next++];
            switch (e.action)
            {
                case ScriptAction.Click:
                    _scriptPointer = InputScript.ToScreen(e.point);
                    _hasScriptPointer = true;
                    _scriptHolds = true;
                    _releaseNextFrame = true;
                    break;
                case ScriptAction.Down:
                    _scriptPointer = InputScript.ToScreen(e.point);
                    _hasScriptPointer = true;
                    _scriptHolds = true;
                    break;
                case ScriptAction.Up:
                    _scriptPointer = InputScript.ToScreen(e.point);
                    _hasScriptPointer = true;
                    _scriptHolds = false;
                    break;
                case ScriptAction.Move:
                    _scriptPointer = InputScript.ToScreen(e.point);
                    _hasScriptPointer = true;
                    break;
                case ScriptAction.Key:
                    input.keysPressed[(int)e.key] = true;
                    break;
            }
        }
        if (_hasScriptPointer)
        {
            input.pointerPosition = _scriptPointer;
            input.pointerPresent = true;
            if (_scriptHolds) input.buttonsHeld |= 1;
            else input.buttonsHeld &= ~1;
        }
    }
}
