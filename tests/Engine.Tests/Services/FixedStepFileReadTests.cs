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
