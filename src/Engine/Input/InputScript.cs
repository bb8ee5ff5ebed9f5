using System.Numerics;
using Engine.Core;
using Engine.Device;

namespace Engine.Input;

public enum ScriptAction { Click, Down, Up, Move, Key, Screenshot, Quit, Minimize, Restore, Blur, Focus }

/// <summary>One line of an input script.</summary>
public readonly record struct ScriptEvent(int frame, ScriptAction action, Vector2 point, KeyCode key, string path, int line);

/// <summary>
/// Scripted input: one event per line, "&lt;frame&gt; click &lt;x&gt; &lt;y&gt;", "&lt;frame&gt; key &lt;NAME&gt;",
/// "&lt;frame&gt; screenshot &lt;path&gt;", "&lt;frame&gt; quit", plus "down", "up" and "move" with a point and
/// "minimize", "restore", "blur", "focus". Points are in the 1080 x 1920 reference space with the
/// origin at the top-left. Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScript
{
    public const float REFERENCE_WIDTH = 1080f;
    public const float REFERENCE_HEIGHT = 1920f;

    private readonly List<ScriptEvent> _events;

    private InputScript(List<ScriptEvent> events) => _events = events;

    public IReadOnlyList<ScriptEvent> events => _events;

    public int lastFrame => _events.Count == 0 ? -1 : _events[^1].frame;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses a script; a malformed line throws <see cref="FormatException"/> naming the source and line.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<ScriptEvent>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{source}:{i + 1}";
            if (parts.Length < 2 || !NumberText.TryInt(parts[0], out int frame) || frame < 0)
                throw new FormatException($"{Where()}: expected '<frame> <action> ...', got '{line}'");
            var verb = parts[1].ToLowerInvariant();
            switch (verb)
            {
                case "click":
                case "down":
                case "up":
                case "move":
                    if (parts.Length != 4 || !NumberText.TryFloat(parts[2], out float x) ||
                        !NumberText.TryFloat(parts[3], out float y))
                        throw new FormatException($"{Where()}: '{verb}' needs two numbers, got '{line}'");
                    var action = verb switch { "click" => ScriptAction.Click, "down" => ScriptAction.Down, "up" => ScriptAction.Up, _ => ScriptAction.Move };
                    list.Add(new ScriptEvent(frame, action, new Vector2(x, y), KeyCode.None, null, i + 1));
                    break;
                case "key":
                    if (parts.Length != 3 || !TryParseKey(parts[2], out var key))
                        throw new FormatException($"{Where()}: unknown key in '{line}'");
                    list.Add(new ScriptEvent(frame, ScriptAction.Key, default, key, null, i + 1));
                    break;
                case "screenshot":
                    if (parts.Length < 3) throw new FormatException($"{Where()}: 'screenshot' needs a file path");
                    list.Add(new ScriptEvent(frame, ScriptAction.Screenshot, default, KeyCode.None, string.Join(' ', parts, 2, parts.Length - 2), i + 1));
                    break;
                case "quit":
                case "minimize":
                case "restore":
                case "blur":
                case "focus":
                    var simple = verb switch
                    {
                        "quit" => ScriptAction.Quit,
                        "minimize" => ScriptAction.Minimize,
                        "restore" => ScriptAction.Restore,
                        "blur" => ScriptAction.Blur,
                        _ => ScriptAction.Focus,
                    };
                    list.Add(new ScriptEvent(frame, simple, default, KeyCode.None, null, i + 1));
                    break;
                default:
                    throw new FormatException($"{Where()}: unknown action '{parts[1]}'");
            }
        }
        list.Sort((a, b) => a.frame != b.frame ? a.frame.CompareTo(b.frame) : a.line.CompareTo(b.line));
        return new InputScript(list);
    }

    /// <summary>Accepts key names as written in <see cref="KeyCode"/> and the short forms "Up", "Down", "Left", "Right", "Enter", "Esc".</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        switch (name.ToLowerInvariant())
        {
            case "up": key = KeyCode.UpArrow; return true;
            case "down": key = KeyCode.DownArrow; return true;
            case "left": key = KeyCode.LeftArrow; return true;
            case "right": key = KeyCode.RightArrow; return true;
            case "enter": key = KeyCode.Return; return true;
            case "esc": key = KeyCode.Escape; return true;
        }
        if (name.Length == 1 && char.IsDigit(name[0])) name = "Alpha" + name;
        return Enum.TryParse(name, true, out key) && key != KeyCode.None;
    }

    /// <summary>From the reference space (top-left origin) to screen pixels (bottom-left origin).</summary>
    public static Vector2 ToScreen(Vector2 reference) =>
        new(reference.X * Screen.width / REFERENCE_WIDTH, (REFERENCE_HEIGHT - reference.Y) * Screen.height / REFERENCE_HEIGHT);
}
