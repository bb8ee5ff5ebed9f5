/*
 * Turns an icon name into a list of vector parts and paints them on a Skia canvas. Build creates
 * new paths on every call through the small shape helpers, and its caller owns them and disposes
 * each one once. Draw goes over the list twice, first for the outline and then for the colours, so
 * the order of parts in Build is their stacking order. Knows asks the same Build, so it accepts
 * exactly the names Draw accepts. NAMES is a separate list: a new icon needs an entry there as
 * well as a case in Build.
 */
using SkiaSharp;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// The game's icons, drawn in a 100 x 100 unit box as filled and stroked parts: every part is first
/// drawn wide in the outline colour, then in the fill colour, which gives all icons the same
/// chunky outlined look; details (key holes, clock hands) go on top in the outline colour.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// Fill and Stroke parts take part in the outline pass. The two Detail kinds skip it and are
    /// painted only in the second pass, in the outline colour.
    /// </summary>
    private enum Kind { Fill, Stroke, Detail, DetailStroke }

    /// <summary>
    /// The width is in icon units and counts only for the two stroke kinds. Copies of a Part share
    /// one SKPath, so disposing it through one copy ends it for all.
    /// </summary>
    private readonly record struct Part(SKPath path, Kind kind, float width);

    /// <summary>Every icon name the painter knows, for the recipe checks.</summary>
    public static readonly string[] NAMES =
    {
        "prompt", "shuffle", "stick", "clean", "lock", "key", "clock", "plane", "menu", "settings",
        "sound_on", "sound_off", "music", "close", "plus", "check", "play", "pause", "home", "restart",
        "back", "video", "gift", "hand", "globe", "star", "arrow_down", "arrow_right", "cart", "trophy", "mail", "exit", "chevron", "tiles",
    };

    /// <summary>Draws <paramref name="icon"/> into <paramref name="box"/> (kept square, centred).</summary>
    public static void Draw(SKCanvas canvas, string icon, SKRect box, SKColor fill, SKColor outline, float outlineUnits = 9f, string where = null)
    {
        // This throws before the canvas is saved or the paint created, so an unknown name leaves
        // the canvas untouched.
        var parts = Build(icon) ?? throw new BuildException((where ?? "icon") + ": unknown icon '" + icon + "'");
        float size = Math.Min(box.Width, box.Height);
        canvas.Save();
        canvas.Translate(box.MidX - size / 2, box.MidY - size / 2);
        // From here all lengths are icon units, stroke widths included: in a 50 pixel box the
        // default outline of 9 comes out as 4.5 pixels.
        canvas.Scale(size / 100f);
        using var paint = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        // All outlines go down before any fill colour, so overlapping parts merge into one
        // silhouette without seams between them. Zero or less skips only this pass; details still
        // use the outline colour.
        if (outlineUnits > 0)
        {
            paint.Color = outline;
            foreach (var p in parts)
            {
                if (p.kind is Kind.Detail or Kind.DetailStroke) continue;
                paint.Style = SKPaintStyle.Stroke;
                // The stroke is centred on the path, so half of outlineUnits shows on each side: a
                // stroke of 10 is drawn 19 wide here and leaves a 4.5 rim once covered. A filled
                // shape likewise keeps 4.5 outside its edge.
                paint.StrokeWidth = (p.kind == Kind.Stroke ? p.width : 0) + outlineUnits;
                canvas.DrawPath(p.path, paint);
                if (p.kind == Kind.Fill)
                {
                    paint.Style = SKPaintStyle.Fill;
                    canvas.DrawPath(p.path, paint);
                }
            }
        }
        // The paint is shared with the pass above, so each kind sets its own style and colour, and
        // its width when it strokes.
        foreach (var p in parts)
        {
            switch (p.kind)
            {
                case Kind.Fill: paint.Style = SKPaintStyle.Fill; paint.Color = fill; break;
                case Kind.Stroke: paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = p.width; paint.Color = fill; break;
                case Kind.Detail: paint.Style = SKPaintStyle.Fill; paint.Color = outline; break;
                case Kind.DetailStroke: paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = p.width; paint.Color = outline; break;
            }
            canvas.DrawPath(p.path, paint);
        }
        foreach (var p in parts) p.path.Dispose();
        canvas.Restore();
    }

    /// <summary>Whether the painter draws this icon.</summary>
    public static bool Knows(string icon)
    {
        // Builds the whole icon just to see whether a case exists, so the paths have to be
        // released again.
        var parts = Build(icon);
        if (parts == null) return false;
        foreach (var p in parts) p.path.Dispose();
        return true;
    }

    private static Part F(SKPath p) => new(p, Kind.Fill, 0);
    private static Part S(SKPath p, float w) => new(p, Kind.Stroke, w);
    private static Part D(SKPath p) => new(p, Kind.Detail, 0);
    private static Part DS(SKPath p, float w) => new(p, Kind.DetailStroke, w);

    /// <summary>
    /// Takes flat x, y pairs, so the count must be even and at least one pair given; an odd count
    /// runs past the end of the array. Close adds the edge back to the first point.
    /// </summary>
    private static SKPath Poly(params float[] xy)
    {
        var p = new SKPathBuilder();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p.Detach();
    }

    /// <summary>
    /// Like Poly but left open, so that a stroke ends in round caps that reach half its width
    /// beyond the end points.
    /// </summary>
    private static SKPath Line(params float[] xy)
    {
        var p = new SKPathBuilder();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p.Detach();
    }

    private static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPathBuilder();
        p.AddCircle(x, y, r);
        return p.Detach();
    }

    private static SKPath Round(float l, float t, float r, float b, float radius)
    {
        var p = new SKPathBuilder();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p.Detach();
    }

    /// <summary>
    /// Angles are in degrees, from the right-hand side and clockwise on screen: a start of -50 with
    /// a sweep of 100 runs from upper right to lower right.
    /// </summary>
    private static SKPath Arc(float cx, float cy, float r, float start, float sweep)
    {
        var p = new SKPathBuilder();
        p.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, sweep);
        return p.Detach();
    }

    /// <summary>
    /// Coordinates run from 0 to 100 with y downwards. An unknown name, or null, gives null, which
    /// Draw turns into an exception and Knows into false.
    /// </summary>
    private static Part[] Build(string icon)
    {
        switch (icon)
        {
            case "prompt":
                return new[]
                {
                    F(Circle(50, 40, 27)), F(Round(37, 58, 63, 74, 4)), F(Round(40, 76, 60, 88, 5)),
                    DS(Line(42, 44, 50, 36, 58, 44), 4), DS(Line(50, 36, 50, 64), 4),
                };
            case "shuffle":
            {
                // The two curves swap heights, 30 to 70 and 70 to 30, and end at x 76, inside the
                // arrowheads that begin at x 72, so no gap shows at the joint.
                var a = new SKPathBuilder(); a.MoveTo(12, 30); a.CubicTo(42, 30, 50, 70, 76, 70);
                var b = new SKPathBuilder(); b.MoveTo(12, 70); b.CubicTo(42, 70, 50, 30, 76, 30);
                return new[] { S(a.Detach(), 10), S(b.Detach(), 10), F(Poly(72, 16, 92, 30, 72, 44)), F(Poly(72, 56, 92, 70, 72, 84)) };
            }
            case "stick":
                return new[] { S(Line(18, 84, 58, 44), 12), F(TilePainter.Star(new SKPoint(66, 34), 5, 26, 11, -90)) };
            case "clean":
                return new[]
                {
                    S(Line(76, 10, 52, 50), 10), F(Poly(36, 46, 66, 60, 58, 90, 16, 76)),
                    DS(Line(30, 64, 24, 78), 3), DS(Line(42, 68, 38, 84), 3), DS(Line(54, 70, 52, 86), 3),
                };
            case "lock":
            {
                var shackle = new SKPathBuilder();
                // The left leg ends at (32, 34), exactly where the half circle starts, so the path
                // stays continuous. Both legs reach y 48, below the body's top at 44, and the body
                // drawn later hides their ends.
                shackle.MoveTo(32, 48); shackle.LineTo(32, 34); shackle.ArcTo(new SKRect(32, 16, 68, 52), 180, 180, false); shackle.LineTo(68, 48);
                return new[] { S(shackle.Detach(), 10), F(Round(20, 44, 80, 90, 9)), D(Circle(50, 62, 7)), D(Round(47, 62, 53, 78, 2)) };
            }
            case "key":
                // Stroking the circle makes a ring from radius 10 to 20. The default outline
                // narrows the hole to 5.5 but leaves it transparent.
                return new[]
                {
                    S(Circle(28, 50, 15), 10), F(Round(42, 45, 90, 55, 3)), F(Round(70, 53, 78, 68, 2)), F(Round(82, 53, 90, 64, 2)),
                };
            case "clock":
                return new[]
                {
                    F(Round(42, 6, 58, 16, 3)), F(Circle(50, 56, 36)), DS(Line(50, 56, 50, 34), 6), DS(Line(50, 56, 66, 64), 6),
                    D(Circle(50, 56, 4)),
                };
            case "plane":
                return new[] { F(Poly(8, 50, 92, 14, 64, 88, 48, 60)), F(Poly(48, 60, 92, 14, 44, 80)), DS(Line(48, 60, 90, 16), 3) };
            case "menu":
                return new[] { S(Line(20, 28, 80, 28), 13), S(Line(20, 50, 80, 50), 13), S(Line(20, 72, 80, 72), 13) };
            case "settings":
            {
                var gear = new SKPathBuilder();
                for (int i = 0; i < 32; i++)
                {
                    // The 32 points lie 11.25 degrees apart and change radius in pairs: i = 0, 1
                    // at 42, i = 2, 3 at 32, and so on. Four points make a tooth and a gap, which
                    // gives 8 teeth.
                    double a = i * Math.PI / 16;
                    float r = (i / 2) % 2 == 0 ? 42 : 32;
                    float x = 50 + (float)Math.Cos(a) * r, y = 50 + (float)Math.Sin(a) * r;
                    if (i == 0) gear.MoveTo(x, y); else gear.LineTo(x, y);
                }
                gear.Close();
                return new[] { F(gear.Detach()), D(Circle(50, 50, 13)) };
            }
            case "sound_on":
                return new[] { F(Poly(10, 38, 30, 38, 52, 18, 52, 82, 30, 62, 10, 62)), S(Arc(52, 50, 16, -50, 100), 7), S(Arc(52, 50, 32, -50, 100), 7) };
            case "sound_off":
                return new[] { F(Poly(10, 38, 30, 38, 52, 18, 52, 82, 30, 62, 10, 62)), S(Line(64, 36, 90, 64), 9), S(Line(90, 36, 64, 64), 9) };
            case "music":
                // One open line forms both stems and the beam, each stem overlapping the edge of
                // its note head.
                return new[] { F(Circle(30, 74, 13)), F(Circle(72, 66, 13)), S(Line(40, 74, 40, 20, 82, 12, 82, 66), 8) };
            case "close":
                return new[] { S(Line(24, 24, 76, 76), 15), S(Line(76, 24, 24, 76), 15) };
            case "plus":
                return new[] { S(Line(50, 18, 50, 82), 16), S(Line(18, 50, 82, 50), 16) };
            case "check":
                return new[] { S(Line(18, 52, 42, 76, 84, 26), 15) };
            case "play":
                return new[] { F(Poly(30, 14, 86, 50, 30, 86)) };
            case "pause":
                return new[] { F(Round(24, 16, 42, 84, 5)), F(Round(58, 16, 76, 84, 5)) };
            case "home":
                return new[] { F(Poly(50, 10, 92, 48, 80, 48, 80, 88, 20, 88, 20, 48, 8, 48)), D(Round(42, 60, 58, 88, 3)) };
            case "restart":
                // The arc runs from -60 to 240 degrees, leaving a 60 degree gap at the top; the
                // arrowhead covers its starting end near (65, 26).
                return new[] { S(Arc(50, 52, 30, -60, 300), 11), F(Poly(60, 6, 84, 26, 56, 38)) };
            case "back":
                // The shaft stops at x 26, short of the tip at 12, because its round cap reaches 7
                // units further and would blunt the point.
                return new[] { S(Line(82, 50, 26, 50), 14), F(Poly(12, 50, 44, 20, 44, 80)) };
            case "mail":
                return new[] { F(Round(10, 24, 90, 78, 8)), DS(Line(14, 30, 50, 56, 86, 30), 6) };
            case "exit":
                return new[] { F(Poly(14, 12, 56, 12, 56, 88, 14, 88)), D(Circle(46, 52, 5)), S(Line(62, 50, 86, 50), 11), F(Poly(96, 50, 78, 32, 78, 68)) };
            // Both fills have the same colour and would run together, so the front tile's edge is
            // stroked again as a detail.
            case "tiles":
                // Two tiles leaning on each other: the tile styles.
                return new[]
                {
                    F(Round(12, 26, 52, 88, 8)), F(Round(42, 10, 86, 76, 8)), DS(Round(42, 10, 86, 76, 8), 6),
                    DS(Circle(64, 43, 11), 5), D(Circle(64, 43, 4)), DS(Line(20, 40, 34, 40), 4),
                };
            case "chevron":
                return new[] { S(Line(36, 18, 68, 50, 36, 82), 16) };
            case "arrow_right":
                return new[] { S(Line(18, 50, 74, 50), 14), F(Poly(88, 50, 56, 20, 56, 80)) };
            case "arrow_down":
                return new[] { S(Line(50, 10, 50, 60), 16), F(Poly(50, 92, 16, 52, 84, 52)) };
            case "video":
                return new[] { F(Round(8, 26, 66, 74, 10)), F(Poly(66, 46, 92, 28, 92, 72, 66, 54)), D(Poly(28, 38, 48, 50, 28, 62)) };
            case "gift":
                return new[]
                {
                    F(Round(14, 40, 86, 56, 4)), F(Round(20, 56, 80, 90, 4)), DS(Line(50, 40, 50, 90), 8),
                    S(Arc(38, 32, 10, 180, 270), 6), S(Arc(62, 32, 10, 90, 270), 6),
                };
            // Neighbouring fingers overlap by 2 units, such as x 42 to 44, and merge when filled;
            // the detail lines at x 43, 57 and 71 part them again.
            case "hand":
                // A pointing hand: the index finger up at the left, the other three folded over the palm.
                return new[]
                {
                    F(Round(26, 4, 44, 62, 9)), F(Round(42, 38, 58, 64, 8)), F(Round(56, 42, 72, 68, 8)), F(Round(70, 48, 86, 72, 8)),
                    F(Round(22, 54, 86, 96, 18)), F(Round(8, 56, 30, 80, 10)),
                    DS(Line(43, 44, 43, 60), 3), DS(Line(57, 48, 57, 64), 3), DS(Line(71, 54, 71, 68), 3), DS(Line(30, 62, 24, 72), 3),
                };
            case "globe":
            {
                // The oval spans y 12 to 88, the same as the circle of radius 38 around 50, so the
                // meridian meets the rim at both poles.
                var meridian = new SKPathBuilder(); meridian.AddOval(new SKRect(34, 12, 66, 88));
                return new[] { F(Circle(50, 50, 38)), DS(meridian.Detach(), 4), DS(Line(12, 50, 88, 50), 4), DS(Line(50, 12, 50, 88), 4) };
            }
            case "star":
                return new[] { F(TilePainter.Star(new SKPoint(50, 54), 5, 44, 19, -90)) };
            case "cart":
                return new[] { F(Poly(10, 20, 24, 20, 32, 64, 80, 64, 88, 32, 28, 32)), F(Circle(36, 80, 8)), F(Circle(74, 80, 8)) };
            case "trophy":
                // The handles are half circles opening towards the cup, the left one from 90 to
                // 270 degrees and the right one from -90 to 90.
                return new[]
                {
                    F(Poly(26, 12, 74, 12, 70, 48, 58, 60, 42, 60, 30, 48)), S(Arc(26, 30, 14, 90, 180), 6), S(Arc(74, 30, 14, -90, 180), 6),
                    F(Round(44, 58, 56, 76, 2)), F(Round(30, 76, 70, 90, 4)),
                };
            default: return null;
        }
    }
}
