/*
 * Tests that a file read through WebRequest finishes at a fixed point, one frame after it was
 * asked for, whatever the speed of the disk. One class sends requests from outside the frame loop;
 * the other sends one from a component's Start, inside a frame. Both work in a temporary directory
 * that is deleted at the end.
 */
using Engine.Core;
using Engine.Net;
using Xunit;

namespace Engine.Tests.Services;

public class FixedStepFileReadTests
{
    [Fact]
    public void A_package_file_read_headless_finishes_on_the_next_frame_every_time()
    {
        var dir = Directory.CreateTempSubdirectory("lirrabel-read-");
        try
        {
            var path = Path.Combine(dir.FullName, "config.ini");
            File.WriteAllText(path, "SHOW_LOG=1");
            // Repeated with a new host each time, so that a result depending on thread timing has
            // more chances to show.
            for (int run = 0; run < 3; run++)
            {
                using var t = new TestHost();
                var request = WebRequest.Get("file://" + path).SendWebRequest();
                var missing = WebRequest.Get(Path.Combine(dir.FullName, "absent.ini")).SendWebRequest();
                Assert.False(request.isDone); // never inside the call that started it
                t.Frames(1);
                Assert.True(request.isDone);
                Assert.Equal("SHOW_LOG=1", request.text);
                Assert.True(missing.isDone);
                Assert.StartsWith("File not found", missing.error);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }
}

public sealed class StartReader : Engine.Scene.Behaviour
{
    public string path;
    public WebRequest request;
    public int doneAtFrame = -1;

    protected internal override void Start() => request = WebRequest.Get(path).SendWebRequest();

    protected internal override void Update()
    {
        // Keeps the first frame in which the request was seen done; -1 means not yet.
        if (doneAtFrame < 0 && request != null && request.isDone) doneAtFrame = Time.frameCount;
    }
}

public class FixedStepFileReadFromStartTests
{
    [Fact]
    public void A_read_asked_for_in_start_is_not_done_before_the_next_frame()
    {
        var dir = Directory.CreateTempSubdirectory("lirrabel-read-");
        try
        {
            var path = Path.Combine(dir.FullName, "a.txt");
            File.WriteAllText(path, "x");
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the directory.
            using var t = new TestHost();
            var reader = new Engine.Scene.GameObject("r").AddComponent<StartReader>();
            // The path is set before the first frame runs, because Start reads it then.
            reader.path = path;
            t.Frames(3);
            // Start runs before the frame's request step: publishing there would finish inside the asking frame.
            Assert.Equal(1, reader.doneAtFrame);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
