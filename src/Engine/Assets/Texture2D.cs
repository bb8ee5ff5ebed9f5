using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Clamp = 0, Repeat = 1 }

/// <summary>
/// An image in memory: RGBA bytes, rows from the top. The renderer uploads it on first use and
/// again whenever <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _pixels;

    public Texture2D(int width, int height, byte[] rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    public int width { get; }
    public int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Incremented by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int version { get; private set; }

    /// <summary>Renderer's own handle for the uploaded copy; only the backend reads or writes it.</summary>
    public object rendererHandle { get; set; }

    /// <summary>The RGBA bytes, rows from the top; change them and call <see cref="Apply"/>.</summary>
    public byte[] pixels => _pixels;

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= width || (uint)y >= height) return default;
        int i = (y * width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        int i = (y * width + x) * 4;
        _pixels[i] = c.r; _pixels[i + 1] = c.g; _pixels[i + 2] = c.b; _pixels[i + 3] = c.a;
    }

    public void Apply() => version++;

    /// <summary>A 1 x 1 opaque white texture, shared.</summary>
    public static Texture2D whiteTexture { get; } = new(1, 1, new byte[] { 255, 255, 255, 255 }, "white");

    internal override void DestroyNow()
    {
        isDestroyed = true;
        _pixels = Array.Empty<byte>();
    }
}
