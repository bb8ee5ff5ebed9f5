using Engine.Core;

namespace Engine.Input;

/// <summary>A window whose foreground state a script may change (to test pause and resume).</summary>
public interface IScriptableWindow
{
    void SimulateMinimized(bool minimized);

    void SimulateFocus(bool focused);
}

/// <summary>
/// Drives a host from an input script: feeds pointer and key events through a <see cref="ScriptedInput"/>,
/// takes screenshots after the named frame was rendered, and quits when told.
/// </summary>
public sealed class ScriptRunner
{
    private readonly EngineHost _host;
    private readonly ScriptedInput _input;
    private readonly List<ScriptEvent> _pending = new();
    private int _next;

    public ScriptRunner(EngineHost host, ScriptedInput input, InputScript script)
    {
        _host = host;
        _input = input;
        foreach (var e in script.events)
        {
            if (e.action is ScriptAction.Click or ScriptAction.Down or ScriptAction.Up or ScriptAction.Move or ScriptAction.Key) continue;
            _pending.Add(e);
        }
        input.Enqueue(script.events.Where(e => e.action is ScriptAction.Click or ScriptAction.Down or ScriptAction.Up or ScriptAction.Move or ScriptAction.Key));
        host.beforeFrame += OnBeforeFrame;
        host.afterRender += OnAfterRender;
    }

    /// <summary>Screenshots written so far, and those that failed.</summary>
    public List<string> screenshotsSaved { get; } = new();

    public List<string> screenshotsFailed { get; } = new();

    private void OnBeforeFrame(int frame)
    {
        _input.frame = frame;
        while (_next < _pending.Count && _pending[_next].frame <= frame && _pending[_next].action != ScriptAction.Screenshot)
        {
            var e = _pending[_next++];
            var scriptable = _host.platform.window as IScriptableWindow;
            switch (e.action)
            {
                case ScriptAction.Quit:
                    Application.Quit();
                    break;
                case ScriptAction.Minimize:
                    scriptable?.SimulateMinimized(true);
                    break;
                case ScriptAction.Restore:
                    scriptable?.SimulateMinimized(false);
                    break;
                case ScriptAction.Blur:
                    scriptable?.SimulateFocus(false);
                    break;
                case ScriptAction.Focus:
                    scriptable?.SimulateFocus(true);
                    break;
            }
        }
    }

    private void OnAfterRender(int frame)
    {
        while (_next < _pending.Count && _pending[_next].frame <= frame && _pending[_next].action == ScriptAction.Screenshot)
        {
            var e = _pending[_next++];
            var path = Path.GetFullPath(e.path);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (_host.platform.window.SaveScreenshot(path))
            {
                screenshotsSaved.Add(path);
                Log.Info($"Screenshot saved: {path}");
            }
            else screenshotsFailed.Add(path);
        }
        // Events of later kinds at this frame wait for the next frame's start.
    }
}
