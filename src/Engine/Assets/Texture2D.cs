using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Clamp = 0, Repeat = 1 }

/// <summary>
/// An image in memory: RGBA bytes, rows from the top. The renderer uploads it on first use and
/// again whenever <see cref="version"/> changes. A texture marked <see cref="releaseAfterUpload"/>
/// (art read from the game's files, never written) gives its bytes up once a GPU holds them, keeping
/// only its alpha where it has any, for hit tests: the picture is then held once, not twice. Such
/// art that waits undrawn (a style not in use, a picture further along a map) keeps only the file it
/// was read from while the screen is still (<see cref="ShelveUndrawn"/>) and is decoded again when
/// first needed.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _pixels;
    // After the release: one byte of alpha per pixel, or null when every pixel was opaque.
    private byte[] _alpha;
    private bool _released;
    // The PNG file the pixels came from, for art that may be shelved; while shelved the pixels are null.
    private byte[] _encoded;
    private volatile bool _shelved;

    private static readonly Lock _keepersGate = new();
    private static readonly List<WeakReference<Texture2D>> _keepers = new();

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
    public byte[] pixels
    {
        get
        {
            if (_shelved) Unshelve();
            return _pixels;
        }
    }

    /// <summary>Whether the pixels are given back for now, to be decoded again from the file at the next read.</summary>
    public bool pixelsShelved => _shelved;

    /// <summary>
    /// Keeps <paramref name="file"/>, the PNG these pixels were decoded from, so that the pixels may
    /// be shelved while the texture waits undrawn. Only for art that is never written.
    /// </summary>
    internal void KeepEncoded(byte[] file)
    {
        if (file == null || _encoded != null) return;
        _encoded = file;
        lock (_keepersGate) _keepers.Add(new WeakReference<Texture2D>(this));
    }

    /// <summary>
    /// Gives back the decoded pixels of every texture read from the game's files that no renderer has
    /// uploaded yet, keeping their files; returns the bytes given back. Called while the screen stands
    /// still, so what waits undrawn does not hold its picture twice over.
    /// </summary>
    internal static long ShelveUndrawn()
    {
        long freed = 0;
        lock (_keepersGate)
        {
            int write = 0;
            for (int i = 0; i < _keepers.Count; i++)
            {
                if (!_keepers[i].TryGetTarget(out var t) || t.isDestroyed || t._released || t._encoded == null) continue;
                if (t.rendererHandle == null && !t._shelved)
                {
                    freed += t._pixels.Length;
                    // Marked first: a read from now on decodes (after this gate), never sees the pixels gone.
                    t._shelved = true;
                    t._pixels = null;
                }
                _keepers[write++] = _keepers[i];
            }
            _keepers.RemoveRange(write, _keepers.Count - write);
        }
        return freed;
    }

    private void Unshelve()
    {
        lock (_keepersGate)
        {
            if (!_shelved) return;
            if (ImageDecoder.TryDecode(_encoded, out int w, out int h, out var rgba, out var error) && w == width && h == height)
                _pixels = rgba;
            else
            {
                Log.Error($"PNG '{name}' could not be decoded again: {error ?? "its size changed"}");
                _pixels = new byte[width * height * 4];
            }
            _shelved = false;
        }
    }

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
        var rgba = pixels;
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
        _encoded = null;
    }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= width || (uint)y >= height) return default;
        if (_released) return new Color32(255, 255, 255, _alpha == null ? (byte)255 : _alpha[y * width + x]);
        var p = pixels;
        int i = (y * width + x) * 4;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        if (_released)
        {
            Log.Warning($"Texture '{name}': SetPixel after its pixels were released to the GPU is ignored");
            return;
        }
        var p = pixels;
        int i = (y * width + x) * 4;
        p[i] = c.r; p[i + 1] = c.g; p[i + 2] = c.b; p[i + 3] = c.a;
    }

    public void Apply()
    {
        version++;
        // Ray casts that test a sprite's alpha read these pixels.
        SceneChanges.Content();
    }

    /// <summary>A 1 x 1 opaque white texture, shared.</summary>
    public static Texture2D whiteTexture { get; } = new(1, 1, new byte[] { 255, 255, 255, 255 }, "white");

    internal override void DestroyNow()
    {
        isDestroyed = true;
        _pixels = Array.Empty<byte>();
        _alpha = null;
        _encoded = null;
        _shelved = false;
    }
}
