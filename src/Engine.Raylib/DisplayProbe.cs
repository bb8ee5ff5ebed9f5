using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before the window library tries: when its own start fails
/// it carries on into GL calls without a context and takes the process down.
/// </summary>
internal static partial class DisplayProbe
{
    private const int ATTEMPTS = 4;
    private const int RETRY_MS = 150;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be attempted; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set)";
            return false;
        }
        try
        {
            // A busy X server turns connections away for a moment now and then: a few tries, a little
            // apart, tell that from a display that is not there.
            for (int attempt = 1; ; attempt++)
            {
                var handle = XOpenDisplay(IntPtr.Zero);
                if (handle != IntPtr.Zero)
                {
                    XCloseDisplay(handle);
                    return true;
                }
                if (attempt == ATTEMPTS)
                {
                    reason = $"the display '{display}' cannot be opened";
                    return false;
                }
                Thread.Sleep(RETRY_MS);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }
}
