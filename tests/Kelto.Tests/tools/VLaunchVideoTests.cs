/*
 * Checks the launch video component: when it counts as complete, how it sizes its surface and
 * camera, and when it removes its object. Tests attach a fake player and assign the component's
 * references before stepping the first frame, since that frame decides whether to play or to give
 * up.
 */
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Kelto.Tests;

public class VLaunchVideoTests : IDisposable
{
    private readonly KeltoHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 1000, 2000)] // no clip
    [InlineData(true, 0, 2000)]     // a clip without a size cannot be fitted
    public void Without_a_player_or_a_clip_the_video_is_done_at_once_and_removes_itself(bool clipSet, int width, int height)
    {
        var go = new GameObject("LaunchVideo");
        var video = go.AddComponent<VLaunchVideo>();
        var player = go.AddComponent<FakeVideoPlayer>();
        player.clipSet = clipSet;
        player.width = width;
        player.height = height;
        video._videoPlayer = player;

        _host.Frames(1);

        Assert.True(video.isVedioComplete);
        // The variable is never reassigned, so this holds only through an overloaded == that
        // treats a destroyed object as null. Assert.Null would look at the reference and fail.
        Assert.True(go == null);
        Assert.Equal(0, player.playCount);
        Assert.Single(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_missing_player_component_counts_as_no_video()
    {
        // The player reference is left unset, and the component must still complete and remove
        // itself.
        var go = new GameObject("LaunchVideo");
        var video = go.AddComponent<VLaunchVideo>();

        _host.Frames(1);

        Assert.True(video.isVedioComplete);
        Assert.True(go == null);
    }

    // Headless screen: 540 x 960.
    [Theory]
    [InlineData(1000, 2000, 1.125f, 1.125f, 2.25f, 10f)] // screen wider than the clip: grown to cover
    [InlineData(2000, 1000, 2f, 1f, 1f, 5f)]             // screen narrower: the height already covers
    [InlineData(540, 960, 0.54f, 1f, 0.96f, 4.8f)]       // same shape: as it is
    public void The_surface_is_sized_to_cover_the_screen_and_the_camera_fits_the_clip(
        int width, int height, float x, float y, float z, float orthographicSize)
    {
        // Sizes are in thousandths of the clip's pixels, times a growth factor that also becomes
        // y. The screen's aspect is 540 / 960 = 0.5625; for a 1000 x 2000 clip it is 0.5, so the
        // factor is 0.5625 / 0.5 = 1.125, giving x = 1 x 1.125 and z = 2 x 1.125 = 2.25. For a
        // clip of equal or wider aspect the factor stays 1.
        var go = new GameObject("LaunchVideo");
        var video = go.AddComponent<VLaunchVideo>();
        var player = go.AddComponent<FakeVideoPlayer>();
        player.width = width;
        player.height = height;
        var surface = new GameObject("Surface");
        var camera = new GameObject("VideoCamera").AddComponent<Camera>();
        video._videoPlayer = player;
        video._surface = surface.transform;
        video._camera = camera;

        _host.Frames(1);

        var scale = surface.transform.localScale;
        Assert.Equal(x, scale.X, 4);
        Assert.Equal(y, scale.Y, 4);
        Assert.Equal(z, scale.Z, 4);
        // The camera follows the clip's own height divided by 200, without the growth factor: 2000
        // gives 10 even when z has grown to 2.25.
        Assert.Equal(orthographicSize, camera.orthographicSize, 4);
        Assert.Equal(1, player.playCount);
        Assert.False(video.isVedioComplete);
    }

    [Fact]
    public void The_video_is_done_when_the_clip_reaches_its_end_and_then_removes_its_object()
    {
        var go = new GameObject("LaunchVideo");
        var video = go.AddComponent<VLaunchVideo>();
        var player = go.AddComponent<FakeVideoPlayer>();
        video._videoPlayer = player;
        _host.Frames(3);
        Assert.False(video.isVedioComplete);
        Assert.True(go != null);

        // Completion is visible as soon as the end is reached, but the object is removed by the
        // following frame, so a watcher can still read the flag in between.
        player.ReachEnd();
        Assert.True(video.isVedioComplete);
        _host.Frames(1);

        Assert.True(go == null);
    }
}
