/*
 * Checks the WAV decoder against byte arrays built in memory. Riff and Format assemble the input,
 * WavDecoder.Decode turns it into a clip, and the tests compare the clip's samples and properties
 * with known values. For malformed input the decoder must return null and log one error, which is
 * read back through a memory sink. The constructor adds that sink to the shared log and Dispose
 * takes it out again, so it does not go on collecting lines from later tests.
 */
using System.Text;
using Engine.Assets;
using Engine.Core;
using Xunit;

namespace Engine.Tests.Assets;

public sealed class WavTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row starts with an empty
    /// sink.
    /// </summary>
    private readonly MemoryLogSink _log = new();

    public WavTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>A RIFF file from chunks given as (four-letter id, body); odd bodies get their pad byte.</summary>
    private static byte[] Riff(params (string id, byte[] body)[] chunks)
    {
        var body = new MemoryStream();
        body.Write(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (id, data) in chunks)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            // The size field leaves out the pad byte: a 3-byte body is written as 3 but takes up 4
            // bytes, so a reader has to round up to find the next chunk.
            body.Write(BitConverter.GetBytes(data.Length));
            body.Write(data);
            if (data.Length % 2 == 1) body.WriteByte(0);
        }
        var file = new MemoryStream();
        file.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Counts the WAVE tag and all chunks, but not the eight bytes of the RIFF tag and this
        // field.
        file.Write(BitConverter.GetBytes((int)body.Length));
        body.WriteTo(file);
        return file.ToArray();
    }

    private static byte[] Format(int format, int channels, int rate, int bits)
    {
        var f = new MemoryStream();
        f.Write(BitConverter.GetBytes((short)format));
        f.Write(BitConverter.GetBytes((short)channels));
        f.Write(BitConverter.GetBytes(rate));
        // Bytes per second, then bytes per frame: 22050 Hz stereo at 16 bits gives 88200 and 4.
        f.Write(BitConverter.GetBytes(rate * channels * bits / 8));
        f.Write(BitConverter.GetBytes((short)(channels * bits / 8)));
        f.Write(BitConverter.GetBytes((short)bits));
        return f.ToArray();
    }

    private static byte[] Samples16(params short[] samples) => samples.SelectMany(BitConverter.GetBytes).ToArray();

    [Fact]
    public void Stereo_16_bit_skips_unknown_chunks_and_their_padding()
    {
        // An odd-sized chunk before the data: its pad byte must be skipped too.
        var wav = Riff(("fmt ", Format(1, 2, 22050, 16)), ("LIST", new byte[] { 1, 2, 3 }),
            ("data", Samples16(0, -1, short.MaxValue, short.MinValue, 1234, -4321)));

        var clip = WavDecoder.Decode(wav, "sfx/click.wav");

        Assert.NotNull(clip);
        Assert.Equal((2, 22050, 3), (clip.channels, clip.frequency, clip.frameCount));
        Assert.Equal(new short[] { 0, -1, short.MaxValue, short.MinValue, 1234, -4321 }, clip.samples);
        Assert.Equal("sfx/click.wav", clip.name);
    }

    [Fact]
    public void Mono_8_bit_samples_are_centred_and_widened()
    {
        var wav = Riff(("fmt ", Format(1, 1, 8000, 8)), ("data", new byte[] { 128, 0, 255, 129, 127 }));

        var clip = WavDecoder.Decode(wav, "sfx/beep.wav");

        Assert.NotNull(clip);
        Assert.Equal((1, 8000), (clip.channels, clip.frequency));
        // A byte b becomes (b - 128) * 256, so 255 gives 127 * 256 = 32512. The five-byte body is
        // padded in the file, and the pad must not turn into a sixth sample.
        Assert.Equal(new short[] { 0, -32768, 32512, 256, -256 }, clip.samples);
        Assert.Equal(5f / 8000f, clip.length, 6);
    }

    public static TheoryData<string, string> Malformed()
    {
        var data = ("data", Samples16(1, 2));
        var truncated = Riff(("fmt ", Format(1, 1, 44100, 16)), data);
        // Cuts off half of the 4-byte data body while its size field still says 4.
        Array.Resize(ref truncated, truncated.Length - 2);
        var wrongTag = Riff(("fmt ", Format(1, 1, 44100, 16)), data);
        // Byte 8 is the W of WAVE, after the RIFF tag and the size field.
        wrongTag[8] = (byte)'X';
        return new TheoryData<string, string>
        {
            { Convert.ToHexString(wrongTag), "not a RIFF WAVE file" },
            { Convert.ToHexString(Riff(data)), "before the format chunk" },
            { Convert.ToHexString(Riff(("fmt ", Format(1, 1, 44100, 16)))), "no data chunk" },
            { Convert.ToHexString(Riff(("fmt ", Format(3, 1, 44100, 32)), data)), "not PCM" },
            { Convert.ToHexString(Riff(("fmt ", Format(1, 6, 44100, 16)), data)), "6 channels" },
            { Convert.ToHexString(Riff(("fmt ", Format(1, 1, 44100, 24)), data)), "24-bit" },
            { Convert.ToHexString(Riff(("fmt ", new byte[10]), data)), "format chunk is too short" },
            { Convert.ToHexString(truncated), "truncated inside chunk 'data'" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_give_null_and_an_error_naming_the_asset(string hex, string reason)
    {
        var clip = WavDecoder.Decode(Convert.FromHexString(hex), "sfx/bad.wav");

        Assert.Null(clip);
        var line = Assert.Single(_log.lines, l => l.level == LogLevel.Error);
        Assert.Contains("'sfx/bad.wav'", line.message);
        Assert.Contains(reason, line.message);
    }
}
