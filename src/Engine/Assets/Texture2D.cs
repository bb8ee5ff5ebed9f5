using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Clamp = 0, Repeat = 1 }

/// <summary>
/// An image in memory: RGBA bytes, rows from the top. The renderer uploads it on first use and
/// again whenever <see cref="version"/> changes. A texture marked <see cref="releaseAfterUpload"/>
/// (art read from the game's files, never written) gives its bytes up once a GPU holds them, keeping
/// only its alpha where it has any, for hit tests: the picture is then held once, not twice.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _pixels;
    // After the release: one byte of alpha per pixel, or null when every pixel was opaque.
    private byte[] _alpha;
    private bool _released;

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

    /// <summary>The RGBA bytes, rows from the top; change them and call <see cref="Apply"/>. Empty once released.</summary>
    public byte[] pixels => _pixels;

    /// <summary>Whether the renderer may drop <see cref="pixels"/> once it has uploaded them (set for art that is only drawn).</summary>
    public bool releaseAfterUpload { get; set; }

    /// <summary>True once the bytes were given up; only the alpha is left (<see cref="GetPixel"/> reads white with it).</summary>
    public bool pixelsReleased => _released;

    /// <summary>
    /// Gives the RGBA bytes up, keeping the alpha of each pixel unless all are opaque. The renderer
    /// calls it after uploading a texture marked <see cref="releaseAfterUpload"/>.
    /// </summary>
    public void ReleasePixels()
    {
        if (_released || isDestroyed) return;
        var rgba = _pixels;
        int count = width * height;
        byte[] alpha = null;
        for (int i = 0; i < count; i++)
        {
            if (rgba[i * 4 + 3] == 255) continue;
            alpha = new byte[count];
            for (int j = 0; j < count; j++) alpha[j] = rgba[j * 4 + 3];
            break;
        }
        _alpha = alpha;
        _pixels = Array.Empty<byte>();
        _released = true;
    }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= width || (uint)y >= height) return default;
        if (_released) return new Color32(255, 255, 255, _alpha == null ? (byte)255 : _alpha[y * width + x]);
        int i = (y * width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        if (_released)
        {
            Log.Warning($"Texture '{name}': SetPixel after its pixels were released to the GPU is ignored");
            return;
        }
        int i = (y * width + x) * 4;
        _pixels[i] = c.r; _pixels[i + 1] = c.g; _pixels[i + 2] = c.b; _pixels[i + 3] = c.a;
    }

    public void Apply()
    {
        version++;
        // Ray casts that test a sprite's alpha read these pixels.
        Engine.Scene.SceneChanges.Content();
    }

    /// <summary>A 1 x 1 opaque white texture, shared.</summary>
    public static Texture2D whiteTexture { get; } = new(1, 1, new byte[] { 255, 255, 255, 255 }, "white");

    internal override void DestroyNow()
    {
        isDestroyed = true;
        _pixels = Array.Empty<byte>();
        _alpha = null;
    }
}
