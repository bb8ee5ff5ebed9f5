using SkiaSharp;

namespace ContentBuilder.Art.Sprites;

/// <summary>One rendered sprite waiting to be packed: its name, pixels and nine-slice border.</summary>
public sealed class DrawnSprite : IDisposable
{
    public DrawnSprite(string name, SKBitmap pixels, int[] border)
    {
        this.name = name;
        this.pixels = pixels;
        this.border = border;
    }

    public string name { get; }

    /// <summary>Premultiplied RGBA pixels at the size the sprite is shown.</summary>
    public SKBitmap pixels { get; }

    /// <summary>Left, bottom, right, top insets, or null.</summary>
    public int[] border { get; }

    /// <summary>A transparent canvas of <paramref name="width"/> x <paramref name="height"/> to draw on, handed to <paramref name="draw"/>.</summary>
    public static DrawnSprite Draw(string name, int width, int height, int[] border, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap)) draw(canvas);
        return new DrawnSprite(name, bitmap, border);
    }

    public void Dispose() => pixels.Dispose();
}
