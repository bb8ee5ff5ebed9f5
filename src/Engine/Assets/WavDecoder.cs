using System.Buffers.Binary;
using Engine.Audio;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Reads RIFF WAVE files with 8-bit or 16-bit PCM samples, mono or stereo, at any rate, into audio
/// clips. Chunks other than the format and the samples (cue points, lists, padding) are skipped.
/// </summary>
public static class WavDecoder
{
    private const int PCM = 1;
    private const int EXTENSIBLE = 0xFFFE;

    /// <summary>Decodes WAV bytes into a clip named <paramref name="name"/>, or null (logged) when the data is damaged or unsupported.</summary>
    public static AudioClip Decode(byte[] data, string name)
    {
        if (!TryDecode(data, out var samples, out int channels, out int rate, out var error))
        {
            Log.Error($"WAV '{name}' could not be decoded: {error}");
            return null;
        }
        return new AudioClip(name ?? string.Empty, samples, channels, rate);
    }

    /// <summary>Decodes WAV bytes into interleaved 16-bit samples; on failure says why in <paramref name="error"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out short[] samples, out int channels, out int rate, out string error)
    {
        samples = null;
        channels = rate = 0;
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
        {
            error = "not a RIFF WAVE file";
            return false;
        }
        int bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            if (size > int.MaxValue || body + (long)size > data.Length)
            {
                error = $"the file is truncated inside chunk '{TagText(data, pos)}'";
                return false;
            }
            var chunk = data.Slice(body, (int)size);
            if (Tag(data, pos, "fmt "))
            {
                if (chunk.Length < 16)
                {
                    error = "the format chunk is too short";
                    return false;
                }
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible header names its real format in the first two bytes of its sub-format GUID.
                if (format == EXTENSIBLE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != PCM)
                {
                    error = $"sample format {format} is not PCM";
                    return false;
                }
                if (channels < 1 || channels > 2)
                {
                    error = $"{channels} channels (only mono and stereo are played)";
                    return false;
                }
                if (bits != 8 && bits != 16)
                {
                    error = $"{bits}-bit samples (only 8-bit and 16-bit are read)";
                    return false;
                }
                if (rate <= 0)
                {
                    error = $"bad sample rate {rate}";
                    return false;
                }
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                if (!haveFormat)
                {
                    error = "the sample data comes before the format chunk";
                    return false;
                }
                int bytesPerFrame = channels * bits / 8;
                int frames = chunk.Length / bytesPerFrame;
                samples = new short[frames * channels];
                if (bits == 16)
                {
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]);
                }
                else
                {
                    for (int i = 0; i < samples.Length; i++) samples[i] = (short)((chunk[i] - 128) << 8);
                }
                error = null;
                return true;
            }
            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }

    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];

    private static string TagText(ReadOnlySpan<byte> data, int at)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = data[at + i] is >= 32 and < 127 ? (char)data[at + i] : '?';
        return new string(chars);
    }
}
