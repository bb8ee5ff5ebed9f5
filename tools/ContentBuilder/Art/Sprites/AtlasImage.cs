using System.Globalization;
using System.Text;
using Engine.Assets;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// One packed atlas: the sprites laid out on a single texture by the shelf packer, the texture as
/// PNG bytes and the atlas description the engine reads (docs/assets.md).
/// </summary>
public sealed class AtlasImage
{
    /// <summary>Transparent pixels left around every sprite, so filtering never bleeds a neighbour in.</summary>
    public const int PADDING = 2;

    private AtlasImage(string name, int width, int height, byte[] png, byte[] description, byte[] rgba)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.png = png;
        this.description = description;
        this.rgba = rgba;
    }

    public string name { get; }

    public int width { get; }

    public int height { get; }

    public byte[] png { get; }

    /// <summary>The ".atlas.json" text as UTF-8 bytes; its texture is "&lt;name&gt;.png" beside it.</summary>
    public byte[] description { get; }

    /// <summary>Straight-alpha RGBA of the texture, rows from the top.</summary>
    public byte[] rgba { get; }

    /// <summary>Packs <paramref name="sprites"/> (names unique) into one texture.</summary>
    public static AtlasImage Build(string name, IReadOnlyList<DrawnSprite> sprites)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var sizes = new List<(int w, int h)>(sprites.Count);
        foreach (var s in sprites)
        {
            if (!seen.Add(s.name)) throw new BuildException("atlas '" + name + "': sprite '" + s.name + "' is drawn twice");
            sizes.Add((s.pixels.Width, s.pixels.Height));
        }
        var places = ShelfPacker.Pack(sizes, PADDING, out int width, out int height);
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < sprites.Count; i++) Blit(sprites[i], places[i].x, places[i].y, rgba, width);

        var json = new StringBuilder();
        json.Append("{\"texture\":\"").Append(name).Append(".png\",\"sprites\":[");
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (i > 0) json.Append(',');
            json.Append("\n{\"name\":\"").Append(s.name).Append("\",\"x\":").Append(Int(places[i].x))
                .Append(",\"y\":").Append(Int(places[i].y)).Append(",\"w\":").Append(Int(s.pixels.Width))
                .Append(",\"h\":").Append(Int(s.pixels.Height));
            if (s.border != null)
                json.Append(",\"border\":[").Append(string.Join(",", Array.ConvertAll(s.border, Int))).Append(']');
            json.Append('}');
        }
        json.Append("\n]}\n");
        return new AtlasImage(name, width, height, SmallestPng(width, height, rgba), Encoding.UTF8.GetBytes(json.ToString()), rgba);
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Copies premultiplied sprite pixels into the straight-alpha texture.</summary>
    private static void Blit(DrawnSprite sprite, int left, int top, byte[] rgba, int stride)
    {
        var src = sprite.pixels.GetPixelSpan();
        int w = sprite.pixels.Width, h = sprite.pixels.Height, rowBytes = sprite.pixels.RowBytes;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int s = y * rowBytes + x * 4;
                int d = ((top + y) * stride + left + x) * 4;
                byte a = src[s + 3];
                if (a == 0) continue;
                rgba[d] = Unpremultiply(src[s], a);
                rgba[d + 1] = Unpremultiply(src[s + 1], a);
                rgba[d + 2] = Unpremultiply(src[s + 2], a);
                rgba[d + 3] = a;
            }
        }
    }

    private static byte Unpremultiply(byte c, byte a) => (byte)Math.Min(255, (c * 255 + a / 2) / a);

    /// <summary>Encodes with each row filter and keeps the smallest file (the first on a tie), so the package stays lean.</summary>
    private static byte[] SmallestPng(int width, int height, byte[] rgba)
    {
        byte[] best = null;
        foreach (var filter in new[] { PngFilter.None, PngFilter.Sub, PngFilter.Up, PngFilter.Average, PngFilter.Paeth })
        {
            var png = PngEncoder.Encode(width, height, rgba, filter);
            if (best == null || png.Length < best.Length) best = png;
        }
        return best;
    }
}
