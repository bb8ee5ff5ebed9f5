using Engine.Assets;
using Engine.Core;

namespace Lirrabel.DevTools.Showcase;

/// <summary>The showcase's pictures, drawn in code: a tile face, a frame for nine-slicing, a backdrop.</summary>
public static class ShowcaseArt
{
    /// <summary>Insets of <see cref="Frame"/> that stay unstretched (left, bottom, right, top).</summary>
    public const float FRAME_BORDER = 20f;

    /// <summary>A vertical gradient from the top colour to the bottom colour.</summary>
    public static Texture2D Backdrop(Color32 top, Color32 bottom)
    {
        const int height = 256;
        var texture = new Texture2D(4, height, null, "showcase-backdrop");
        for (int y = 0; y < height; y++)
        {
            Color32 c = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (int x = 0; x < 4; x++) texture.SetPixel(x, y, c);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A rounded frame: a light rim around a dark, half-clear middle. Made to be nine-sliced.</summary>
    public static Texture2D Frame()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, null, "showcase-frame");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float inside = RoundedBoxCoverage(x + 0.5f, y + 0.5f, 0, 0, size, size, 18f);
                float rim = 1f - RoundedBoxCoverage(x + 0.5f, y + 0.5f, 6, 6, size - 12, size - 12, 12f);
                var fill = new Color(0.05f, 0.10f, 0.08f, 0.55f);
                var gold = new Color(0.95f, 0.78f, 0.35f, 1f);
                var c = Color.Lerp(fill, gold, rim);
                c.a *= inside;
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A white rounded rectangle, tinted by whoever draws it (buttons, rows).</summary>
    public static Texture2D Pill()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, null, "showcase-pill");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = RoundedBoxCoverage(x + 0.5f, y + 0.5f, 0, 0, size, size, 24f);
                // A soft light band near the top gives the button some body.
                float shade = 0.85f + 0.15f * (1f - y / (float)size);
                texture.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>A mahjong-like tile: an ivory face on a green back, with a ring of dots.</summary>
    public static Texture2D Tile(Color32 mark)
    {
        const int width = 128, height = 160;
        var texture = new Texture2D(width, height, null, "showcase-tile");
        var side = new Color(0.16f, 0.48f, 0.34f, 1f);
        var face = new Color(0.98f, 0.96f, 0.88f, 1f);
        Color markColour = mark;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float body = RoundedBoxCoverage(px, py, 0, 0, width, height, 18f);
                float top = RoundedBoxCoverage(px, py, 0, 0, width - 8, height - 12, 16f);
                var c = Color.Lerp(side, face, top);
                // Dots on a circle around the face's centre, and one in the middle.
                float cx = (width - 8) * 0.5f, cy = (height - 12) * 0.5f;
                float dot = Disc(px, py, cx, cy, 13f);
                for (int i = 0; i < 6; i++)
                {
                    float angle = i * MathF.PI / 3f;
                    dot = MathF.Max(dot, Disc(px, py, cx + MathF.Cos(angle) * 34f, cy + MathF.Sin(angle) * 34f, 9f));
                }
                c = Color.Lerp(c, markColour, dot * top);
                c.a = body;
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>How much of the pixel centred at (px, py) lies inside a rounded box, with a one-pixel soft edge.</summary>
    internal static float RoundedBoxCoverage(float px, float py, float x, float y, float w, float h, float radius)
    {
        float hx = w * 0.5f, hy = h * 0.5f;
        float dx = MathF.Abs(px - (x + hx)) - (hx - radius);
        float dy = MathF.Abs(py - (y + hy)) - (hy - radius);
        float outside = MathF.Sqrt(MathF.Max(dx, 0f) * MathF.Max(dx, 0f) + MathF.Max(dy, 0f) * MathF.Max(dy, 0f)) +
                        MathF.Min(MathF.Max(dx, dy), 0f) - radius;
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    private static float Disc(float px, float py, float cx, float cy, float r)
    {
        float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }
}
