using Engine.Core;

namespace Engine.Render;

/// <summary>
/// A frame keeps from the one before what only reads the scenes (the drawing order, the draw list,
/// the pointer's ray cast) while <see cref="Engine.Scene.SceneChanges"/> says nothing it reads has
/// changed. With this check on, every kept result is built anew as well and compared with what was
/// kept; a difference means some change does not move its counter, and is logged as an error and
/// listed in <see cref="reports"/>. The check costs the whole saving, so it is for the engine's
/// tests and for a developer's run: set ENGINE_CHECK_KEPT_FRAMES=1 in the environment, or the path
/// of a file that every difference is appended to as well (a whole test run checked at once).
/// </summary>
public static class KeptFrameCheck
{
    private const int MAX_REPORTS = 100;
    private static readonly object _gate = new();
    private static readonly List<string> _reports = new();
    private static readonly string _setting = Environment.GetEnvironmentVariable("ENGINE_CHECK_KEPT_FRAMES");

    /// <summary>Whether kept results are built anew and compared.</summary>
    public static bool enabled { get; set; } = _setting is { Length: > 0 } && _setting != "0";

    /// <summary>The differences found since the last <see cref="ClearReports"/>, oldest first (at most 100).</summary>
    public static IReadOnlyList<string> reports
    {
        get { lock (_gate) return _reports.ToArray(); }
    }

    public static void ClearReports()
    {
        lock (_gate) _reports.Clear();
    }

    internal static void Report(string what)
    {
        lock (_gate)
        {
            if (_reports.Count < MAX_REPORTS) _reports.Add(what);
        }
        string line = $"Kept frame out of date at frame {Time.frameCount}: {what}";
        Log.Error(line);
        if (_setting is { Length: > 1 } && Path.IsPathFullyQualified(_setting))
        {
            lock (_gate)
            {
                try { File.AppendAllText(_setting, line + Environment.NewLine + Environment.StackTrace + Environment.NewLine); }
                catch (IOException) { }
            }
        }
    }
}
