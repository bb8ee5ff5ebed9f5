using ContentBuilder.Art;
using Engine.Assets;
using Engine.Core;
using Xunit;

namespace Engine.Tests.Assets;

/// <summary>A texture that gave its bytes to the GPU keeps what hit tests read and refuses writes it could no longer show.</summary>
public class TextureReleaseTests
{
    [Theory]
    [InlineData(new byte[] { 10, 20, 30, 255, 40, 50, 60, 255 }, new byte[] { 255, 255 })]
    [InlineData(new byte[] { 10, 20, 30, 0, 40, 50, 60, 128 }, new byte[] { 0, 128 })]
    public void Released_pixels_leave_the_alpha_of_each_pixel(byte[] rgba, byte[] alpha)
    {
        var texture = new Texture2D(2, 1, rgba);
        texture.ReleasePixels();

        Assert.True(texture.pixelsReleased);
        Assert.Empty(texture.pixels);
        Assert.Equal(alpha, new[] { texture.GetPixel(0, 0).a, texture.GetPixel(1, 0).a });
        Assert.Equal(new Color32(255, 255, 255, alpha[0]), texture.GetPixel(0, 0));
        Assert.Equal(default, texture.GetPixel(2, 0));
    }

    [Fact]
    public void A_write_after_the_release_is_ignored_and_said()
    {
        var texture = new Texture2D(1, 1, new byte[] { 1, 2, 3, 100 }, "art");
        texture.ReleasePixels();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try { texture.SetPixel(0, 0, new Color32(9, 9, 9, 9)); }
        finally { Log.RemoveSink(log); }

        Assert.Equal((byte)100, texture.GetPixel(0, 0).a);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains("'art'", StringComparison.Ordinal));
    }

    [Fact]
    public void Art_from_the_store_may_be_released_and_textures_made_in_code_keep_their_bytes()
    {
        using var host = new TestHost();
        AssetStore.AddBytes("ui/dot.png", PngEncoder.Encode(1, 1, new byte[] { 1, 2, 3, 4 }));
        Assert.True(AssetStore.Load<Texture2D>("ui/dot.png").releaseAfterUpload);
        Assert.False(new Texture2D(1, 1).releaseAfterUpload);
    }
}
