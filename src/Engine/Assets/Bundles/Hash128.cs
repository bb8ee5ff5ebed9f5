using System.Buffers.Binary;
using Engine.Core;

namespace Engine.Assets.Bundles;

/// <summary>
/// A 128-bit version of a bundle: either the MD5 digest of the bundle file's bytes (a content hash,
/// recorded in a folder's manifest) or a bare version number in the first word with the other three
/// words 0 (how manifests themselves are versioned, since no manifest lists its own hash).
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public readonly uint u32_0;
    public readonly uint u32_1;
    public readonly uint u32_2;
    public readonly uint u32_3;

    public Hash128(uint u32_0, uint u32_1, uint u32_2, uint u32_3)
    {
        this.u32_0 = u32_0;
        this.u32_1 = u32_1;
        this.u32_2 = u32_2;
        this.u32_3 = u32_3;
    }

    /// <summary>True for every hash except the all-zero one, which stands for "no version".</summary>
    public bool isValid => (u32_0 | u32_1 | u32_2 | u32_3) != 0;

    /// <summary>True when only the first word is set: a version number, not a digest of any bytes.</summary>
    public bool isVersionNumber => (u32_1 | u32_2 | u32_3) == 0;

    /// <summary>The MD5 digest of <paramref name="bytes"/> (none counts as empty).</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[16];
        Md5.HashData(bytes, digest);
        return FromBytes(digest);
    }

    /// <summary>The hash whose sixteen bytes, in order, are <paramref name="bytes"/>.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16) return default;
        return new Hash128(
            BinaryPrimitives.ReadUInt32LittleEndian(bytes),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]));
    }

    /// <summary>Writes the sixteen bytes of the hash into <paramref name="destination"/>.</summary>
    public void WriteBytes(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, u32_0);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], u32_1);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], u32_2);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], u32_3);
    }

    /// <summary>Reads 32 hexadecimal digits as written by <see cref="ToString"/>; false for anything else.</summary>
    public static bool TryParse(string text, out Hash128 hash)
    {
        hash = default;
        if (text == null || text.Length != 32) return false;
        Span<byte> bytes = stackalloc byte[16];
        for (int i = 0; i < 16; i++)
        {
            if (!NumberText.TryParse(text.AsSpan(i * 2, 2), NumberText.HEX, out bytes[i]))
                return false;
        }
        hash = FromBytes(bytes);
        return true;
    }

    /// <summary>The sixteen bytes as 32 lower-case hexadecimal digits.</summary>
    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[16];
        WriteBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public bool Equals(Hash128 other) => u32_0 == other.u32_0 && u32_1 == other.u32_1 && u32_2 == other.u32_2 && u32_3 == other.u32_3;

    public override bool Equals(object obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(u32_0, u32_1, u32_2, u32_3);

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);

    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
