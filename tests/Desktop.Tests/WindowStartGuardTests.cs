using System.Text;
using Engine.Raylib;
using Xunit;

namespace Desktop.Tests;

/// <summary>The guard that turns a window refused by the display into a reported exit instead of a native crash.</summary>
public class WindowStartGuardTests
{
    public static TheoryData<string> NativeLibraries
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "runtimes"), "*raylib*", SearchOption.AllDirectories))
                data.Add(Path.GetRelativePath(AppContext.BaseDirectory, file));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(NativeLibraries))]
    public void Every_failure_it_watches_for_is_worded_so_in_the_shipped_window_library(string library)
    {
        // The guard knows a failure only by the library's words: a library that words it otherwise
        // would bring the crash back unseen.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, library));
        foreach (var words in WindowStartGuard.FATAL)
            Assert.True(bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(words + "\0")) >= 0, $"{library} has no line '{words}'");
    }

    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Failed to get primary monitor", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :93", false)]
    [InlineData("AUDIO: Failed to initialize playback device", false)]
    [InlineData("GLFW: Failed to find selected monitor", false)]
    [InlineData(null, false)]
    public void Only_the_failures_the_library_cannot_come_back_from_end_the_run(string line, bool fatal)
    {
        Assert.Equal(fatal, WindowStartGuard.IsFatal(line));
    }
}
