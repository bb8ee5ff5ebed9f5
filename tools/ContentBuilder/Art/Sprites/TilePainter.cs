/*
 * Draws one tile at a time in the 100 x 154 coordinates of TileGeometry, taking its colours by
 * name from the style. Paint lays down the body first and then either the back's pattern or the
 * picture that DrawFace picks from the first word of the face name. The pictures are put together
 * from small helpers for pips, sticks, blossoms and glyphs, placed relative to TileGeometry.Art,
 * so a change to that rectangle moves them all. A name that matches no case ends in a
 * BuildException, by which time the body is already on the canvas.
 */
using Engine.Core;
using SkiaSharp;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// Paints tiles of a style: the body (soft shadow, two-tone thickness, the face's surface) and the
/// pictures of the traditional faces, by their names in tiles/faces.json ("dots 5", "wind east",
/// "dragon red", "flower plum", ...).
/// </summary>
public sealed class TilePainter
{
    /// <summary>
    /// Indexed by the tile's number less one, so number 5 reads index 4, 五. Count keeps the number
    /// within 1 to 9 before it gets here.
    /// </summary>
    private static readonly string[] NUMERALS = { "一", "二", "三", "四", "五", "六", "七", "八", "九" };

    private readonly TileStyle _style;
    /// <summary>
    /// Borrowed from the caller, which disposes it; SpriteStep keeps one book open while it draws
    /// all the atlases, so a painter must not be used after that.
    /// </summary>
    private readonly FontBook _fonts;

    public TilePainter(TileStyle style, FontBook fonts)
    {
        _style = style;
        _fonts = fonts;
    }

    /// <summary>The tile face up (<paramref name="face"/> a face name) or, with null, the back.</summary>
    public void Paint(SKCanvas canvas, string face)
    {
        // The body has to come first, because its opaque surface would cover the picture.
        DrawBody(canvas, face == null);
        if (face != null) DrawFace(canvas, face);
    }

    private void DrawBody(SKCanvas canvas, bool back)
    {
        bool rounded = _style.rounded;
        float r = TileGeometry.Radius(rounded);
        using var paint = new SKPaint { IsAntialias = true };

        // Soft shadow below and a little to the right, kept inside the sprite.
        paint.Color = new SKColor(40, 24, 10, 110);
        // One paint serves the whole method, so each effect set on it has to be cleared before the
        // next shape that must not have it.
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.6f);
        canvas.DrawRoundRect(new SKRect(3, 10, TileGeometry.WIDTH - 1, TileGeometry.BODY_BOTTOM + 3), r, r, paint);
        // Left in place, the blur would soften the body, the surface and the edge lines too.
        paint.MaskFilter = null;
        // A shader's colours are scaled by the paint's alpha: back to opaque before the body.
        paint.Color = SKColors.White;

