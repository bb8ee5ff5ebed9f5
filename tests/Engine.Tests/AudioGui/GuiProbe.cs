using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Engine.Scene;

namespace Engine.Tests.AudioGui;

/// <summary>A behaviour whose OnGUI runs the test's drawing code.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action draw;

    protected internal override bool wantsGUI => true;

    protected internal override void OnGUI() => draw?.Invoke();

    public static GuiProbe Create(Action draw)
    {
        var probe = new GameObject("debug panel").AddComponent<GuiProbe>();
        probe.draw = draw;
        return probe;
    }
}

/// <summary>Characters typed and wheel turns on the next frame, under the scripted pointer and keys.</summary>
public sealed class TypedKeys : IInputBackend
{
    private string _pending;
    private float _wheel;

    public void Type(string text) => _pending = (_pending ?? string.Empty) + text;

    public void Wheel(float notches) => _wheel += notches;

    public void Poll(InputFrame frame)
    {
        frame.scrollDelta = new System.Numerics.Vector2(0f, _wheel);
        _wheel = 0f;
        if (_pending == null) return;
        foreach (var c in _pending) frame.typed.Add(c);
        _pending = null;
    }
}

/// <summary>A headless engine like <see cref="TestHost"/> whose input can also type text.</summary>
public sealed class TypingHost : IDisposable
{
    private readonly HeadlessTestHost _host;

    public TypingHost()
    {
        keyboard = new TypedKeys();
        _host = new HeadlessTestHost(keyboard: keyboard);
    }

    public TypedKeys keyboard { get; }

    public EngineHost host => _host.engine;

    public void Frames(int count = 1) => _host.Frames(count);

    public void Script(string text) => _host.Script(text);

    /// <summary>Types <paramref name="text"/> in the next frame and runs it.</summary>
    public void Type(string text)
    {
        keyboard.Type(text);
        Frames(1);
    }

    /// <summary>Turns the wheel in the next frame and runs it; negative notches scroll down.</summary>
    public void Wheel(float notches)
    {
        keyboard.Wheel(notches);
        Frames(1);
    }

    public void Dispose() => _host.Dispose();
}
