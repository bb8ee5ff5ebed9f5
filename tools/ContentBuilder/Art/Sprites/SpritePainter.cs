/*
 * Paints one sprite recipe onto a SkiaSharp canvas. Draw reads the size, shape and variant, then
 * hands over to one private method per shape; an unknown shape stops with a BuildException naming
 * the recipe. Those methods read their options from the recipe with a default for most, and build
 * the picture from back to front, so the order of the canvas calls decides what covers what.
 * StarShape, Coin, Caption and Shadow are parts that several shapes share, while icons, tile
 * measures and colour shifts come from IconPainter, TileGeometry and TilePainter. The only state
 * is the palette and the fonts given at construction; nothing carries over from one sprite to the
 * next.
 */
using SkiaSharp;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// Draws one sprite of a panel atlas from its recipe. The vocabulary of shapes is small on purpose
/// (panels, buttons, toggles, stars, coins, icons, badges, ribbons, frames, bars, tile overlays,
/// glows, text) so that every screen is made of the same few parts and looks of one piece.
/// A variant ("press", "gray") redraws the same recipe sunk in or greyed out.
/// </summary>
public sealed class SpritePainter
{
    /// <summary>
    /// Colours reach the shapes by two ways: recipe.Color for those a recipe may set, and C for
    /// names fixed in this class. The fixed names, such as "gray_dark" or "gold_light", must stay
    /// in the palette, and a missing one throws only when a shape that uses it is drawn.
    /// </summary>
    private readonly Palette _palette;
    private readonly FontBook _fonts;

    /// <summary>Every shape the painter knows.</summary>
    public static readonly string[] SHAPES =
    {
        "panel", "inset", "button", "round_button", "toggle", "star", "star_group", "coin", "coin_pile", "icon",
        "badge", "ribbon", "frame", "rect", "ellipse", "glow", "rays", "bar_fill", "ring", "level_node",
        "tile_part", "text", "bubble", "marker", "sparkle", "streak", "soft_star", "confetti", "beam",
    };

    public SpritePainter(Palette palette, FontBook fonts)
    {
        _palette = palette;
        _fonts = fonts;
    }

    /// <summary>Draws <paramref name="recipe"/> as <paramref name="variant"/> ("" for the plain sprite).</summary>
    public void Draw(SKCanvas canvas, SpriteRecipe recipe, string variant)
    {
        float w = recipe.width, h = recipe.height;
        // An unknown variant raises no error and draws the plain sprite. Press reaches only the
        // two buttons, the icon and the level node, and gray only the buttons and the icon; the
        // other shapes look the same in each variant.
        bool press = variant == "press";
        bool gray = variant == "gray" || recipe.Flag("gray", false);
        switch (recipe.shape)
        {
            case "panel": Panel(canvas, recipe, w, h); break;
            case "inset": Inset(canvas, recipe, w, h); break;
            case "button": Button(canvas, recipe, w, h, press, gray, false); break;
            case "round_button": Button(canvas, recipe, w, h, press, gray, true); break;
            case "toggle": Toggle(canvas, recipe, w, h); break;
            // The centre sits 3% of the height low because a star standing on two points reaches
            // less far down than up. At 100 by 100 the centre is at y 53 with radius 48, so the
            // top tip is at 5, and the outline adds 3.84 more.
            case "star": StarShape(canvas, new SKPoint(w / 2, h / 2 + h * 0.03f), Math.Min(w, h) * 0.48f, recipe.Flag("full", true)); break;
            case "star_group": StarGroup(canvas, recipe, w, h); break;
            // Coin draws its dark edge 0.08 radii below the centre, so it reaches 1.08 radii down.
            // With 0.46 of the shorter side that is 0.497 of it, just inside the sprite; a larger
            // factor would cut off the bottom.
            case "coin": Coin(canvas, new SKPoint(w / 2, h / 2), Math.Min(w, h) * 0.46f); break;
            case "coin_pile": CoinPile(canvas, recipe, w, h); break;
            case "icon": IconShape(canvas, recipe, w, h, press, gray); break;
            case "badge": Badge(canvas, recipe, w, h); break;
            case "ribbon": Ribbon(canvas, recipe, w, h); break;
            case "frame": Frame(canvas, recipe, w, h); break;
            case "rect": Rect(canvas, recipe, w, h); break;
            case "ellipse": Ellipse(canvas, recipe, w, h); break;
            case "glow": Glow(canvas, recipe, w, h); break;
            case "rays": Rays(canvas, recipe, w, h); break;
            case "bar_fill": BarFill(canvas, recipe, w, h); break;
            case "ring": Ring(canvas, recipe, w, h); break;
            case "level_node": LevelNode(canvas, recipe, w, h, press); break;
            case "tile_part": TilePart(canvas, recipe); break;
            case "text": TextShape(canvas, recipe, w, h); break;
            case "bubble": Bubble(canvas, recipe, w, h); break;
            case "marker": Marker(canvas, recipe, w, h); break;
            case "sparkle": Sparkle(canvas, recipe, w, h); break;
            case "streak": Streak(canvas, recipe, w, h); break;
            case "soft_star": SoftStar(canvas, recipe, w, h); break;
            case "confetti": Confetti(canvas, recipe, w, h); break;
            case "beam": Beam(canvas, recipe, w, h); break;
            default: throw new BuildException(recipe.where + ": unknown shape '" + recipe.shape + "'");
        }
    }

    /// <summary>
    /// An error raised here names "sprite painter" and not the recipe, because the name comes from
    /// this class and the recipe is not at fault.
    /// </summary>
    private SKColor C(string name) => _palette.Resolve(name, "sprite painter");

    /// <summary>The dark partner of a palette colour ("green" gives "green_dark"), or the colour darkened.</summary>
    private SKColor DarkOf(SpriteRecipe recipe, string fillName)
    {
        // The recipe's own "edge" wins, then the palette's "_dark" partner. A fill given as hex,
        // say "#3366CC", has no partner under "#3366CC_dark", so it ends in the last case and is
        // darkened by 0.3.
        if (recipe.Has("edge")) return recipe.Color("edge", null);
        return _palette.Has(fillName + "_dark") ? C(fillName + "_dark") : TilePainter.Darken(recipe.Color("fill", fillName), 0.3f);
    }

