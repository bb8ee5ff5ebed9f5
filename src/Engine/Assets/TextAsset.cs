using System.Text;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>A text or data file of the package: its bytes, and the bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private string _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name ?? string.Empty;
        this.bytes = bytes ?? Array.Empty<byte>();
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty)) => _text = text ?? string.Empty;

    /// <summary>The file's bytes as stored.</summary>
    public byte[] bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string text => _text ??= Decode(bytes);

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;

    internal override void DestroyNow() => isDestroyed = true;
}
