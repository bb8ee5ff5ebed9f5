/*
 * Checks what a Texture2D still offers once its pixel bytes are given up. ReleasePixels is final
 * and leaves only alpha, whereas ShelveUndrawn sets the bytes of undrawn store textures aside
 * until something reads them. The first two tests work on textures made in code, and the last two
 * load PNG data through AssetStore to compare both origins.
 */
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
        // Two pixels of four bytes each, so the alphas are bytes 3 and 7 of the input.
        Assert.Equal(alpha, new[] { texture.GetPixel(0, 0).a, texture.GetPixel(1, 0).a });
        // The colour is lost and reads as white; only the alpha is still the pixel's own.
        Assert.Equal(new Color32(255, 255, 255, alpha[0]), texture.GetPixel(0, 0));
        // With a width of 2, x = 2 is outside, and such a read still gives the default colour
        // after the release.
        Assert.Equal(default, texture.GetPixel(2, 0));
    }

    [Fact]
    public void A_write_after_the_release_is_ignored_and_said()
    {
        var texture = new Texture2D(1, 1, new byte[] { 1, 2, 3, 100 }, "art");
        texture.ReleasePixels();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The finally block takes the sink off the static Log even if the write throws.
        try { texture.SetPixel(0, 0, new Color32(9, 9, 9, 9)); }
        finally { Log.RemoveSink(log); }

        Assert.Equal((byte)100, texture.GetPixel(0, 0).a);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains("'art'", StringComparison.Ordinal));
    }

    [Fact]
    public void Undrawn_art_from_the_store_gives_its_pixels_back_until_read_and_drawn_or_made_art_keeps_them()
    {
        using var host = new TestHost();
        var rgba = new byte[4 * 3 * 4];
        // The cast wraps at 256, and the 48 values all differ, so a swapped or shifted byte would
        // be noticed.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        AssetStore.AddBytes("ui/waiting.png", PngEncoder.Encode(4, 3, rgba));
        AssetStore.AddBytes("ui/drawn.png", PngEncoder.Encode(4, 3, rgba));
        var waiting = AssetStore.Load<Texture2D>("ui/waiting.png");
        var drawn = AssetStore.Load<Texture2D>("ui/drawn.png");
        drawn.rendererHandle = new object(); // what a renderer leaves on a texture it uploaded
        var made = new Texture2D(4, 3, (byte[])rgba.Clone(), "made");

        // At least one texture's 48 bytes must be counted; the waiting texture alone accounts for
        // them.
        Assert.True(Texture2D.ShelveUndrawn() >= rgba.Length);
        Assert.True(waiting.pixelsShelved);
        Assert.False(drawn.pixelsShelved);
        // It has no renderer handle either, but it was made in code and has no stored file to be
        // read back from.
        Assert.False(made.pixelsShelved);
        Assert.Equal(0, Texture2D.ShelveUndrawn());

        // Read again, the pixels come back as they were, and the texture is not new to the renderer.
        int version = waiting.version;
        // Pixel (1, 1) starts at byte (1 * 4 + 1) * 4 = 20. This read is what brings the shelved
        // bytes back.
        Assert.Equal(new Color32(rgba[20], rgba[21], rgba[22], rgba[23]), waiting.GetPixel(1, 1));
        Assert.Equal(rgba, waiting.pixels);
        Assert.False(waiting.pixelsShelved);
        Assert.Equal(version, waiting.version);

        // Once given to the GPU only the alpha stays; nothing is left to shelve.
        waiting.ReleasePixels();
        Assert.Equal(0, Texture2D.ShelveUndrawn());
        // Byte 7 is the alpha of pixel (1, 0), 7 * 7 = 49.
        Assert.Equal(rgba[7], waiting.GetPixel(1, 0).a);
    }

    [Fact]
    public void Art_from_the_store_may_be_released_and_textures_made_in_code_keep_their_bytes()
    {
        using var host = new TestHost();
        AssetStore.AddBytes("ui/dot.png", PngEncoder.Encode(1, 1, new byte[] { 1, 2, 3, 4 }));
        // The flag only permits the release; nothing is uploaded in this test.
        Assert.True(AssetStore.Load<Texture2D>("ui/dot.png").releaseAfterUpload);
        Assert.False(new Texture2D(1, 1).releaseAfterUpload);
    }
}