    /// <summary>
    /// Top and bottom are canvas coordinates, not relative to the shape drawn. Null positions space
    /// the colours evenly, so with three the second falls halfway, and Clamp holds the end colours
    /// beyond the range. While a shader is set, the paint's Color gives only its alpha, which is
    /// why callers clear the shader before they draw a flat colour.
    /// </summary>
    private static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    private static void Shadow(SKCanvas canvas, SKRect rect, float radius, float blur, byte alpha)
    {
        // Blur is the sigma of the blur, so the shadow spreads beyond the rectangle and callers
        // leave room for it. It has to be drawn before the body that is to lie on it.
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(60, 32, 12, alpha), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        canvas.DrawRoundRect(rect, radius, radius, paint);
    }

    private void Panel(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        float radius = r.Number("radius", 36), edge = r.Number("edgeWidth", 5), pad = r.Number("shadow", 8);
        var fill = r.Color("fill", "cream");
        // The shadow's room comes out of the body: half of pad at each side, a quarter above and
        // all of it below. For 200 by 100 with pad 8 the body is (4, 2) to (196, 92), and its
        // shadow, 4 lower, ends at 96. A pad of 0 gives the body the whole sprite.
        var body = new SKRect(pad * 0.5f, pad * 0.25f, w - pad * 0.5f, h - pad);
        if (pad > 0) Shadow(canvas, new SKRect(body.Left, body.Top + pad * 0.5f, body.Right, body.Bottom + pad * 0.5f), radius, pad * 0.4f, 90);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = r.Color("edge", "wood");
        canvas.DrawRoundRect(body, radius, radius, paint);
        // SKRect is a struct, so this is a copy and shrinking it leaves body as it was. The other
        // shapes rely on the same thing when they derive inner rims.
        var inner = body;
        inner.Inflate(-edge, -edge);
        // Taking the edge width off the radius keeps the border equally thick round the corners;
        // the floor of 2 serves edges wider than the radius.
        float ir = Math.Max(2, radius - edge);
        // The fallback for "fill2" is the name of the fill, so a recipe without it gets a gradient
        // that stays at the fill colour through the lower half.
        paint.Shader = Vertical(inner.Top, inner.Bottom, TilePainter.Lighten(fill, 0.25f), fill, r.Color("fill2", r.Text("fill", "cream")));
        canvas.DrawRoundRect(inner, ir, ir, paint);
        // Without this the highlight below would be stroked with the fill gradient and not with
        // translucent white.
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 2;
        paint.Color = new SKColor(255, 255, 255, 120);
        var hi = inner;
        hi.Inflate(-2, -2);
        canvas.DrawRoundRect(hi, Math.Max(2, ir - 2), Math.Max(2, ir - 2), paint);
    }

    private void Inset(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        // Half the shorter side less the 1 pixel margin gives fully round ends, so an inset is a
        // pill unless the recipe sets a radius.
        float radius = r.Number("radius", Math.Min(w, h) / 2 - 1);
        var rect = new SKRect(1, 1, w - 1, h - 1);
        using var paint = new SKPaint { IsAntialias = true, Color = r.Color("edge", "wood") };
        // WithAlpha replaces the alpha, so the rim is translucent even where the recipe's edge
        // colour carries an alpha of its own.
        paint.Color = paint.Color.WithAlpha(110);
        canvas.DrawRoundRect(rect, radius, radius, paint);
        var inner = rect;
        inner.Inflate(-2, -2);
        paint.Color = r.Color("fill", "parchment");
        canvas.DrawRoundRect(inner, Math.Max(1, radius - 2), Math.Max(1, radius - 2), paint);
        // A shade under the top rim makes the well look sunk in.
        canvas.Save();
        // The shade is drawn as a plain rectangle, so the clip is what keeps it out of the rounded
        // corners. Restore drops the clip again; without the pair it would also cut whatever is
        // drawn on this canvas later.
        canvas.ClipRoundRect(new SKRoundRect(inner, Math.Max(1, radius - 2)), antialias: true);
        // The shade fades over 45% of the height but at most 18 pixels: 13.5 for a height of 30,
        // 18 for a height of 100. Below that, clamping holds it at alpha 0, so covering the whole
        // inner rectangle does no harm.
        paint.Shader = Vertical(inner.Top, inner.Top + Math.Min(h * 0.45f, 18), new SKColor(80, 45, 20, 70), new SKColor(80, 45, 20, 0));
        canvas.DrawRect(inner, paint);
        canvas.Restore();
    }

    private void Button(SKCanvas canvas, SpriteRecipe r, float w, float h, bool press, bool gray, bool round)
    {
        string fillName = gray ? "gray" : r.Text("fill", "green");
        var fill = gray ? C("gray") : r.Color("fill", "green");
        // Gray skips DarkOf, so a recipe's "edge" cannot tint a greyed-out button.
        var dark = gray ? C("gray_dark") : DarkOf(r, fillName);
        if (press) { fill = TilePainter.Darken(fill, 0.08f); }
        float lip = r.Number("lip", Math.Max(4, h * 0.09f));
        float radius = round ? Math.Min(w, h) / 2 : r.Number("radius", Math.Min(h * 0.32f, 40));
        // A pressed button moves down by 70% of its lip, and the remaining 30% still shows beneath
        // the face.
        float sink = press ? lip * 0.7f : 0;
        // Only the top moves with the sink; the bottom stays, so the button seems pushed into its
        // place and not shifted.
        var outer = new SKRect(1, 1 + sink, w - 1, h - 1);
        using var paint = new SKPaint { IsAntialias = true };
        if (!press) Shadow(canvas, new SKRect(2, 4, w - 2, h - 0.5f), radius, 1.5f, 70);
        paint.Color = dark;
        canvas.DrawRoundRect(outer, radius, radius, paint);
        // The face keeps its height when pressed. At height 100 with lip 9 it runs from 3.5 to
        // 87.5 at rest; pressed, the sink is 6.3 and it runs from 9.8 to 93.8, 84 pixels both
        // times.
        var face = new SKRect(3.5f, 3.5f + sink, w - 3.5f, h - 1 - (lip - sink) - 2.5f);
        if (press) face.Bottom = h - 1 - lip * 0.3f - 2.5f;
        // The lip makes the face lower than the sprite, so a round button needs the radius worked
        // out again from the face itself.
        float fr = round ? Math.Min(face.Width, face.Height) / 2 : Math.Max(2, radius - 2.5f);
        paint.Shader = Vertical(face.Top, face.Bottom, TilePainter.Lighten(fill, 0.3f), fill, TilePainter.Darken(fill, 0.06f));
        canvas.DrawRoundRect(face, fr, fr, paint);
        paint.Shader = null;
        // Gloss across the upper half.
        var gloss = new SKRect(face.Left + fr * 0.4f, face.Top + 2, face.Right - fr * 0.4f, face.Top + face.Height * 0.45f);
        paint.Shader = Vertical(gloss.Top, gloss.Bottom, new SKColor(255, 255, 255, press ? (byte)50 : (byte)95), new SKColor(255, 255, 255, 0));
        canvas.DrawRoundRect(gloss, fr * 0.8f, fr * 0.6f, paint);
        paint.Shader = null;

        string icon = r.Text("icon", null);
        if (icon != null)
        {
            // Size and place come from the face, so the icon sinks with it when the button is
            // pressed.
            float size = Math.Min(face.Width, face.Height) * r.Number("iconScale", 0.62f);
            var box = SKRect.Create(face.MidX - size / 2, face.MidY - size / 2, size, size);
            IconPainter.Draw(canvas, icon, box, r.Color("iconColor", "white"), dark, 12f, r.where);
        }
        string text = r.Text("text", null);
        // Text shares the face's centre with the icon and is drawn after it, so a recipe that sets
        // both gets the text on top.
        if (text != null) Caption(canvas, text, face.MidX, face.MidY, r.Number("textSize", face.Height * 0.5f), r.Color("textColor", "white"), dark);
    }

