/*
 * Builds a whole WAV file in memory: each header field goes to its fixed offset in the first 44
 * bytes, and the samples follow from byte 44, so an empty array gives a valid header alone.
 */
using System.Buffers.Binary;

namespace ContentBuilder.Audio;

/// <summary>Writes mono 16-bit PCM RIFF WAVE files: a format chunk and the samples, nothing else.</summary>
public static class WavWriter
{
    private const int HEADER_BYTES = 44;

    /// <summary>The file for <paramref name="samples"/> at <paramref name="rate"/> samples a second.</summary>
    public static byte[] Write(short[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HEADER_BYTES + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the tag and this field, 8 bytes: 100 samples give 36 + 200 =
        // 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HEADER_BYTES - 8 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        // Bytes a second follow from one channel of two bytes, so they must agree with the block
        // size and bit depth below.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(HEADER_BYTES + i * 2)..], samples[i]);
        return bytes;
    }
}
