using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets.Bundles;

/// <summary>
/// The bytes of one bundle file: a small header (magic "LRBD", format version, asset kind, main asset
/// name, inner asset path) followed by the main asset's own file bytes. The inner path keeps the
/// asset's real extension (".template.json", ".png"), which is how its payload is decoded; the
/// bundle name the game asks for may carry another one (".prefab").
/// </summary>
public sealed class BundleFile
{
    /// <summary>The first four bytes of every bundle file.</summary>
    public static ReadOnlySpan<byte> MAGIC => "LRBD"u8;

    /// <summary>The header layout this build writes and reads.</summary>
    public const ushort FORMAT_VERSION = 1;

    private const int MAX_NAME_BYTES = ushort.MaxValue;

    public BundleFile(BundleAssetKind kind, string mainAssetName, string assetPath, byte[] payload)
    {
        this.kind = kind;
        this.mainAssetName = mainAssetName ?? string.Empty;
        this.assetPath = assetPath ?? string.Empty;
        this.payload = payload ?? Array.Empty<byte>();
    }

    public BundleAssetKind kind { get; }

    /// <summary>The name the main asset is asked for by (matched without regard to case).</summary>
    public string mainAssetName { get; }

    /// <summary>The asset's own path with its real extension; its extension picks the decoder.</summary>
    public string assetPath { get; }

    /// <summary>The asset's file bytes.</summary>
    public byte[] payload { get; }

    /// <summary>The whole file. Null (with <paramref name="error"/>) when a name is too long to store.</summary>
    public byte[] ToBytes(out string error)
    {
        byte[] name = Encoding.UTF8.GetBytes(mainAssetName);
        byte[] path = Encoding.UTF8.GetBytes(assetPath);
        if (name.Length > MAX_NAME_BYTES || path.Length > MAX_NAME_BYTES)
        {
            error = "bundle asset name or path is too long";
            return null;
        }
        var bytes = new byte[4 + 2 + 1 + 2 + name.Length + 2 + path.Length + 4 + payload.Length];
        var span = bytes.AsSpan();
        MAGIC.CopyTo(span);
        int at = 4;
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], FORMAT_VERSION);
        at += 2;
        span[at++] = (byte)kind;
        at = WriteString(span, at, name);
        at = WriteString(span, at, path);
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], payload.Length);
        at += 4;
        payload.CopyTo(span[at..]);
        error = null;
        return bytes;
    }

    /// <summary>Reads a bundle file; false with a reason when the bytes are not a whole bundle of this format.</summary>
    public static bool TryRead(byte[] bytes, out BundleFile file, out string error)
    {
        file = null;
        if (bytes == null || bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual(MAGIC))
        {
            error = "not a bundle file";
            return false;
        }
        var span = bytes.AsSpan();
        int at = 4;
        if (!Fits(span, at, 3))
        {
            error = "bundle header is cut short";
            return false;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
        at += 2;
        if (version != FORMAT_VERSION)
        {
            error = "unknown bundle format version " + version;
            return false;
        }
        byte kind = span[at++];
        if (kind > (byte)BundleAssetKind.Scene)
        {
            error = "unknown bundle asset kind " + kind;
            return false;
        }
        if (!ReadString(span, ref at, out string name) || !ReadString(span, ref at, out string path) || !Fits(span, at, 4))
        {
            error = "bundle header is cut short";
            return false;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        if (length < 0 || span.Length - at != length)
        {
            error = "bundle payload is " + (span.Length - at) + " bytes, the header says " + length;
            return false;
        }
        file = new BundleFile((BundleAssetKind)kind, name, path, span[at..].ToArray());
        error = null;
        return true;
    }

    private static int WriteString(Span<byte> span, int at, byte[] text)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)text.Length);
        at += 2;
        text.CopyTo(span[at..]);
        return at + text.Length;
    }

    private static bool ReadString(ReadOnlySpan<byte> span, ref int at, out string text)
    {
        text = null;
        if (!Fits(span, at, 2)) return false;
        int length = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
        at += 2;
        if (!Fits(span, at, length)) return false;
        text = Encoding.UTF8.GetString(span.Slice(at, length));
        at += length;
        return true;
    }

    private static bool Fits(ReadOnlySpan<byte> span, int at, int count) => at <= span.Length && span.Length - at >= count;
}
