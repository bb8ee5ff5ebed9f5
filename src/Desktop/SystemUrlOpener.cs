using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Lirrabel.Desktop;

/// <summary>
/// Hands web pages and new mails to the system's own opener: xdg-open on Linux and the BSDs, open
/// on macOS, and on Windows the registered handler of the address's scheme. The address travels
/// as the single entry of an argument list (on Windows as the file the handler is looked up for),
/// never as text a command shell would read, and only http, https and mailto addresses that name
/// a host are passed on, so nothing the game is given can start a program or open a local file.
/// </summary>
public static class SystemUrlOpener
{
    /// <summary>Starts the opener; false when it could not. Tests replace it to see what would run.</summary>
    internal static Func<ProcessStartInfo, bool> start = StartProcess;

    /// <summary>
    /// How <paramref name="url"/> is opened on <paramref name="system"/>: the program, its argument
    /// list and whether the Windows shell's handler look-up is used. False (nothing to start) for an
    /// address of another scheme, one without a host or mail address, or one that is not an address.
    /// </summary>
    public static bool TryDescribe(string url, OSPlatform system, out ProcessStartInfo startInfo)
    {
        startInfo = null;
        if (!Accepts(url, out var uri)) return false;
        string address = uri.AbsoluteUri;
        if (system == OSPlatform.Windows)
        {
            // The shell looks up the scheme's registered handler for the address itself; no
            // command interpreter runs and no argument string is parsed.
            startInfo = new ProcessStartInfo(address) { UseShellExecute = true };
            return true;
        }
        startInfo = new ProcessStartInfo(system == OSPlatform.OSX ? "open" : "xdg-open") { UseShellExecute = false };
        startInfo.ArgumentList.Add(address);
        return true;
    }

    /// <summary>True for an absolute http, https or mailto address with a host (for mail, the part after "@").</summary>
    public static bool Accepts(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeMailto) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        if (parsed.Scheme == Uri.UriSchemeMailto && string.IsNullOrEmpty(parsed.UserInfo)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens <paramref name="url"/> in the browser or the mail program; a refused or failed address is logged.</summary>
    public static bool Open(string url)
    {
        if (!TryDescribe(url, CurrentSystem(), out var startInfo))
        {
            Log.Warning($"OpenURL: only http, https and mailto addresses are opened, not '{url}'");
            return false;
        }
        try
        {
            if (start(startInfo)) return true;
            Log.Warning($"OpenURL: nothing was started for '{url}'");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"OpenURL: could not open '{url}': {e.Message}");
        }
        return false;
    }

    private static OSPlatform CurrentSystem() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    private static bool StartProcess(ProcessStartInfo startInfo)
    {
        // With the shell's look-up, Windows may hand the address to a program already running and give no process back.
        using var process = Process.Start(startInfo);
        return process != null || startInfo.UseShellExecute;
    }
}
