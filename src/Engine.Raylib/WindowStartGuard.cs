using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Opening the window when the display turns it away. The window library opens a display connection
/// of its own after ours has shown one can be made; when that second one fails (an X server busy with
/// many clients refuses it now and then) the library reports it and then goes on to set up its drawing
/// state anyway, calling into drawing functions it never loaded: the process dies on a jump to address
/// 0 before it has logged a line. The library reports each such failure through its log before that
/// point, so its log is read while the window opens, and a failure it cannot come back from ends the
/// run there with a message and exit code 1 instead of the crash.
/// </summary>
internal static unsafe class WindowStartGuard
{
    /// <summary>The exit code of a run whose window the display refused (as any run that could not go on).</summary>
    public const int EXIT_REFUSED = 1;

    /// <summary>The library's words for the failures after which its window start would crash.</summary>
    internal static readonly string[] FATAL =
    {
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "GLFW: Failed to get primary monitor",
    };

    private static volatile bool _opening;
    private static bool _installed;

    /// <summary>Opens the window as <c>InitWindow</c> does, with the library's failures watched.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        if (!_installed)
        {
            _installed = true;
            RL.SetTraceLogCallback(&OnTrace);
        }
        _opening = true;
        try { RL.InitWindow(width, height, title); }
        finally { _opening = false; }
    }

    /// <summary>Whether the library's line <paramref name="message"/> means its window start cannot be completed.</summary>
    internal static bool IsFatal(string message)
    {
        if (message == null) return false;
        foreach (var words in FATAL)
            if (message.StartsWith(words, StringComparison.Ordinal)) return true;
        return false;
    }

    // Called by the library on whatever thread logs (the sound device's too), for lines at or above
    // the level set with SetTraceLogLevel.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { return; }
        // The library's own lines keep going to the console as they did before this callback was set.
        try { Console.Out.WriteLine(Prefix(level) + message); }
        catch (Exception) { }
        if (!_opening || !IsFatal(message)) return;
        try
        {
            Log.Error($"Window: the display refused the window ({message}); no window could be opened, start the game again " +
                      "(or run it with --headless)");
            Console.Out.Flush();
            Console.Error.Flush();
        }
        catch (Exception) { }
        // Returning would let the library crash the process; ending it here keeps the message and the code.
        Environment.Exit(EXIT_REFUSED);
    }

    private static string Prefix(int level) => level switch
    {
        (int)TraceLogLevel.Warning => "WARNING: ",
        (int)TraceLogLevel.Error => "ERROR: ",
        (int)TraceLogLevel.Fatal => "FATAL: ",
        (int)TraceLogLevel.Info => "INFO: ",
        _ => "DEBUG: ",
    };
}
