using Engine.Assets;
using SkiaSharp;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// A finished picture: its pixels (straight alpha, RGBA, rows from the top) and its PNG bytes,
/// encoded with whichever row filter gives the smallest file so the committed package stays lean.
/// </summary>
public sealed class TextureImage
{
    private TextureImage(int width, int height, byte[] rgba, byte[] png)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
        this.png = png;
    }

    public int width { get; }

    public int height { get; }

    public byte[] rgba { get; }

    public byte[] png { get; }

    /// <summary>The pixel at (x, y) from the top-left.</summary>
    public SKColor Pixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new SKColor(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Takes the pixels of a premultiplied Skia bitmap.</summary>
    public static TextureImage From(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var src = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int s = y * rowBytes + x * 4;
                int d = (y * w + x) * 4;
                byte a = src[s + 3];
                if (a == 0) continue;
                rgba[d] = Straight(src[s], a);
                rgba[d + 1] = Straight(src[s + 1], a);
                rgba[d + 2] = Straight(src[s + 2], a);
                rgba[d + 3] = a;
            }
        }
        byte[] best = null;
        foreach (var filter in new[] { PngFilter.None, PngFilter.Sub, PngFilter.Up, PngFilter.Average, PngFilter.Paeth })
        {
            var png = PngEncoder.Encode(w, h, rgba, filter);
            if (best == null || png.Length < best.Length) best = png;
        }
        return new TextureImage(w, h, rgba, best);
    }

    private static byte Straight(byte c, byte a) => a == 255 ? c : (byte)Math.Min(255, (c * 255 + a / 2) / a);

    /// <summary>A fresh premultiplied RGBA bitmap, cleared to transparent.</summary>
    internal static SKBitmap NewBitmap(int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        return bitmap;
    }
}
