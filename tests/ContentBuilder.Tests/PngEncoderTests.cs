using ContentBuilder.Art;
using Engine.Assets;
using Engine.Core;
using Xunit;

namespace ContentBuilder.Tests;

public sealed class PngEncoderTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public PngEncoderTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    [Theory]
    [InlineData(PngFilter.None)]
    [InlineData(PngFilter.Sub)]
    [InlineData(PngFilter.Up)]
    [InlineData(PngFilter.Average)]
    [InlineData(PngFilter.Paeth)]
    public void Encoded_images_decode_to_the_same_pixels(PngFilter filter)
    {
        // Values near 0 and 255 make the filters wrap around, which is where mistakes show; the
        // engine's decoder is a separate library, so this checks the encoder against the format.
        const int w = 7, h = 5;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 73 % 256 ^ (i % 3 == 0 ? 0xF0 : 0x0F));

        var png = PngEncoder.Encode(w, h, rgba, filter);
        var texture = ImageDecoder.Decode(png, "round trip");

        Assert.NotNull(texture);
        Assert.Equal(rgba, texture.pixels);
    }

    [Fact]
    public void Sizes_that_do_not_match_the_pixels_give_null_and_an_error()
    {
        Assert.Null(PngEncoder.Encode(2, 2, new byte[15]));
        Assert.Contains(_log.lines, l => l.level == LogLevel.Error && l.message.Contains("2 x 2 pixels do not match 15 bytes"));
    }
}
