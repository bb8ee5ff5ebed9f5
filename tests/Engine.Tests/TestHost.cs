using Engine.Core;
using Engine.Headless;
using Engine.Input;

namespace Engine.Tests;

/// <summary>A fresh headless engine for one test; frames are stepped by hand.</summary>
public sealed class TestHost : IDisposable
{
    private readonly HeadlessTestHost _host;

    public TestHost(int width = 540, int height = 960) => _host = new HeadlessTestHost(width, height);

    public HeadlessPlatform platform => _host.platform;

    public EngineHost host => _host.engine;

    public ScriptedInput input => _host.input;

    public HeadlessWindow window => _host.window;

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count = 1) => _host.Frames(count);

    /// <summary>Plays script lines (frame numbers counted from the next frame).</summary>
    public void Script(string text) => _host.Script(text);

    public void Dispose() => _host.Dispose();
}
