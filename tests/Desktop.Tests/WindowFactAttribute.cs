using Xunit;

namespace Desktop.Tests;

/// <summary>
/// A test that needs a real window. Without a display it fails and says how to get one; a developer
/// without one may set LIRRABEL_SKIP_WINDOW_TESTS=1 to skip these, except on CI, where they always run.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string SKIP_VARIABLE = "LIRRABEL_SKIP_WINDOW_TESTS";

    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(SKIP_VARIABLE) == "1" && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = $"window tests skipped: {SKIP_VARIABLE}=1";
    }

    /// <summary>Fails the test with the way out when there is no display to open a window on.</summary>
    public static void RequireDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Assert.Fail("No display for the window tests. Run ./test.sh (it starts a virtual display), " +
                    $"run under xvfb-run, or set {SKIP_VARIABLE}=1 to skip them on a developer machine.");
    }
}