        // Thickness: the back's colour at the bottom, the ivory layer above it.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, TileGeometry.IVORY_BOTTOM - 10), new SKPoint(0, TileGeometry.BODY_BOTTOM),
            new[] { _style["back"], _style["backDark"] }, null, SKShaderTileMode.Clamp);
        // Three shapes with the same top are stacked from tallest to shortest: the body down to
        // 148, the ivory to 136, the surface to 124. Each hides the upper part of the one before,
        // which leaves two bands of 12 units showing. Drawing them in another order would hide the
        // thickness.
        canvas.DrawRoundRect(TileGeometry.Body, r, r, paint);
        // The gradient runs from 104 to 136 but the surface later covers it down to 124, so apart
        // from the rounded corners the visible band starts about 62 percent of the way towards
        // "faceShade".
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, TileGeometry.FACE_BOTTOM - 20), new SKPoint(0, TileGeometry.IVORY_BOTTOM),
            new[] { _style["side"], _style["faceShade"] }, null, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(new SKRect(1, 0, TileGeometry.WIDTH - 1, TileGeometry.IVORY_BOTTOM), r, r, paint);
        paint.Shader = null;

        // The surface, lit from the top left.
        var top = back ? _style["back"] : _style["face"];
        var low = back ? _style["backDark"] : _style["faceShade"];
        // Runs straight down the surface: the lightened colour at the top, the plain colour at
        // about 56 (0.45 of 124) and the darker one at 124.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, TileGeometry.FACE_BOTTOM),
            new[] { Lighten(top, 0.35f), top, low }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(TileGeometry.Face, r, r, paint);
        // A shader takes the place of the paint's colour, so it must go before the plain strokes
        // below.
        paint.Shader = null;

        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 1.5f;
        paint.Color = back ? _style["backDark"] : _style["faceEdge"];
        var edge = TileGeometry.Face;
        // Half the stroke width of 1.5, because a stroke is centred on its outline; this keeps its
        // outer side on the border of the surface.
        edge.Inflate(-0.75f, -0.75f);
        canvas.DrawRoundRect(edge, r, r, paint);
        paint.Color = new SKColor(255, 255, 255, 150);
        paint.StrokeWidth = 2f;
        // The light inner rim. Its radius shrinks with the inset to stay parallel to the corner:
        // 15 becomes 12, and 5 becomes 2.
        canvas.DrawRoundRect(new SKRect(4, 3, TileGeometry.WIDTH - 4, TileGeometry.FACE_BOTTOM - 4), Math.Max(2, r - 3), Math.Max(2, r - 3), paint);
        paint.Style = SKPaintStyle.Fill;

        // Comes last so that the pattern lies on top of the surface and its rim.
        if (back) DrawBackPattern(canvas);
    }

    private void DrawBackPattern(SKCanvas canvas)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = _style["backPattern"] };
        var art = TileGeometry.Art;
        // Gives 9 for rounded styles and 3 for the others, tighter than the tile's own corner
        // because the frame sits further in.
        float r = TileGeometry.Radius(_style.rounded) * 0.6f;
        canvas.DrawRoundRect(art, r, r, paint);
        // A lattice diamond, the studio's mark on every back.
        float cx = art.MidX, cy = art.MidY;
        using var diamond = new SKPathBuilder();
        diamond.MoveTo(cx, cy - 30); diamond.LineTo(cx + 24, cy); diamond.LineTo(cx, cy + 30); diamond.LineTo(cx - 24, cy); diamond.Close();
        // Detach hands the outline over as a path of its own, which is disposed separately from
        // the builder.
        using var path = diamond.Detach();
        canvas.DrawPath(path, paint);
        paint.Style = SKPaintStyle.Fill;
        canvas.DrawCircle(cx, cy, 7, paint);
    }

    /// <summary>
    /// Splits the name at spaces: "dots 5" gives suit "dots" and value "5". Matching is
    /// case-sensitive, and a lone word leaves the value empty, so "wind" alone fails as an unknown
    /// wind.
    /// </summary>
    private void DrawFace(SKCanvas canvas, string face)
    {
        string[] parts = face.Split(' ');
        string suit = parts[0];
        string value = parts.Length > 1 ? parts[1] : "";
        switch (suit)
        {
            case "dots": DrawDots(canvas, Count(face, value)); break;
            case "bamboo": DrawBamboo(canvas, Count(face, value)); break;
            case "characters": DrawCharacter(canvas, Count(face, value)); break;
            case "wind": DrawWind(canvas, value); break;
            case "dragon": DrawDragon(canvas, value); break;
            case "flower": DrawFlower(canvas, value); break;
            case "season": DrawSeason(canvas, value); break;
            default: throw new BuildException("tile face '" + face + "': unknown suit '" + suit + "'");
        }
    }

    /// <summary>
    /// Guards the table lookups by number less one in PIPS and NUMERALS: 0 and 10 are refused here,
    /// with the whole face name in the message, instead of running off an array.
    /// </summary>
    private static int Count(string face, string value)
    {
        if (!NumberText.TryInt(value, out int n) || n < 1 || n > 9) throw new BuildException("tile face '" + face + "': the number must be 1 to 9");
        return n;
    }

    // Pip places on the art area in unit coordinates (0..1 across, 0..1 down).
    private static readonly (float x, float y)[][] PIPS =
    {
        new[] { (0.5f, 0.5f) },
        new[] { (0.5f, 0.25f), (0.5f, 0.75f) },
        new[] { (0.22f, 0.18f), (0.5f, 0.5f), (0.78f, 0.82f) },
        new[] { (0.27f, 0.25f), (0.73f, 0.25f), (0.27f, 0.75f), (0.73f, 0.75f) },
        new[] { (0.25f, 0.2f), (0.75f, 0.2f), (0.5f, 0.5f), (0.25f, 0.8f), (0.75f, 0.8f) },
        new[] { (0.28f, 0.17f), (0.72f, 0.17f), (0.28f, 0.5f), (0.72f, 0.5f), (0.28f, 0.83f), (0.72f, 0.83f) },
        new[] { (0.2f, 0.12f), (0.5f, 0.24f), (0.8f, 0.36f), (0.28f, 0.6f), (0.72f, 0.6f), (0.28f, 0.87f), (0.72f, 0.87f) },
        new[] { (0.28f, 0.12f), (0.72f, 0.12f), (0.28f, 0.37f), (0.72f, 0.37f), (0.28f, 0.63f), (0.72f, 0.63f), (0.28f, 0.88f), (0.72f, 0.88f) },
        new[] { (0.2f, 0.17f), (0.5f, 0.17f), (0.8f, 0.17f), (0.2f, 0.5f), (0.5f, 0.5f), (0.8f, 0.5f), (0.2f, 0.83f), (0.5f, 0.83f), (0.8f, 0.83f) },
    };

    /// <summary>
    /// Turns a unit place into sprite coordinates. The art area starts at (9, 8) and is 82 by 108,
    /// so (0.5, 0.25) becomes (50, 35).
    /// </summary>
    private static SKPoint At(float ux, float uy)
    {
        var art = TileGeometry.Art;
        return new SKPoint(art.Left + ux * art.Width, art.Top + uy * art.Height);
    }

    private void DrawDots(SKCanvas canvas, int n)
    {
        // The radius is bound to the spacing in PIPS. With nine dots the columns are 0.3 x 82 =
        // 24.6 apart and a dot is 23 across, so a larger radius or closer places would make them
        // touch.
        float radius = n switch { 1 => 34, 2 => 21, 3 => 16, 4 => 17, 5 => 15, 6 => 14, _ => 11.5f };
        var inks = new[] { _style["blue"], _style["green"], _style["red"] };
        var pips = PIPS[n - 1];
        for (int i = 0; i < pips.Length; i++)
        {
            // A single dot and the middle one of five are red; the rest cycle through the inks,
            // shifted by the count. Two dots take indexes 2 and 0, red then blue. Without its
            // exception the middle of five would take index 7 % 3 = 1, green.
            var ink = n == 1 ? _style["red"] : n == 5 && i == 2 ? _style["red"] : inks[(i + n) % 3];
            var p = At(pips[i].x, pips[i].y);
            DrawPip(canvas, p, radius, ink);
        }
    }

    /// <summary>
    /// Works from the outside in, each disc covering the middle of the last: ink, then the face
    /// colour at 0.72 of the radius to leave a ring, then ink again at 0.5.
    /// </summary>
    private void DrawPip(SKCanvas canvas, SKPoint p, float radius, SKColor ink)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = ink };
        canvas.DrawCircle(p, radius, paint);
        paint.Color = _style["face"];
        canvas.DrawCircle(p, radius * 0.72f, paint);
        paint.Color = ink;
        canvas.DrawCircle(p, radius * 0.5f, paint);
        paint.Color = _style["face"];
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = Math.Max(1, radius * 0.1f);
        // Petal notches, the classic coin pattern.
        for (int k = 0; k < 8; k++)
        {
            double a = k * Math.PI / 4;
            // The notches run from 0.2 to 0.45 of the radius, inside the inner disc of 0.5, where
            // the face colour shows against the ink.
            canvas.DrawLine(p.X + (float)Math.Cos(a) * radius * 0.2f, p.Y + (float)Math.Sin(a) * radius * 0.2f,
                p.X + (float)Math.Cos(a) * radius * 0.45f, p.Y + (float)Math.Sin(a) * radius * 0.45f, paint);
        }
    }

    private void DrawBamboo(SKCanvas canvas, int n)
    {
        // One bamboo has a picture of its own and leaves before the size tables, which have no
        // entry meant for 1.
        if (n == 1)
        {
            DrawSprig(canvas);
            return;
        }
        var pips = PIPS[n - 1];
        // Heights follow the row spacing in PIPS: eight sticks have rows about 27 apart and are 23
        // high. Three sticks are 38 high on rows about 35 apart, which works because their columns
        // are 23 apart and the sticks 17 wide.
        float h = n switch { 2 => 44, 3 => 38, 4 => 42, 5 => 32, 6 => 31, 7 => 26, 8 => 23, _ => 29 };
        float w = n switch { 2 or 3 or 4 => 17, 5 or 6 => 15, 8 => 12, _ => 13 };
        for (int i = 0; i < pips.Length; i++)
        {
            // Red marks the middle stick of three, five and nine (index 1, 2 and 4) and the top
            // one of seven. It relies on the order of the places in PIPS, so reordering them moves
            // the red stick.
            bool red = (n == 5 || n == 9) && i == pips.Length / 2 || n == 7 && i == 0 || n == 3 && i == 1;
            DrawStick(canvas, At(pips[i].x, pips[i].y), w, h, red ? _style["red"] : _style["green"]);
        }
    }

    /// <summary>
    /// Takes the centre of the stick, not its corner; the ink is darkened here for the node, so
    /// callers pass one colour.
    /// </summary>
    private void DrawStick(SKCanvas canvas, SKPoint c, float w, float h, SKColor ink)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = ink };
        var rect = new SKRect(c.X - w / 2, c.Y - h / 2, c.X + w / 2, c.Y + h / 2);
        // The corner radii differ: half the width across and a third of it down, which rounds the
        // whole end into a flattened arc.
        canvas.DrawRoundRect(rect, w / 2, w / 3, paint);
        paint.Color = _style["face"];
        paint.StrokeWidth = 1.6f;
        paint.Style = SKPaintStyle.Stroke;
        canvas.DrawLine(rect.Left + 2, c.Y, rect.Right - 2, c.Y, paint);
        canvas.DrawLine(c.X, rect.Top + 3, c.X, rect.Bottom - 3, paint);
        // Back to fill, or the node below would be drawn as an outline. It goes on last, to cross
        // the light line down the stick.
        paint.Style = SKPaintStyle.Fill;
        paint.Color = Darken(ink, 0.3f);
        canvas.DrawRect(rect.Left, c.Y - 1.5f, w, 3, paint);
    }

    private void DrawSprig(SKCanvas canvas)
    {
        var art = TileGeometry.Art;
        DrawStick(canvas, new SKPoint(art.MidX, art.MidY + 8), 14, 80, _style["green"]);
        using var paint = new SKPaint { IsAntialias = true, Color = _style["green"] };
        // Leaves fanning from the top node.
        for (int k = -2; k <= 2; k++)
        {
            // The four leaves stand at -64, -32, 32 and 64 degrees; a fifth at 0 would point
            // straight up, in line with the stem.
            if (k == 0) continue;
            canvas.Save();
            // Moves the origin to the leaf's foot, so the oval, which ends at y 0, turns about
            // that foot. Save and Restore keep the turns from adding up from leaf to leaf.
            canvas.Translate(art.MidX, art.MidY - 22);
            canvas.RotateDegrees(k * 32);
            canvas.DrawOval(new SKRect(-6, -34, 6, 0), paint);
            canvas.Restore();
        }
        paint.Color = _style["red"];
        // Covers the place where the leaves meet, so it must follow them.
        canvas.DrawCircle(art.MidX, art.MidY - 26, 7, paint);
    }

    private void DrawCharacter(SKCanvas canvas, int n)
    {
        var art = TileGeometry.Art;
        // The vertical position is the text's baseline, not its middle: the numeral stands on 46
        // and 萬 on 108.
        DrawGlyph(canvas, NUMERALS[n - 1], art.MidX, art.Top + 38, 46, _style["blue"], "cjk");
        DrawGlyph(canvas, "萬", art.MidX, art.Bottom - 8, 50, _style["red"], "cjk");
        DrawCorner(canvas, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void DrawWind(SKCanvas canvas, string value)
    {
        var (glyph, letter) = value switch
        {
            "east" => ("東", "E"),
            "south" => ("南", "S"),
            "west" => ("西", "W"),
            "north" => ("北", "N"),
            _ => throw new BuildException("tile face 'wind " + value + "': unknown wind"),
        };
        var art = TileGeometry.Art;
        // The baseline sits below the middle of the art by roughly a third of the glyph size,
        // which makes the character look centred. Change the size and this offset together.
        DrawGlyph(canvas, glyph, art.MidX, art.MidY + 26, 72, _style["ink"], "cjk");
        DrawCorner(canvas, letter);
    }

    private void DrawDragon(SKCanvas canvas, string value)
    {
        var art = TileGeometry.Art;
        switch (value)
        {
            case "red": DrawGlyph(canvas, "中", art.MidX, art.MidY + 27, 78, _style["red"], "cjk"); break;
            case "green": DrawGlyph(canvas, "發", art.MidX, art.MidY + 27, 76, _style["green"], "cjk"); break;
            case "white":
            {
                using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = _style["blue"] };
                var frame = art;
                frame.Inflate(-6, -6);
                canvas.DrawRoundRect(frame, 4, 4, paint);
                paint.StrokeWidth = 2;
                // Adds to the first inset, so the inner frame lies 14 units inside the art area
                // and 8 inside the outer one.
                frame.Inflate(-8, -8);
                canvas.DrawRoundRect(frame, 3, 3, paint);
                break;
            }
            default: throw new BuildException("tile face 'dragon " + value + "': unknown dragon");
        }
    }

    private void DrawFlower(SKCanvas canvas, string value)
    {
        var art = TileGeometry.Art;
        var c = new SKPoint(art.MidX, art.Top + 36);
        switch (value)
        {
            case "plum": DrawBlossom(canvas, c, 5, 15, _style["pink"], _style["gold"]); Label(canvas, "梅", "1"); break;
            case "orchid": DrawBlossom(canvas, c, 3, 20, _style["violet"], _style["gold"]); Label(canvas, "蘭", "2"); break;
            case "chrysanthemum": DrawBlossom(canvas, c, 12, 17, _style["gold"], _style["red"]); Label(canvas, "菊", "3"); break;
            // This is the flower named bamboo, reached through "flower bamboo"; the suit's
            // numbered tiles go through DrawBamboo.
            case "bamboo":
                DrawStick(canvas, new SKPoint(c.X - 10, c.Y), 9, 46, _style["green"]);
                DrawStick(canvas, new SKPoint(c.X + 10, c.Y + 4), 9, 40, _style["green"]);
                Label(canvas, "竹", "4");
                break;
            default: throw new BuildException("tile face 'flower " + value + "': unknown flower");
        }
    }

    private void DrawSeason(SKCanvas canvas, string value)
    {
        var art = TileGeometry.Art;
        var c = new SKPoint(art.MidX, art.Top + 36);
        using var paint = new SKPaint { IsAntialias = true };
        switch (value)
        {
            case "spring":
                DrawBlossom(canvas, new SKPoint(c.X - 12, c.Y - 8), 5, 10, _style["pink"], _style["gold"]);
                DrawBlossom(canvas, new SKPoint(c.X + 13, c.Y + 10), 5, 9, _style["pink"], _style["gold"]);
                Label(canvas, "春", "1");
                break;
            case "summer":
                paint.Color = _style["red"];
                canvas.DrawCircle(c, 15, paint);
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 4;
                paint.StrokeCap = SKStrokeCap.Round;
                for (int k = 0; k < 8; k++)
                {
                    double a = k * Math.PI / 4;
                    // Rays run from 21 to 29 out of the centre. The round caps add 2 at each end,
                    // leaving a gap of 4 around the disc of radius 15.
                    canvas.DrawLine(c.X + (float)Math.Cos(a) * 21, c.Y + (float)Math.Sin(a) * 21, c.X + (float)Math.Cos(a) * 29, c.Y + (float)Math.Sin(a) * 29, paint);
                }
                Label(canvas, "夏", "2");
                break;
            case "autumn":
            {
                paint.Color = _style["gold"];
                // Seven points starting at -90 degrees, which is straight up because y grows
                // downwards. An inner corner then falls at the bottom, 12 from the centre, and the
                // stem of 30 sticks out through it.
                using var leaf = Star(c, 7, 28, 12, -90);
                canvas.DrawPath(leaf, paint);
                paint.Color = _style["red"];
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 2.5f;
                canvas.DrawLine(c.X, c.Y, c.X, c.Y + 30, paint);
                Label(canvas, "秋", "3");
                break;
            }
            case "winter":
                paint.Color = _style["blue"];
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 4;
                paint.StrokeCap = SKStrokeCap.Round;
                // Three strokes through the centre, 60 degrees apart, give six arms.
                for (int k = 0; k < 3; k++)
                {
                    double a = k * Math.PI / 3 + Math.PI / 2;
                    float dx = (float)Math.Cos(a) * 28, dy = (float)Math.Sin(a) * 28;
                    canvas.DrawLine(c.X - dx, c.Y - dy, c.X + dx, c.Y + dy, paint);
                }
                paint.StrokeWidth = 2.5f;
                canvas.DrawCircle(c, 10, paint);
                Label(canvas, "冬", "4");
                break;
            default: throw new BuildException("tile face 'season " + value + "': unknown season");
        }
    }

    private void DrawBlossom(SKCanvas canvas, SKPoint c, int petals, float size, SKColor petal, SKColor heart)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = petal };
        for (int k = 0; k < petals; k++)
        {
            canvas.Save();
            canvas.Translate(c.X, c.Y);
            canvas.RotateDegrees(k * 360f / petals);
            // The petal's foot is at the origin, so turning the canvas fans the petals round the
            // centre. Above 8 petals they are cut to about half the width to stay distinct: 12
            // petals of size 17 are about 7.5 wide, where 5 petals of size 15 are 13.5.
            canvas.DrawOval(new SKRect(-size * (petals > 8 ? 0.22f : 0.45f), -size * 1.15f, size * (petals > 8 ? 0.22f : 0.45f), 0), paint);
            canvas.Restore();
        }
        // Drawn after the petals to hide where their feet overlap.
        paint.Color = heart;
        canvas.DrawCircle(c, size * 0.32f, paint);
    }

    /// <summary>A bonus tile's name below its picture and its number in the corner.</summary>
    private void Label(SKCanvas canvas, string glyph, string number)
    {
        var art = TileGeometry.Art;
        DrawGlyph(canvas, glyph, art.MidX, art.Bottom - 6, 40, _style["ink"], "cjk");
        DrawCorner(canvas, number);
    }

    /// <summary>
    /// DrawGlyph centres the text, so this is the middle of the mark, at x 16 on baseline 22.
    /// </summary>
    private void DrawCorner(SKCanvas canvas, string text)
    {
        var art = TileGeometry.Art;
        DrawGlyph(canvas, text, art.Left + 7, art.Top + 14, 15, _style["ink"], "bold");
    }

    private void DrawGlyph(SKCanvas canvas, string text, float x, float baseline, float size, SKColor color, string role)
    {
        // The font is disposed after each call, so FontBook.Font must hand out one that is the
        // caller's to dispose, not a shared instance.
        using var font = _fonts.Font(role, size, text);
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawText(text, x, baseline, SKTextAlign.Center, font, paint);
    }

    /// <summary>
    /// Walks twice as many corners as there are points, switching between the outer radius (even
    /// steps) and the inner one (odd). Seven points give 14 corners about 25.7 degrees apart. The
    /// caller owns the returned path and must dispose it.
    /// </summary>
    internal static SKPath Star(SKPoint c, int points, float outer, float inner, float startDegrees)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            double a = (startDegrees + i * 180.0 / points) * Math.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            float x = c.X + (float)Math.Cos(a) * r, y = c.Y + (float)Math.Sin(a) * r;
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>
    /// Moves each channel the share t of its way to 255 and keeps the alpha: 100 at 0.35 gives
    /// 154.25, cut to 154. Keep t within 0 to 1 so the results fit a byte.
    /// </summary>
    internal static SKColor Lighten(SKColor c, float t) =>
        new((byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);

    /// <summary>
    /// Scales each channel towards 0 and keeps the alpha: 201 at 0.3 gives 140.7, cut to 140. The
    /// same range holds for t.
    /// </summary>
    internal static SKColor Darken(SKColor c, float t) =>
        new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)), c.Alpha);
}
