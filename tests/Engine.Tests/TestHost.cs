using Engine.Core;
using Engine.Headless;
using Engine.Input;

namespace Engine.Tests;

/// <summary>A fresh headless engine for one test; frames are stepped by hand.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(int width = 540, int height = 960)
    {
        input = new ScriptedInput();
        platform = new HeadlessPlatform(width, height, 1f / 60f, input);
        host = new EngineHost(platform);
    }

    public HeadlessPlatform platform { get; }

    public EngineHost host { get; }

    public ScriptedInput input { get; }

    public HeadlessWindow window => platform.headlessWindow;

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            input.frame = Time.frameCount;
            host.RunFrame();
        }
    }

    /// <summary>Plays script lines (frame numbers counted from the next frame).</summary>
    public void Script(string text)
    {
        var script = InputScript.Parse(text);
        int offset = Time.frameCount;
        input.Enqueue(script.events.Select(e => e with { frame = e.frame + offset }));
    }

    public void Dispose() => host.Dispose();
}
