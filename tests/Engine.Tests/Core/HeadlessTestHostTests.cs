/*
 * Checks the headless host that other tests build on. One test compares global settings before,
 * during and after a host's life. Others feed clicks, drags, keys and a script and read back,
 * through an InputLog behaviour, what the game saw in each frame. The last two check that
 * FramesUntil stops on its condition or fails at its time bound.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>The headless test host: its own folder and settings put back, input through the input path, bounded waits.</summary>
public class HeadlessTestHostTests
{
    /// <summary>What the game read from the input in each frame.</summary>
    private sealed class InputLog : Behaviour
    {
        public readonly List<string> lines = new();

        protected internal override void Update()
        {
            // Each frame adds one line, such as "2: down held (270,720)": frame number, the button
            // and key states that are true, and the position rounded to whole pixels.
            var p = Engine.Input.Input.mousePosition;
            string buttons = (Engine.Input.Input.GetMouseButtonDown(0) ? "down " : "") + (Engine.Input.Input.GetMouseButton(0) ? "held " : "") +
                             (Engine.Input.Input.GetMouseButtonUp(0) ? "up " : "") + (Engine.Input.Input.GetKeyDown(KeyCode.F1) ? "F1 " : "");
            lines.Add($"{Time.frameCount}: {buttons}({p.X:0},{p.Y:0})");
        }
    }

    [Fact]
    public void Its_folder_and_log_are_its_own_and_everything_is_put_back_on_dispose()
    {
        // Read before the host exists, since its constructor already replaces the two paths and
        // the console setting.
        string dataBefore = Application.persistentDataPath, packageBefore = Application.streamingAssetsPath;
        string versionBefore = Application.version;
        var reachabilityBefore = Application.internetReachability;
        var filterBefore = Log.filterLevel;
        bool consoleBefore = Log.consoleEnabled;
        // Declared outside the using block because both are examined after the host is disposed.
        string root;
        MemoryLogSink log;
        using (var host = new HeadlessTestHost(folderPrefix: "headless-host-tests-", captureLog: true))
        {
            root = host.root;
            log = host.log;
            Assert.StartsWith(Path.GetTempPath(), root);
            Assert.Equal(Path.Combine(root, "data"), Application.persistentDataPath);
            Assert.Equal(Path.Combine(root, "package"), Application.streamingAssetsPath);
            Assert.True(Directory.Exists(host.dataFolder) && Directory.Exists(host.packageFolder));
            Assert.False(Log.consoleEnabled);
            File.WriteAllText(Path.Combine(host.dataFolder, "save.txt"), "kept until dispose");
            Application.version = "9.9.9";
            Application.internetReachability = NetworkReachability.NotReachable;
            Log.filterLevel = LogLevel.Error;
            Log.Warning("a warning the test reads");
            // The warning is expected in the captured log even though the filter level was set to
            // Error just before.
            Assert.Equal(new[] { "a warning the test reads" }, host.Lines(LogLevel.Warning));
        }
        Assert.False(Directory.Exists(root));
        Assert.Equal((dataBefore, packageBefore, versionBefore), (Application.persistentDataPath, Application.streamingAssetsPath, Application.version));
        Assert.Equal((reachabilityBefore, filterBefore, consoleBefore), (Application.internetReachability, Log.filterLevel, Log.consoleEnabled));
        Log.Warning("after the host");
        // The captured log can still be read after dispose, but it must no longer receive
        // messages.
        Assert.DoesNotContain(log.lines, l => l.message == "after the host");
    }

    [Fact]
    public void Taps_drags_and_keys_reach_the_game_through_the_input_of_the_frames_after()
    {
        using var host = new HeadlessTestHost(540, 960);
        var probe = new GameObject("probe").AddComponent<InputLog>();
        host.Frames(2);
        // Drops the lines of frames 0 and 1, so the expected list begins with frame 2.
        probe.lines.Clear();

        // Reference space is 1080 x 1920 from the top-left; the screen is 540 x 960 from the bottom-left.
        host.Click(new Vector2(540, 480));
        host.Frames(2);
        host.PressKey(KeyCode.F1);
        host.Frames(1);
        host.Drag(new Vector2(0, 1920), new Vector2(1080, 0), frames: 2, hold: 1);
        host.Frames(5);
        // Positions are halved and y is turned over: (540, 480) becomes x 270 and y 960 - 240 =
        // 720. F1 alone leaves the pointer where the click put it. The drag presses at its start
        // in frame 5, takes two frames to cover the way by (270,480) to (540,960), holds there for
        // one more frame and releases in frame 9.
        Assert.Equal(new[]
        {
            "2: down held (270,720)", "3: up (270,720)",
            "4: F1 (270,720)",
            "5: down held (0,0)", "6: held (270,480)", "7: held (540,960)", "8: held (540,960)", "9: up (540,960)",
        }, probe.lines);
    }

    [Fact]
    public void A_script_plays_from_the_next_frame()
    {
        using var host = new HeadlessTestHost(540, 960);
        var probe = new GameObject("probe").AddComponent<InputLog>();
        host.Frames(3);
        probe.lines.Clear();
        // The leading 1 counts from the next frame to run: that is frame 3, which stays idle, so
        // the press lands in frame 4 and the release in frame 5. The bottom right corner (1080,
        // 1920) maps to (540, 0).
        host.Script("1 click 1080 1920\n");
        host.Frames(3);
        Assert.Equal(new[] { "3: (0,0)", "4: down held (540,0)", "5: up (540,0)" }, probe.lines);
    }

    [Fact]
    public void Frames_until_stops_at_the_frame_the_condition_holds()
    {
        using var host = new HeadlessTestHost();
        int frames = 0;
        // The last argument runs once per frame, which lets the test compare its own count with
        // the engine's.
        host.FramesUntil(() => Time.time >= 0.5f, "half a second of game time", () => frames++);
        Assert.Equal(31, frames); // the first frame has no step, then 30 steps of 1/60 s
        Assert.Equal(31, host.engine.frameCount);
    }

    [Fact]
    public void Frames_until_a_condition_that_never_holds_fails_naming_it_and_the_errors_logged()
    {
        using var host = new HeadlessTestHost(captureLog: true);
        Log.Error("the file was never found");
        // The short bound keeps the test quick. The message must carry both the description of the
        // wait and the error logged earlier, so that a failure explains itself.
        var e = Assert.Throws<TimeoutException>(() =>
            host.FramesUntil(() => false, "a reply that never comes", bound: TimeSpan.FromMilliseconds(200)));
        Assert.Contains("a reply that never comes", e.Message);
        Assert.Contains("Error the file was never found", e.Message);
        // Frames did run while waiting; the timeout did not come from a host that stood still.
        Assert.True(host.engine.frameCount > 0);
    }
}
