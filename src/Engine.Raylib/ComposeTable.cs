using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The X input method's compose table, left unread. As the window library starts it opens an input
/// method, and on X that reads the locale's whole table of compose sequences (thousands of lines,
/// one character at a time): about 45 ms on the main thread before the first frame can be drawn.
/// The game takes no composed text (its only text field is the developer panel's, for numbers), so
/// the table it is pointed at is empty. A table the player names in XCOMPOSEFILE is still read.
/// </summary>
internal static partial class ComposeTable
{
    public const string VARIABLE = "XCOMPOSEFILE";
    public const string EMPTY = "/dev/null";

    /// <summary>
    /// Points the input method at an empty table unless the environment already names one. Call it
    /// before the window opens and before any thread that may read the environment natively (the
    /// sound device's) starts: it changes the process's environment.
    /// </summary>
    public static void LeaveUnread()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VARIABLE))) return;
        try
        {
            // The input method reads the process's own environment, which Environment.SetEnvironmentVariable
            // does not change on Unix; programs the game starts get .NET's copy, without this entry.
            setenv(VARIABLE, EMPTY, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Then the table is read as before: slower, nothing else.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