    private void Caption(SKCanvas canvas, string text, float cx, float cy, float size, SKColor fill, SKColor outline)
    {
        using var font = _fonts.Font("bold", size, text);
        font.MeasureText(text, out var bounds);
        // Text bounds are measured from the baseline, with negative values above it. Subtracting
        // their middle centres the visible glyphs: bounds from -30 to 0 have their middle at -15,
        // so the baseline goes 15 below cy.
        float baseline = cy - bounds.MidY;
        // The stroke is centred on the glyph edge and the fill drawn afterwards covers its inner
        // half, so about half the width stays visible: size 50 gives a stroke of 7 and an outline
        // of 3.5. Filling first would thin the letters.
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2, size * 0.14f), StrokeJoin = SKStrokeJoin.Round, Color = outline };
        canvas.DrawText(text, cx, baseline, SKTextAlign.Center, font, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = fill;
        canvas.DrawText(text, cx, baseline, SKTextAlign.Center, font, paint);
    }

    private void Toggle(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        bool on = r.Flag("on", true);
        // When off, the track is gray whatever the recipe says; its colours count only for the on
        // state.
        var fill = on ? r.Color("fill", "green") : C("gray");
        var dark = on ? DarkOf(r, r.Text("fill", "green")) : C("gray_dark");
        var track = new SKRect(2, 2, w - 2, h - 2);
        float radius = track.Height / 2;
        using var paint = new SKPaint { IsAntialias = true, Color = dark };
        canvas.DrawRoundRect(track, radius, radius, paint);
        var inner = track;
        inner.Inflate(-3, -3);
        paint.Shader = Vertical(inner.Top, inner.Bottom, TilePainter.Darken(fill, 0.12f), fill);
        canvas.DrawRoundRect(inner, radius - 3, radius - 3, paint);
        paint.Shader = null;
        // The knob keeps 2 pixels from the inner track. At 100 by 50 the inner track is (5, 5) to
        // (95, 45), the knob radius 18, and its centre lies at x 75 when on and 25 when off.
        float knobR = inner.Height / 2 - 2;
        float kx = on ? inner.Right - knobR - 2 : inner.Left + knobR + 2;
        Shadow(canvas, new SKRect(kx - knobR, inner.MidY - knobR + 2, kx + knobR, inner.MidY + knobR + 2), knobR, 2, 90);
        paint.Shader = Vertical(inner.MidY - knobR, inner.MidY + knobR, C("white"), C("cream"));
        canvas.DrawCircle(kx, inner.MidY, knobR, paint);
        paint.Shader = null;
        // A tick or a bar on the free side tells the state without colour.
        float gx = on ? inner.Left + inner.Width * 0.3f : inner.Right - inner.Width * 0.3f;
        float g = inner.Height * 0.5f;
        // Both icon names are fixed, so this call passes no recipe place for error messages,
        // unlike those whose icon comes from a recipe.
        IconPainter.Draw(canvas, on ? "check" : "close", SKRect.Create(gx - g / 2, inner.MidY - g / 2, g, g), C("white"), dark, 0);
    }

    /// <summary>
    /// Shared by the star, the star group and the map marker. Half of the outline's width lies
    /// outside the path, so the star needs 1.08 times r round its centre; callers have to leave
    /// that room.
    /// </summary>
    private void StarShape(SKCanvas canvas, SKPoint c, float r, bool full)
    {
        using var outer = TilePainter.Star(c, 5, r, r * 0.45f, -90);
        using var paint = new SKPaint { IsAntialias = true, StrokeJoin = SKStrokeJoin.Round };
        paint.Color = full ? C("gold_dark") : C("gray_dark");
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = r * 0.16f;
        canvas.DrawPath(outer, paint);
        paint.Style = SKPaintStyle.Fill;
        if (full)
        {
            // Three stops put plain gold at the centre's height. The shader is cleared afterwards
            // so that the small highlight star takes its flat translucent white.
            paint.Shader = Vertical(c.Y - r, c.Y + r, C("gold_light"), C("gold"), C("gold_dark"));
            canvas.DrawPath(outer, paint);
            paint.Shader = null;
            using var hi = TilePainter.Star(new SKPoint(c.X, c.Y - r * 0.08f), 5, r * 0.5f, r * 0.22f, -90);
            paint.Color = new SKColor(255, 255, 255, 110);
            canvas.DrawPath(hi, paint);
        }
        else
        {
            // An empty star is darker at the top than at the bottom, the reverse of a full one,
            // which makes it look hollow.
            paint.Shader = Vertical(c.Y - r, c.Y + r, TilePainter.Darken(C("gray"), 0.25f), C("gray"));
            canvas.DrawPath(outer, paint);
            paint.Shader = null;
        }
    }

    private void StarGroup(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        // The count says how many stars are full, not how many are drawn: three are painted in any
        // case, so 0 gives three empty ones and values above 3 look like 3.
        int count = (int)r.Number("count", 3);
        // The middle star is the largest and sits highest; the outline must stay inside the sprite.
        float big = Math.Min(w / 3.6f * 0.625f, h / 2.25f);
        float small = big * 0.8f;
        // At 360 by 225 big is 62.5 and small 50, so the side stars are centred at (72, 169) and
        // (288, 169) and the middle one at (180, 68.75). The factor 1.1 clears the 1.08 radii that
        // a star takes up with its outline.
        var centres = new[] { new SKPoint(w * 0.2f, h - small * 1.12f), new SKPoint(w * 0.5f, big * 1.1f), new SKPoint(w * 0.8f, h - small * 1.12f) };
        for (int i = 0; i < 3; i++)
        {
            // The middle star is left for last so that it lies over its neighbours where they
            // meet.
            if (i == 1) continue;
            // Stars fill from left to right: the left one counts as 1 and the right one as 3. A
            // count of 2 therefore lights the left and the middle.
            StarShape(canvas, centres[i], small, (i == 0 ? 1 : 3) <= count);
        }
        StarShape(canvas, centres[1], big, count >= 2);
    }

    private void Coin(SKCanvas canvas, SKPoint c, float r)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = C("gold_dark");
        // This disc sits slightly lower than the face drawn over it, and the crescent left showing
        // gives the coin its thickness.
        canvas.DrawCircle(c.X, c.Y + r * 0.08f, r, paint);
        paint.Shader = Vertical(c.Y - r, c.Y + r, C("gold_light"), C("gold"));
        canvas.DrawCircle(c.X, c.Y, r * 0.9f, paint);
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = Math.Max(1.5f, r * 0.08f);
        paint.Color = C("gold_dark");
        canvas.DrawCircle(c, r * 0.66f, paint);
        paint.Style = SKPaintStyle.Fill;
        // A square hole, like the old cash coins.
        paint.Color = C("gold_dark");
        // This is half the side, so the hole is 0.48 radii wide.
        float s = r * 0.24f;
        canvas.DrawRoundRect(new SKRect(c.X - s, c.Y - s, c.X + s, c.Y + s), s * 0.2f, s * 0.2f, paint);
        paint.Color = new SKColor(255, 255, 255, 140);
        canvas.DrawOval(new SKRect(c.X - r * 0.55f, c.Y - r * 0.8f, c.X + r * 0.1f, c.Y - r * 0.45f), paint);
    }

    private void CoinPile(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        // Bigger packs, bigger piles: coins in rows that shorten towards the top, a sack behind the two largest.
        int count = Math.Clamp((int)r.Number("count", 3), 1, 6);
        // Both tables are indexed by the clamped count less one and must keep six entries each.
        // Counts 4 and 5 share the same seven coins; what tells them apart is the sack.
        int total = new[] { 2, 3, 5, 7, 7, 9 }[count - 1];
        int bottom = new[] { 2, 3, 3, 4, 4, 4 }[count - 1];
        // Neighbours stand 1.3 radii apart, so the bottom row is (bottom - 1) * 1.3 + 2 radii wide
        // and has to fit 94% of the width. For 200 by 160 with four coins, 188 / 5.9 gives 31.9,
        // below the height limit of 48, and the last factor makes it 31.2.
        float cr = Math.Min(h * 0.3f, w * 0.94f / ((bottom - 1) * 1.3f + 2) / 1f) * 0.98f;
        var spots = new List<SKPoint>();
        // Each row holds one coin fewer than the row below, until the total is reached. Nine coins
        // on a bottom row of four lie as 4, 3 and 2.
        for (int row = 0, inRow = bottom; spots.Count < total && inRow > 0; row++, inRow--)
        {
            // Offsets run evenly about the middle: a row of four stands at -1.5, -0.5, 0.5 and 1.5
            // steps, and a row of three falls into the gaps between them.
            for (int i = 0; i < inRow && spots.Count < total; i++)
                spots.Add(new SKPoint(w / 2 + (i - (inRow - 1) / 2f) * cr * 1.3f, h - cr * 1.12f - row * cr * 0.9f));
        }
        // The sack and the coin on it must come before the pile, which covers their lower part.
        if (count >= 5)
        {
            using var paint = new SKPaint { IsAntialias = true, Color = C("wood") };
            var sack = new SKRect(w * 0.24f, h * 0.08f, w * 0.76f, h * 0.78f);
            canvas.DrawRoundRect(sack, sack.Width * 0.45f, sack.Height * 0.4f, paint);
            paint.Color = C("wood_dark");
            canvas.DrawRoundRect(new SKRect(w * 0.38f, h * 0.05f, w * 0.62f, h * 0.16f), 6, 6, paint);
            Coin(canvas, new SKPoint(w / 2, h * 0.36f), cr * 0.8f);
        }
        // The spots were added from the bottom row upwards, so higher coins overlap the ones they
        // rest on.
        foreach (var p in spots) Coin(canvas, p, cr);
    }

    private void IconShape(SKCanvas canvas, SpriteRecipe r, float w, float h, bool press, bool gray)
    {
        var fill = gray ? C("gray") : r.Color("fill", "white");
        var outline = gray ? C("gray_dark") : r.Color("edge", "wood_dark");
        float pad = r.Number("padding", Math.Min(w, h) * 0.08f);
        var box = new SKRect(pad, pad, w - pad, h - pad);
        // Pressing shrinks the icon by 4% of the shorter side at each edge; a base plate keeps its
        // size and colour.
        if (press) box.Inflate(-Math.Min(w, h) * 0.04f, -Math.Min(w, h) * 0.04f);
        string baseShape = r.Text("base", null);
        if (baseShape != null)
        {
            var baseColor = gray ? C("gray") : r.Color("baseColor", "orange");
            var baseDark = gray ? C("gray_dark") : TilePainter.Darken(baseColor, 0.3f);
            using var paint = new SKPaint { IsAntialias = true, Color = baseDark };
            // Only "circle" gets round ends; any other text in "base" gives a square with rounded
            // corners.
            float radius = baseShape == "circle" ? Math.Min(w, h) / 2 - 1 : Math.Min(w, h) * 0.25f;
            canvas.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), radius, radius, paint);
            paint.Shader = Vertical(3, h - 3, TilePainter.Lighten(baseColor, 0.25f), baseColor);
            // The plate ends 5 pixels above the dark shape's bottom but only 3 inside its other
            // sides, which leaves a thicker lower edge.
            canvas.DrawRoundRect(new SKRect(4, 4, w - 4, h - 6), radius - 3, radius - 3, paint);
            // The icon gives up another 10% at each edge to stay within the plate. At 100 by 100
            // with the default padding, the box goes from 84 to 64 pixels.
            box.Inflate(-Math.Min(w, h) * 0.1f, -Math.Min(w, h) * 0.1f);
        }
        IconPainter.Draw(canvas, r.Text("icon", null), box, fill, outline, r.Number("outline", 9), r.where);
    }

    private void Badge(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        var fill = r.Color("fill", "red");
        var rect = new SKRect(1, 1, w - 1, h - 1);
        float radius = Math.Min(w, h) / 2 - 1;
        using var paint = new SKPaint { IsAntialias = true, Color = r.Color("edge", "white") };
        canvas.DrawRoundRect(rect, radius, radius, paint);
        rect.Inflate(-3, -3);
        paint.Shader = Vertical(rect.Top, rect.Bottom, TilePainter.Lighten(fill, 0.2f), fill, TilePainter.Darken(fill, 0.12f));
        canvas.DrawRoundRect(rect, radius - 3, radius - 3, paint);
        paint.Shader = null;
        string text = r.Text("text", null);
        // DarkOf honours "edge", so a recipe that sets it colours both the rim and the text
        // outline. Without it the rim is white and the outline is the dark partner of the fill.
        if (text != null) Caption(canvas, text, w / 2, h / 2, r.Number("textSize", h * 0.42f), C("white"), DarkOf(r, r.Text("fill", "red")));
    }

    private void Ribbon(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        var fill = r.Color("fill", "red");
        var dark = DarkOf(r, r.Text("fill", "red"));
        // At height 100 the tail is 45 and the drop 22. The band then spans x 45 to w - 45 and y 0
        // to 78, while the left tail runs from x 0 to 72 and y 22 to 100 with its notch at (27,
        // 61). The 27 pixels of overlap hide the tail's inner end behind the band.
        float tail = h * 0.45f, drop = h * 0.22f;
        using var paint = new SKPaint { IsAntialias = true, Color = TilePainter.Darken(dark, 0.2f) };
        // Folded tails behind the band.
        using (var left = new SKPathBuilder())
        {
            left.MoveTo(0, drop); left.LineTo(tail * 1.6f, drop); left.LineTo(tail * 1.6f, h); left.LineTo(0, h); left.LineTo(tail * 0.6f, (drop + h) / 2); left.Close();
            using var shape = left.Detach();
            canvas.DrawPath(shape, paint);
        }
        using (var right = new SKPathBuilder())
        {
            // This mirrors the left tail by taking each x from w; change both together or the
            // ribbon turns lopsided.
            right.MoveTo(w, drop); right.LineTo(w - tail * 1.6f, drop); right.LineTo(w - tail * 1.6f, h); right.LineTo(w, h); right.LineTo(w - tail * 0.6f, (drop + h) / 2); right.Close();
            using var shape = right.Detach();
            canvas.DrawPath(shape, paint);
        }
        var band = new SKRect(tail, 0, w - tail, h - drop);
        paint.Color = dark;
        canvas.DrawRoundRect(band, 6, 6, paint);
        band.Inflate(-3, -3);
        paint.Shader = Vertical(band.Top, band.Bottom, TilePainter.Lighten(fill, 0.25f), fill);
        canvas.DrawRoundRect(band, 4, 4, paint);
        paint.Shader = null;
        paint.Color = new SKColor(255, 255, 255, 70);
        // This overload takes a width and a height, not a right and a bottom edge, hence the 8
        // taken off for 4 pixels at either side.
        canvas.DrawRect(band.Left + 4, band.Top + 3, band.Width - 8, band.Height * 0.3f, paint);
    }

    private void Frame(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        float width = r.Number("width", 6), radius = r.Number("radius", 16);
        // A stroke is centred on its path, so the path moves in by half the width plus 1 pixel.
        // With width 6 it lies at 4 and the stroke covers 1 to 7.
        var rect = new SKRect(width / 2 + 1, width / 2 + 1, w - width / 2 - 1, h - width / 2 - 1);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };
        // The inner fill uses the same path as the rim, which is then stroked over its edge, so no
        // gap can open between the two. The style goes back to Stroke for the rim.
        if (r.Has("inner"))
        {
            paint.Style = SKPaintStyle.Fill;
            paint.Color = r.Color("inner", null);
            canvas.DrawRoundRect(rect, radius, radius, paint);
            paint.Style = SKPaintStyle.Stroke;
        }
        paint.Color = r.Color("fill", "gold");
        canvas.DrawRoundRect(rect, radius, radius, paint);
        paint.StrokeWidth = Math.Max(1, width * 0.3f);
        paint.Color = new SKColor(255, 255, 255, 120);
        canvas.DrawRoundRect(rect, radius, radius, paint);
    }

    private void Rect(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        float radius = r.Number("radius", 0);
        // Square corners need no smoothing: the rectangle covers the sprite exactly, with hard
        // edges and no margin.
        using var paint = new SKPaint { IsAntialias = radius > 0, Color = r.Color("fill", "white") };
        if (radius > 0) canvas.DrawRoundRect(new SKRect(0, 0, w, h), radius, radius, paint);
        else canvas.DrawRect(0, 0, w, h, paint);
    }

    private void Ellipse(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = r.Color("fill", "white") };
        canvas.DrawOval(new SKRect(1, 1, w - 1, h - 1), paint);
    }

    private void Glow(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        var color = r.Color("fill", "gold_light");
        using var paint = new SKPaint { IsAntialias = true };
        // The colour stays the same and only its alpha falls: full in the centre, 45% at 0.4 of
        // the radius, nothing at the rim. An opaque colour goes 255, 114, 0. Clamping keeps the
        // corners beyond the radius clear, so filling the whole rectangle shows no edge.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), Math.Min(w, h) / 2,
            new[] { color, color.WithAlpha((byte)(color.Alpha * 0.45f)), color.WithAlpha(0) }, new[] { 0f, 0.4f, 1f }, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, w, h, paint);
    }

    private void Rays(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        int count = (int)r.Number("count", 12);
        var color = r.Color("fill", "gold_light");
        float radius = Math.Min(w, h) / 2;
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), radius,
            new[] { color, color.WithAlpha((byte)(color.Alpha * 0.6f)), color.WithAlpha(0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var beams = new SKPathBuilder();
        for (int i = 0; i < count; i++)
        {
            // A ray fills 0.44 of its step. With 12 rays the step is 30 degrees and the first runs
            // from -6.6 to 6.6, pointing right. A count of 0 leaves the path empty and draws
            // nothing.
            double a0 = (i - 0.22) * 2 * Math.PI / count, a1 = (i + 0.22) * 2 * Math.PI / count;
            beams.MoveTo(w / 2, h / 2);
            beams.LineTo(w / 2 + (float)Math.Cos(a0) * radius, h / 2 + (float)Math.Sin(a0) * radius);
            beams.LineTo(w / 2 + (float)Math.Cos(a1) * radius, h / 2 + (float)Math.Sin(a1) * radius);
            beams.Close();
        }
        using var path = beams.Detach();
        // The rays end in straight edges, but the gradient has faded almost to nothing there, so
        // the cut does not show.
        canvas.DrawPath(path, paint);
    }

    private void BarFill(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        var fill = r.Color("fill", "green");
        // The default matches the 1 pixel margin and gives round ends; the inner fill and the
        // gloss are both measured from it.
        float radius = r.Number("radius", h / 2 - 1);
        var rect = new SKRect(1, 1, w - 1, h - 1);
        using var paint = new SKPaint { IsAntialias = true, Color = DarkOf(r, r.Text("fill", "green")) };
        canvas.DrawRoundRect(rect, radius, radius, paint);
        rect.Inflate(-2, -2);
        paint.Shader = Vertical(rect.Top, rect.Bottom, TilePainter.Lighten(fill, 0.35f), fill, TilePainter.Darken(fill, 0.1f));
        canvas.DrawRoundRect(rect, Math.Max(1, radius - 2), Math.Max(1, radius - 2), paint);
        paint.Shader = null;
        paint.Color = new SKColor(255, 255, 255, 90);
        canvas.DrawRoundRect(new SKRect(rect.Left + radius * 0.5f, rect.Top + 1, rect.Right - radius * 0.5f, rect.Top + rect.Height * 0.38f), radius * 0.4f, radius * 0.4f, paint);
    }

    private void Ring(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        float width = r.Number("width", Math.Min(w, h) * 0.12f);
        // Half the stroke and 1 pixel are taken off so that the ring stays inside. At 100 by 100
        // the width is 12 and the radius 43, which covers 37 to 49 from the centre; the highlight
        // then runs at 40.6.
        float radius = Math.Min(w, h) / 2 - width / 2 - 1;
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = r.Color("fill", "gold") };
        canvas.DrawCircle(w / 2, h / 2, radius, paint);
        paint.StrokeWidth = Math.Max(1, width * 0.25f);
        paint.Color = new SKColor(255, 255, 255, 110);
        canvas.DrawCircle(w / 2, h / 2, radius - width * 0.2f, paint);
    }

    private void LevelNode(SKCanvas canvas, SpriteRecipe r, float w, float h, bool press)
    {
        string state = r.Text("state", "open");
        // Three states have fixed colours. Any other text, the default "open" included, takes the
        // recipe's fill, or blue, and keeps "blue_dark" as its lower edge.
        var fill = state switch { "locked" => C("gray"), "current" => C("orange"), "passed" => C("green"), _ => r.Color("fill", "blue") };
        var dark = state switch { "locked" => C("gray_dark"), "current" => C("orange_dark"), "passed" => C("green_dark"), _ => C("blue_dark") };
        float radius = Math.Min(w, h) / 2 - 2;
        // Raising the centre by 2 makes room for the edge below. At 100 by 100 the radius is 48
        // and the white disc spans 0 to 96, while the dark disc, 3 lower, reaches 99.
        var c = new SKPoint(w / 2, h / 2 - 2);
        using var paint = new SKPaint { IsAntialias = true, Color = dark };
        Shadow(canvas, new SKRect(c.X - radius, c.Y - radius + 4, c.X + radius, c.Y + radius + 3), radius, 2, 80);
        canvas.DrawCircle(c.X, c.Y + 3, radius, paint);
        paint.Color = C("white");
        canvas.DrawCircle(c.X, c.Y, radius, paint);
        // Pressing darkens only the lower end of the gradient; the node neither moves nor shrinks.
        paint.Shader = Vertical(c.Y - radius, c.Y + radius, TilePainter.Lighten(fill, 0.3f), press ? TilePainter.Darken(fill, 0.1f) : fill);
        canvas.DrawCircle(c.X, c.Y, radius - 5, paint);
        paint.Shader = null;
        paint.Color = new SKColor(255, 255, 255, 80);
        canvas.DrawOval(new SKRect(c.X - radius * 0.6f, c.Y - radius * 0.8f, c.X + radius * 0.6f, c.Y - radius * 0.15f), paint);
        if (state == "locked")
            IconPainter.Draw(canvas, "lock", new SKRect(c.X - radius * 0.5f, c.Y - radius * 0.5f, c.X + radius * 0.5f, c.Y + radius * 0.5f), C("cream"), C("gray_dark"), 10);
    }

    /// <summary>
    /// Sizes come from TileGeometry and fixed pixel positions, not from the recipe's width and
    /// height, so the canvas has to be in tile coordinates.
    /// </summary>
    private void TilePart(SKCanvas canvas, SpriteRecipe r)
    {
        bool rounded = r.Flag("rounded", false);
        string part = r.Text("part", null);
        float rr = TileGeometry.Radius(rounded);
        using var paint = new SKPaint { IsAntialias = true };
        var face = TileGeometry.Face;
        switch (part)
        {
            case "white":
                paint.Color = C("white");
                canvas.DrawRoundRect(TileGeometry.Body, rr, rr, paint);
                break;
            case "selection":
            {
                // A warm glow over the face and a gold rim round the whole tile.
                var body = TileGeometry.Body;
                paint.Color = C("gold_light").WithAlpha(70);
                canvas.DrawRoundRect(face, rr, rr, paint);
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 7;
                paint.Color = C("gold").WithAlpha(120);
                // The soft gold line goes first, under the sharp rim. The filter stays on the
                // paint until it is set to null, and without that the rim would be blurred too.
                paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
                var glow = body;
                glow.Inflate(-4, -4);
                canvas.DrawRoundRect(glow, rr, rr, paint);
                paint.MaskFilter = null;
                paint.StrokeWidth = 4;
                paint.Color = C("gold");
                var rim = body;
                // The inset of 2 is half the stroke of 4, so the rim's outer side runs along the
                // edge of the body.
                rim.Inflate(-2, -2);
                canvas.DrawRoundRect(rim, Math.Max(2, rr - 1), Math.Max(2, rr - 1), paint);
                break;
            }
            case "stone":
            {
                paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(TileGeometry.WIDTH, TileGeometry.FACE_BOTTOM),
                    new[] { new SKColor(190, 186, 178), new SKColor(150, 145, 138), new SKColor(118, 112, 106) }, null, SKShaderTileMode.Clamp);
                canvas.DrawRoundRect(face, rr, rr, paint);
                paint.Shader = null;
                // Fixed seeds give the same specks on each build, with one pattern for rounded
                // tiles and another for square ones.
                var rng = new Random(rounded ? 11 : 7);
                paint.Color = new SKColor(95, 90, 84, 120);
                // The generator is read for x, then y, then the radius; changing that order or the
                // number of reads changes the whole pattern. Centres fall within 8 to 92 across
                // and 8 to 116 down, with radii from 1 to 3.5.
                for (int i = 0; i < 26; i++)
                    canvas.DrawCircle(8 + (float)rng.NextDouble() * 84, 8 + (float)rng.NextDouble() * 108, 1 + (float)rng.NextDouble() * 2.5f, paint);
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 2;
                paint.StrokeCap = SKStrokeCap.Round;
                paint.Color = new SKColor(80, 74, 68, 200);
                using (var crack = new SKPathBuilder())
                {
                    crack.MoveTo(24, 10); crack.LineTo(40, 40); crack.LineTo(34, 62); crack.LineTo(52, 84); crack.LineTo(48, 112);
                    // The second MoveTo starts a branch at (40, 40), a corner of the main crack,
                    // so the two lines join there.
                    crack.MoveTo(40, 40); crack.LineTo(66, 50); crack.LineTo(82, 44);
                    using var lines = crack.Detach();
                    canvas.DrawPath(lines, paint);
                }
                paint.Color = new SKColor(255, 255, 255, 90);
                var hi = face;
                hi.Inflate(-3, -3);
                canvas.DrawRoundRect(hi, Math.Max(2, rr - 2), Math.Max(2, rr - 2), paint);
                break;
            }
            case "lock":
            case "key":
            {
                var plate = part == "lock" ? C("wood") : C("cream");
                paint.Shader = Vertical(0, TileGeometry.FACE_BOTTOM, TilePainter.Lighten(plate, 0.2f), TilePainter.Darken(plate, 0.15f));
                canvas.DrawRoundRect(face, rr, rr, paint);
                paint.Shader = null;
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 3;
                paint.Color = C("gold");
                var rim = face;
                rim.Inflate(-5, -5);
                canvas.DrawRoundRect(rim, Math.Max(2, rr - 4), Math.Max(2, rr - 4), paint);
                var box = new SKRect(15, 22, 85, 102);
                // The part's name doubles as the icon's name, so "lock" and "key" have to be known
                // to IconPainter as well.
                IconPainter.Draw(canvas, part, box, C("gold"), C("wood_dark"), 8);
                break;
            }
            case "colour_blue":
            case "colour_orange":
            {
                var color = part == "colour_blue" ? C("blue") : C("orange");
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 8;
                paint.Color = color.WithAlpha(110);
                paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
                var glow = face;
                // The soft line lies deeper than the sharp one: inset 6 with a stroke of 8 starts
                // 2 pixels inside the face, inset 3.5 with a stroke of 5 starts 1 pixel inside.
                glow.Inflate(-6, -6);
                canvas.DrawRoundRect(glow, rr, rr, paint);
                paint.MaskFilter = null;
                paint.StrokeWidth = 5;
                paint.Color = color;
                var rim = face;
                rim.Inflate(-3.5f, -3.5f);
                canvas.DrawRoundRect(rim, Math.Max(2, rr - 2), Math.Max(2, rr - 2), paint);
                // Corner gems tell the two colours apart for colour-blind players: round for blue, diamond for orange.
                paint.Style = SKPaintStyle.Fill;
                foreach (var (x, y) in new[] { (10f, 10f), (90f, 10f), (10f, 114f), (90f, 114f) })
                {
                    if (part == "colour_blue") canvas.DrawCircle(x, y, 5.5f, paint);
                    else
                    {
                        using var gem = new SKPathBuilder();
                        gem.MoveTo(x, y - 7); gem.LineTo(x + 6, y); gem.LineTo(x, y + 7); gem.LineTo(x - 6, y); gem.Close();
                        using var gemShape = gem.Detach();
                        canvas.DrawPath(gemShape, paint);
                    }
                }
                break;
            }
            // A recipe without "part" ends here too, since null matches no case.
            default: throw new BuildException(r.where + ": unknown tile part '" + part + "'");
        }
    }

    private void TextShape(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        string text = r.Text("text", null) ?? throw new BuildException(r.where + ": a text sprite needs \"text\"");
        float size = r.Number("textSize", h * 0.7f);
        using var font = _fonts.Font(r.Text("font", "bold"), size, text);
        float width = font.MeasureText(text, out var bounds);
        // Text that is too wide is scaled down to leave 4 pixels at each side; narrow text is
        // never enlarged. In a 200 pixel sprite, size 70 measuring 240 becomes 70 * 192 / 240 =
        // 56. The bounds must be measured again because the baseline and the gradient below depend
        // on them.
        if (width > w - 8) { font.Size = size * (w - 8) / width; font.MeasureText(text, out bounds); }
        float baseline = h / 2 - bounds.MidY;
        var fill = r.Color("fill", "gold");
        var edge = r.Color("edge", "wood_dark");
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round };
        // The outline follows font.Size and not the size asked for, so it stays in proportion
        // after the text was scaled down.
        paint.StrokeWidth = font.Size * 0.2f;
        paint.Color = edge;
        // An extra outline slightly lower thickens the bottom edge, which gives the letters some
        // depth; the second one sits exactly round the fill.
        canvas.DrawText(text, w / 2, baseline + font.Size * 0.06f, SKTextAlign.Center, font, paint);
        canvas.DrawText(text, w / 2, baseline, SKTextAlign.Center, font, paint);
        paint.Style = SKPaintStyle.Fill;
        // Bounds are relative to the baseline, so adding it turns them into canvas positions and
        // the gradient spans just the visible glyphs.
        paint.Shader = Vertical(baseline + bounds.Top, baseline + bounds.Bottom, TilePainter.Lighten(fill, 0.45f), fill);
        canvas.DrawText(text, w / 2, baseline, SKTextAlign.Center, font, paint);
    }

    private void Bubble(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        float tail = r.Number("tail", h * 0.2f), radius = r.Number("radius", 28);
        // The margin of 3 is half the outline's width, and the tail's height is kept free below.
        // At height 100 the tail is 20, the body ends at 77 and the tip at 97.
        var body = new SKRect(3, 3, w - 3, h - tail - 3);
        using var outline = new SKPathBuilder();
        outline.AddRoundRect(new SKRoundRect(body, radius));
        using var tipOutline = new SKPathBuilder();
        // The tip starts 2 pixels above the body's lower edge, so the two shapes overlap and leave
        // no gap.
        tipOutline.MoveTo(w / 2 - tail * 0.8f, body.Bottom - 2); tipOutline.LineTo(w / 2, h - 3); tipOutline.LineTo(w / 2 + tail * 0.8f, body.Bottom - 2); tipOutline.Close();
        using var path = outline.Detach();
        using var tip = tipOutline.Detach();
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, Color = r.Color("edge", "wood") };
        // Both outlines come before both fills. Body and tip are separate paths, and the later
        // fills cover the lines where they cross; finishing one shape before the other would leave
        // a seam across the tail.
        canvas.DrawPath(path, paint);
        canvas.DrawPath(tip, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = r.Color("fill", "cream");
        canvas.DrawPath(path, paint);
        canvas.DrawPath(tip, paint);
    }

    private void Sparkle(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        // A four-pointed glint in a soft halo: the particles of hints and strikes.
        var color = r.Color("fill", "white");
        var c = new SKPoint(w / 2, h / 2);
        float radius = Math.Min(w, h) / 2;
        using var paint = new SKPaint { IsAntialias = true };
        // The halo ends at 0.7 of the radius, so the points of the glint reach well beyond it.
        paint.Shader = SKShader.CreateRadialGradient(c, radius * 0.7f, new[] { color.WithAlpha(150), color.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        canvas.DrawCircle(c, radius * 0.7f, paint);
        paint.Shader = null;
        paint.Color = color;
        using var glint = TilePainter.Star(c, 4, radius * 0.98f, radius * 0.16f, -90);
        canvas.DrawPath(glint, paint);
    }

    // Particle sprites are white so that each effect tints them its own colour.

    private void Streak(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        var color = r.Color("fill", "white");
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = Vertical(0, h, color.WithAlpha(0), color, color.WithAlpha(0));
        // The corner radius is half of the streak's width of 0.6 w, which rounds its ends fully.
        canvas.DrawRoundRect(new SKRect(w * 0.2f, 1, w * 0.8f, h - 1), w * 0.3f, w * 0.3f, paint);
    }

    private void SoftStar(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        // The 3 pixels left free give the blurred edge room to fade before the sprite ends.
        float radius = Math.Min(w, h) / 2 - 3;
        using var star = TilePainter.Star(new SKPoint(w / 2, h / 2 + radius * 0.06f), 5, radius, radius * 0.45f, -90);
        using var paint = new SKPaint { IsAntialias = true, Color = r.Color("fill", "white"), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f) };
        canvas.DrawPath(star, paint);
    }

    private void Confetti(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        var color = r.Color("fill", "white");
        using var paint = new SKPaint { IsAntialias = true };
        // The first two stops are equal, so the upper half is flat and only the lower half
        // darkens.
        paint.Shader = Vertical(1, h - 1, color, color, TilePainter.Darken(color, 0.25f));
        canvas.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), Math.Min(w, h) * 0.25f, Math.Min(w, h) * 0.25f, paint);
    }

    private void Beam(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        var color = r.Color("fill", "white");
        using var outline = new SKPathBuilder();
        outline.MoveTo(w / 2, 0);
        // The curve does not reach its control points: at mid-height it lies at 0.8 w, and its
        // mirror at 0.2 w. The remaining fifth on either side is room for the blur.
        outline.CubicTo(w * 0.9f, h * 0.3f, w * 0.9f, h * 0.7f, w / 2, h);
        outline.CubicTo(w * 0.1f, h * 0.7f, w * 0.1f, h * 0.3f, w / 2, 0);
        outline.Close();
        using var path = outline.Detach();
        using var paint = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.08f) };
        paint.Shader = Vertical(0, h, color.WithAlpha(0), color.WithAlpha(230), color.WithAlpha(0));
        canvas.DrawPath(path, paint);
    }

    private void Marker(SKCanvas canvas, SpriteRecipe r, float w, float h)
    {
        // A map pin pointing down at the level it marks.
        var fill = r.Color("fill", "red");
        var dark = DarkOf(r, r.Text("fill", "red"));
        // The head is sized by the width alone, so the sprite must be taller than two radii plus 6
        // for a point to show: above 90 for a width of 100.
        float radius = w * 0.42f;
        var c = new SKPoint(w / 2, radius + 3);
        // The pin is a circle running into a point: two tangent-ish lines from the circle's lower sides.
        using var pin = new SKPathBuilder();
        pin.MoveTo(c.X - radius * 0.72f, c.Y + radius * 0.7f);
        // Angles run clockwise from the right, so the arc starts at the lower left, passes over
        // the top and ends at the lower right. Passing false joins it to the start point above
        // instead of opening a new contour, which keeps the pin one closed shape.
        pin.ArcTo(new SKRect(c.X - radius, c.Y - radius, c.X + radius, c.Y + radius), 135, 270, false);
        pin.LineTo(c.X, h - 3);
        pin.Close();
        using var path = pin.Detach();
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeJoin = SKStrokeJoin.Round, Color = dark };
        canvas.DrawPath(path, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Shader = Vertical(0, h, TilePainter.Lighten(fill, 0.3f), fill);
        canvas.DrawPath(path, paint);
        paint.Shader = null;
        // The star comes last, centred on the head and not on the whole pin, and 0.62 of the
        // radius keeps its outline within the circle.
        StarShape(canvas, c, radius * 0.62f, true);
    }
}
