// Paths are built point by point, as the shapes are described; the builder form adds nothing here.
#pragma warning disable CS0618

using SkiaSharp;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// Paints a chapter's scene from its layers, and the props that stand on the route boards. Shapes
/// are flat with soft edges: they read well at the size the window shows them and they compress to
/// small pictures. Positions are fractions of the picture (y from the top), sizes fractions of its
/// width, so one scene paints a full-screen background, a banner window and a picture alike.
/// </summary>
public static class ScenePainter
{
    /// <summary>Every kind of layer a scene may use.</summary>
    public static readonly string[] LAYERS =
    {
        "sky", "sun", "moon", "clouds", "stars", "hills", "mountains", "mist", "sea", "ground",
        "trees", "palms", "bamboo", "flowers", "leaves", "lanterns", "landmark",
    };

    /// <summary>Every kind of prop a route board may scatter.</summary>
    public static readonly string[] PROPS = { "tree", "palm", "bamboo", "flowers", "shells", "leaves", "lanterns", "stars" };

    /// <summary>Paints every layer of <paramref name="scene"/> over a <paramref name="w"/> x <paramref name="h"/> area at the origin.</summary>
    public static void PaintScene(SKCanvas canvas, ChapterScene scene, float w, float h)
    {
        // Layers paint in list order, so a later one covers an earlier one. The index is part of
        // the seed as well as the order: inserting, removing or moving a layer changes the scatter
        // of those whose index shifts.
        for (int i = 0; i < scene.layers.Count; i++)
        {
            // One stream of chance per layer: editing one layer leaves the scatter of the others alone.
            var random = new Random(scene.seed * 7919 + i);
            PaintLayer(canvas, scene.layers[i], w, h, random);
        }
    }

    /// <summary>
    /// The switch on the layer's kind decides the drawing. The random stream is consumed in the
    /// order the arguments are written, so reordering, adding or dropping a Next or Between call
    /// changes the picture that a given seed paints.
    /// </summary>
    private static void PaintLayer(SKCanvas canvas, SceneLayer layer, float w, float h, Random random)
    {
        // These shared settings are read before the kind is known, so one of the wrong type stops
        // the build even for a kind that does not use it. They turn fractions into pixels: with w
        // = 1000 and h = 500, the defaults put x at 500, y at 250 and size at 50.
        float x = layer.Number("x", 0.5f) * w;
        float y = layer.Number("y", 0.5f) * h;
        float size = layer.Number("size", 0.05f) * w;
        float top = layer.Number("top", 0f) * h;
        float bottom = layer.Number("bottom", 1f) * h;
        // With no "count" the result is 0 and the scattering kinds draw nothing; only mountains
        // raise it to 1.
        int count = layer.Count("count", 0);
        switch (layer.draw)
        {
            case "sky":
                // The gradient supplies the colour. The paint stays opaque white because its alpha
                // would still scale what the shader produces.
                using (var paint = Fill(SKColors.White))
                {
                    paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                        new[] { layer.Color("upper"), layer.Color("lower") }, null, SKShaderTileMode.Clamp);
                    canvas.DrawRect(0, 0, w, h, paint);
                }
                break;
            case "sun":
                // The halo goes first so that the solid disc covers its middle and only the outer
                // rings remain visible.
                Halo(canvas, x, y, size, layer.Color("color"));
                using (var paint = Fill(layer.Color("color"))) canvas.DrawCircle(x, y, size, paint);
                break;
            case "moon":
                Halo(canvas, x, y, size, layer.Color("color"));
                using (var paint = Fill(layer.Color("color"))) canvas.DrawCircle(x, y, size, paint);
                // The two craters use the moon's own colour darkened by a tenth, so they follow
                // whatever colour the recipe names. Their offsets and radii are parts of size,
                // which keeps both inside the disc.
                using (var paint = Fill(Shade(layer.Color("color"), 0.9f)))
                {
                    canvas.DrawCircle(x - size * 0.3f, y - size * 0.2f, size * 0.2f, paint);
                    canvas.DrawCircle(x + size * 0.35f, y + size * 0.3f, size * 0.14f, paint);
                }
                break;
            case "clouds":
                for (int i = 0; i < count; i++)
                {
                    // The width is cut into count equal slots and each cloud lands in the middle
                    // part of its own, so clouds spread out without looking regular. With count =
                    // 4 and w = 1000, the first centre falls between 75 and 175 and the second
                    // between 325 and 425.
                    float cx = (i + 0.3f + Next(random) * 0.4f) / Math.Max(1, count) * w;
                    Cloud(canvas, cx, Between(random, top, bottom), size * (0.8f + Next(random) * 0.5f), layer.Color("color"));
                }
                break;
            case "stars":
                // Stars have no slots: x may be anywhere across the width, so they can cluster.
                // Sizes run from 0.6 to 1.4 of the setting.
                for (int i = 0; i < count; i++)
                    Sparkle(canvas, Next(random) * w, Between(random, top, bottom), size * (0.6f + Next(random) * 0.8f), layer.Color("color"));
                break;
            case "hills":
                // Here y is the middle line of the ridge and "amp" the largest rise or dip from
                // it, as a fraction of the height.
                Hills(canvas, w, h, y, layer.Number("amp", 0.03f) * h, layer.Count("waves", 2), random, layer.Color("color"));
                break;
            case "mountains":
                // "size" is read again with another meaning: a fraction of the height with a
                // default of 0.2, so h = 500 gives 100 pixels. At least one mountain must be
                // passed on, because Mountains divides by the count.
                Mountains(canvas, w, h, y, layer.Number("size", 0.2f) * h, Math.Max(1, count), random, layer.Color("color"));
                break;
            case "mist":
                using (var paint = Fill(SKColors.White))
                {
                    // The band is centred on y and 0.12 of the height tall: with h = 500 and y =
                    // 300 it runs from 270 to 330. Its outer stops keep the mist's own red, green
                    // and blue with zero alpha, so it fades out without shifting to another hue.
                    var mist = layer.Color("color");
                    paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - 0.06f * h), new SKPoint(0, y + 0.06f * h),
                        new[] { mist.WithAlpha(0), mist, mist.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
                    canvas.DrawRect(0, y - 0.06f * h, w, 0.12f * h, paint);
                }
                break;
            case "sea":
                Sea(canvas, w, h, y, random, layer.Color("color"), layer.Color("foam"));
                break;
            case "ground":
                // Ground is a nearly flat ridge from the same routine as hills. The wave setting
                // is fixed at 2, so a "waves" entry on a ground layer has no effect.
                Hills(canvas, w, h, y, layer.Number("amp", 0.008f) * h, 2, random, layer.Color("color"));
                break;
            case "trees":
            case "palms":
                for (int i = 0; i < count; i++)
                {
                    // Positions are drawn from the middle 60 percent of each slot, which keeps
                    // neighbours apart while breaking up the row. All of them stand on the same
                    // line y.
                    float tx = (i + 0.2f + Next(random) * 0.6f) / Math.Max(1, count) * w;
                    float s = size * (0.8f + Next(random) * 0.4f);
                    // Palm takes one more random draw than Tree, for its lean, so switching a
                    // layer between the two kinds also moves the plants after the first.
                    if (layer.draw == "trees") Tree(canvas, tx, y, s, layer.Color("color"), layer.Color("shade"), layer.Color("trunk"));
                    else Palm(canvas, tx, y, s, layer.Color("color"), layer.Color("shade"), layer.Color("trunk"), Next(random) < 0.5f);
                }
                break;
            case "bamboo":
                for (int i = 0; i < count; i++)
                {
                    // A stem may stand anywhere in its slot, edges included, so two neighbours can
                    // nearly touch and the row reads as a thicket.
                    float bx = (i + Next(random)) / Math.Max(1, count) * w;
                    // "size" is again a fraction of the height here, default 0.3, varied from 0.7
                    // to 1.2 of that. The thickness depends on the picture width alone, so tall
                    // and short stems are equally thick.
                    Bamboo(canvas, bx, y, layer.Number("size", 0.3f) * h * (0.7f + Next(random) * 0.5f), w * 0.022f, layer.Color("color"), layer.Color("shade"), random);
                }
                break;
            case "flowers":
                for (int i = 0; i < count; i++)
                    Flower(canvas, Next(random) * w, Between(random, top, bottom), size * (0.8f + Next(random) * 0.4f), layer.Color("color"), layer.Color("center"));
                break;
            case "leaves":
                // Five draws are used for one leaf, in this order: x, y, size, angle, colour. Only
                // the colour that the last draw picks is looked up.
                for (int i = 0; i < count; i++)
                    Leaf(canvas, Next(random) * w, Between(random, top, bottom), size * (0.8f + Next(random) * 0.5f), Next(random) * 360f, Next(random) < 0.5f ? layer.Color("color") : layer.Color("center"));
                break;
            case "lanterns":
                for (int i = 0; i < count; i++)
                {
                    float lx = (i + 0.25f + Next(random) * 0.5f) / Math.Max(1, count) * w;
                    float ly = Between(random, top, bottom);
                    // The cord hangs from the top edge of the picture to the top of the lantern's
                    // body, which reaches one size above its centre. It is drawn first so that the
                    // lantern and its glow lie over its end.
                    using (var line = Stroke(new SKColor(40, 30, 30, 150), Math.Max(1f, size * 0.06f))) canvas.DrawLine(lx, 0, lx, ly - size, line);
                    Lantern(canvas, lx, ly, size, layer.Color("color"), layer.Color("center"));
                }
                break;
            case "landmark":
                // The size passed on is the width-based one, so without a "size" setting a
                // landmark is scaled to a twentieth of the picture's width.
                Landmark(canvas, layer, x, y, size);
                break;
            default:
                // LAYERS only feeds this message; the cases above decide what is accepted. A new
                // kind needs both a case and an entry in the list.
                throw new BuildException(layer.where + ": unknown layer (one of: " + string.Join(", ", LAYERS) + ")");
        }
    }

    /// <summary>Draws one board prop of kind <paramref name="prop"/> standing at (x, y) with size <paramref name="size"/> pixels.</summary>
    public static void PaintProp(SKCanvas canvas, SceneLayer prop, float x, float y, float size, Random random)
    {
        // Position and size come from the caller in pixels, and the prop itself supplies only its
        // kind and colours. Standing props get their shadow first so that they cover its middle.
        switch (prop.draw)
        {
            case "tree":
                Shadow(canvas, x, y, size * 0.8f);
                Tree(canvas, x, y, size, prop.Color("color"), prop.Color("shade"), prop.Color("trunk"));
                break;
            case "palm":
                Shadow(canvas, x, y, size * 0.7f);
                Palm(canvas, x, y, size, prop.Color("color"), prop.Color("shade"), prop.Color("trunk"), Next(random) < 0.5f);
                break;
            case "bamboo":
                Shadow(canvas, x, y, size * 0.45f);
                // Three stems form a clump, the middle one tallest and the outer two shorter and
                // slightly lower. With size = 100, the heights are 100, 130 and 100, at offsets of
                // -22, 0 and 22 pixels.
                for (int i = -1; i <= 1; i++)
                    Bamboo(canvas, x + i * size * 0.22f, y + Math.Abs(i) * size * 0.05f, size * (1.3f - Math.Abs(i) * 0.3f), size * 0.11f, prop.Color("color"), prop.Color("shade"), random);
                break;
            case "flowers":
                // The three blooms scatter around (x, y), up to one size to either side and half a
                // size up or down, so the group spreads wider than a single bloom.
                for (int i = 0; i < 3; i++)
                    Flower(canvas, x + (Next(random) - 0.5f) * size * 2f, y + (Next(random) - 0.5f) * size, size * (0.7f + Next(random) * 0.4f), prop.Color("color"), prop.Color("center"));
                break;
            case "shells":
                Shell(canvas, x, y, size, prop.Color("color"), prop.Color("center"));
                break;
            case "leaves":
                Leaf(canvas, x, y, size, Next(random) * 360f, Next(random) < 0.5f ? prop.Color("color") : prop.Color("center"));
                break;
            case "lanterns":
                Shadow(canvas, x, y, size * 0.5f);
                // The post rises 2.2 sizes from the ground, while the lantern is centred at 2.4
                // with a radius of 0.8 and so its body starts at 1.6. Drawing the post first hides
                // its top behind the lantern.
                using (var post = Fill(new SKColor(60, 40, 40)))
                    canvas.DrawRect(x - size * 0.08f, y - size * 2.2f, size * 0.16f, size * 2.2f, post);
                Lantern(canvas, x, y - size * 2.4f, size * 0.8f, prop.Color("color"), prop.Color("center"));
                break;
            case "stars":
                Sparkle(canvas, x, y, size, prop.Color("color"));
                break;
            default:
                // As with layers, PROPS only supplies the text here, so it must be kept in step
                // with the cases. Some names differ from the scene's: "tree" and "palm" here,
                // "trees" and "palms" there.
                throw new BuildException(prop.where + ": unknown board prop (one of: " + string.Join(", ", PROPS) + ")");
        }
    }

    // ---- shapes ----

    internal static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps extend a line by half its width beyond both ends, which gives fronds, foam and
    /// joints their soft tips. The caller disposes the returned paint.
    /// </summary>
    internal static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Factors below 1 darken and factors above 1 lighten; alpha is kept. The clamp is needed for
    /// lightening: 200 at 1.4 gives 280, which does not fit a byte and is held at 255.
    /// </summary>
    internal static SKColor Shade(SKColor c, float f) =>
        new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255), c.Alpha);

    /// <summary>
    /// Blends from a at t = 0 to b at t = 1, alpha included, and cuts off the fraction: 100 towards
    /// 255 at 0.18 gives 127. There is no clamp, so t must stay within 0 to 1.
    /// </summary>
    internal static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Each call advances the layer's stream by one. The narrowing to float can round a value just
    /// under 1 up to exactly 1, so the result must not be used as an index without a bound.
    /// </summary>
    private static float Next(Random random) => (float)random.NextDouble();

    /// <summary>
    /// Works with the bounds in either order. Equal bounds return that value but still consume one
    /// draw, so the rest of the scatter stays the same.
    /// </summary>
    private static float Between(Random random, float a, float b) => a + (b - a) * Next(random);

    /// <summary>
    /// Two faint discs overlap, so the glow is stronger out to 1.6 radii and weaker from there to
    /// 2.3. WithAlpha replaces any alpha in the recipe's colour.
    /// </summary>
    private static void Halo(SKCanvas canvas, float x, float y, float r, SKColor color)
    {
        using var paint = Fill(color.WithAlpha(50));
        canvas.DrawCircle(x, y, r * 1.6f, paint);
        paint.Color = color.WithAlpha(28);
        canvas.DrawCircle(x, y, r * 2.3f, paint);
    }

    /// <summary>A soft oval shadow under something standing at (x, y).</summary>
    internal static void Shadow(SKCanvas canvas, float x, float y, float r)
    {
        using var paint = Fill(new SKColor(40, 30, 20, 45));
        // The last two numbers are half-axes: r = 100 gives an oval 200 wide and 64 tall, flat
        // enough to read as lying on the ground.
        canvas.DrawOval(x, y, r, r * 0.32f, paint);
    }

    private static void Cloud(SKCanvas canvas, float x, float y, float r, SKColor color)
    {
        // Three puffs sit on a rounded bar whose ends and underside line up with them: the bar
        // spans -1.5r to 1.6r and ends at y + 0.75r, as do the outer puffs. That gives the cloud a
        // flat base. The parts overlap, so a translucent colour would show darker seams.
        using var paint = Fill(color);
        canvas.DrawCircle(x - r * 0.9f, y + r * 0.15f, r * 0.6f, paint);
        canvas.DrawCircle(x, y - r * 0.15f, r * 0.85f, paint);
        canvas.DrawCircle(x + r * 0.95f, y + r * 0.1f, r * 0.65f, paint);
        canvas.DrawRoundRect(x - r * 1.5f, y + r * 0.05f, r * 3.1f, r * 0.7f, r * 0.35f, r * 0.35f, paint);
    }

    private static void Sparkle(SKCanvas canvas, float x, float y, float r, SKColor color)
    {
        using var path = new SKPath();
        // The four curves all use the centre as control point, which pulls the sides inward and
        // leaves four sharp tips at distance r.
        path.MoveTo(x, y - r);
        path.QuadTo(x, y, x + r, y);
        path.QuadTo(x, y, x, y + r);
        path.QuadTo(x, y, x - r, y);
        path.QuadTo(x, y, x, y - r);
        path.Close();
        using var paint = Fill(color);
        canvas.DrawPath(path, paint);
    }

    private static void Hills(SKCanvas canvas, float w, float h, float baseY, float amp, int waves, Random random, SKColor color)
    {
        // The random phases slide the two waves sideways, so layers with equal settings get
        // different ridges.
        float phase1 = Next(random) * 6.283f, phase2 = Next(random) * 6.283f;
        using var path = new SKPath();
        path.MoveTo(0, h);
        const int STEPS = 64;
        // The loop includes STEPS itself, giving 65 points, so the last lies exactly on the right
        // edge and the shape closes along the bottom without a gap.
        for (int i = 0; i <= STEPS; i++)
        {
            float t = i / (float)STEPS;
            // The weights add up to 1, so the ridge stays within amp of baseY. The wave setting
            // counts half periods across the width: 2 gives one full slow swing, with a weaker
            // wave of 5 half periods over it.
            float wave = MathF.Sin(t * waves * 3.1416f + phase1) * 0.7f + MathF.Sin(t * (waves * 2 + 1) * 3.1416f + phase2) * 0.3f;
            path.LineTo(t * w, baseY - amp * wave);
        }
        path.LineTo(w, h);
        path.Close();
        using var paint = Fill(color);
        canvas.DrawPath(path, paint);
    }

    private static void Mountains(SKCanvas canvas, float w, float h, float baseY, float height, int count, Random random, SKColor color)
    {
        using var paint = Fill(color);
        using var light = Fill(Mix(color, SKColors.White, 0.18f));
        for (int i = 0; i < count; i++)
        {
            // A summit strays at most a quarter slot from the middle of its slot, and half a base
            // is at least 0.75 of a slot. Neighbouring centres are at most 1.5 slots apart, so
            // their feet meet and the range has no gap.
            float cx = (i + 0.5f + (Next(random) - 0.5f) * 0.5f) / count * w;
            float half = w / count * (0.75f + Next(random) * 0.3f);
            // Peaks reach from 0.75 to 1.1 of the given height, so the tallest can stand a little
            // above it.
            float peak = baseY - height * (0.75f + Next(random) * 0.35f);
            using var path = new SKPath();
            path.MoveTo(cx - half, baseY);
            path.QuadTo(cx - half * 0.35f, peak + (baseY - peak) * 0.15f, cx, peak);
            path.QuadTo(cx + half * 0.35f, peak + (baseY - peak) * 0.15f, cx + half, baseY);
            path.Close();
            canvas.DrawPath(path, paint);
            // The lit flank follows the left edge of the mountain backwards, with the same control
            // point, so the two outlines coincide. Change one curve and the other must change too.
            // Its inner edge then returns to the summit.
            using var flank = new SKPath();
            flank.MoveTo(cx, peak);
            flank.QuadTo(cx - half * 0.35f, peak + (baseY - peak) * 0.15f, cx - half, baseY);
            flank.LineTo(cx - half * 0.25f, baseY);
            flank.QuadTo(cx - half * 0.1f, peak + (baseY - peak) * 0.4f, cx, peak);
            flank.Close();
            canvas.DrawPath(flank, light);
        }
        // Fills everything below the feet with the same colour, so the range stands on solid land
        // down to the bottom of the picture.
        canvas.DrawRect(0, baseY, w, h - baseY, paint);
    }

    private static void Sea(SKCanvas canvas, float w, float h, float y, Random random, SKColor color, SKColor foam)
    {
        using (var paint = Fill(color)) canvas.DrawRect(0, y, w, h - y, paint);
        using var line = Stroke(foam.WithAlpha(170), Math.Max(1.5f, w * 0.006f));
        // Six foam marks lie in a strip from 0.02 to 0.10 of the height below the waterline, so
        // they suggest waves near the horizon.
        for (int i = 0; i < 6; i++)
        {
            float wx = Next(random) * w;
            float wy = y + (0.02f + Next(random) * 0.08f) * h;
            float len = w * (0.05f + Next(random) * 0.05f);
            using var path = new SKPath();
            path.MoveTo(wx - len, wy);
            // With the control point a quarter of len above the line, each hump itself rises an
            // eighth of len. Two humps side by side make one mark, 2 * len wide.
            path.QuadTo(wx - len / 2, wy - len * 0.25f, wx, wy);
            path.QuadTo(wx + len / 2, wy - len * 0.25f, wx + len, wy);
            canvas.DrawPath(path, line);
        }
    }

    /// <summary>
    /// The foot of the trunk is at (x, y). The crown rises to about 1.68 * s, so s is a scale and
    /// not the full height.
    /// </summary>
    private static void Tree(SKCanvas canvas, float x, float y, float s, SKColor leaf, SKColor shade, SKColor trunk)
    {
        using (var paint = Fill(trunk)) canvas.DrawRoundRect(x - s * 0.09f, y - s * 0.75f, s * 0.18f, s * 0.75f, s * 0.05f, s * 0.05f, paint);
        // The shaded disc sits lower and to the right and is drawn before the lighter ones, which
        // leave its edge showing as the dark side. The small highlight goes last, at the upper
        // left.
        using (var paint = Fill(shade))
        {
            canvas.DrawCircle(x + s * 0.12f, y - s * 0.95f, s * 0.5f, paint);
        }
        using (var paint = Fill(leaf))
        {
            canvas.DrawCircle(x - s * 0.12f, y - s * 1.05f, s * 0.45f, paint);
            canvas.DrawCircle(x + s * 0.05f, y - s * 1.35f, s * 0.33f, paint);
        }
        using (var paint = Fill(Mix(leaf, SKColors.White, 0.25f))) canvas.DrawCircle(x - s * 0.25f, y - s * 1.2f, s * 0.12f, paint);
    }

    private static void Palm(SKCanvas canvas, float x, float y, float s, SKColor leaf, SKColor shade, SKColor trunk, bool leanLeft)
    {
        float lean = leanLeft ? -1f : 1f;
        // The crown lies to the side of the foot. The trunk's control point is straight above the
        // foot, so the trunk starts upright and then bends over.
        float topX = x + lean * s * 0.3f, topY = y - s * 1.3f;
        using (var paint = Stroke(trunk, s * 0.13f))
        {
            using var path = new SKPath();
            path.MoveTo(x, y);
            path.QuadTo(x, y - s * 0.7f, topX, topY);
            canvas.DrawPath(path, paint);
        }
        for (int i = 0; i < 5; i++)
        {
            // The fronds point at -160, -125, -90, -55 and -20 degrees, evenly to both sides of
            // straight up, since y grows downward.
            float a = (-160f + i * 35f) * MathF.PI / 180f;
            // The added 0.2 * s makes the fronds droop: the outer tips end slightly below the
            // crown while the middle one still rises 0.25 * s above it.
            float ex = topX + MathF.Cos(a) * s * 0.75f, ey = topY + MathF.Sin(a) * s * 0.45f + s * 0.2f;
            using var paint = Stroke(i % 2 == 0 ? leaf : shade, s * 0.16f);
            using var path = new SKPath();
            path.MoveTo(topX, topY);
            path.QuadTo((topX + ex) / 2, topY - s * 0.25f, ex, ey);
            canvas.DrawPath(path, paint);
        }
        using (var paint = Fill(Shade(trunk, 0.8f))) canvas.DrawCircle(topX, topY + s * 0.05f, s * 0.08f, paint);
    }

    private static void Bamboo(SKCanvas canvas, float x, float y, float height, float width, SKColor color, SKColor shade, Random random)
    {
        using (var paint = Fill(color)) canvas.DrawRoundRect(x - width / 2, y - height, width, height, width / 2, width / 2, paint);
        using (var node = Stroke(shade, Math.Max(1f, width * 0.25f)))
        {
            // Joints come at every fifth of the height and stop one width short of the rounded
            // top. A stem 100 tall and 10 wide gets four, at 20, 40, 60 and 80.
            for (float ny = y - height * 0.2f; ny > y - height + width; ny -= height * 0.2f)
                canvas.DrawLine(x - width / 2, ny, x + width / 2, ny, node);
        }
        using var leaf = Fill(shade);
        for (int i = 0; i < 3; i++)
        {
            float ly = y - height * (0.45f + Next(random) * 0.5f);
            float side = Next(random) < 0.5f ? -1f : 1f;
            // The origin moves to a point on the stem, and the oval's centre lies one half-length
            // to the side, so its inner tip touches the stem at any angle. The angle takes the
            // sign of the side, which makes leaves on both sides slope downward. Restore undoes
            // the shift before the next leaf.
            canvas.Save();
            canvas.Translate(x, ly);
            canvas.RotateDegrees(side * (25f + Next(random) * 20f));
            canvas.DrawOval(side * width * 2f, 0, width * 2f, width * 0.55f, leaf);
            canvas.Restore();
        }
    }

    private static void Flower(SKCanvas canvas, float x, float y, float r, SKColor petal, SKColor center)
    {
        using (var paint = Fill(petal))
        {
            for (int i = 0; i < 5; i++)
            {
                // Five petals stand 72 degrees apart. Their distance of 0.55r plus their radius of
                // 0.45r makes the flower reach exactly r.
                float a = i * 72f * MathF.PI / 180f;
                canvas.DrawCircle(x + MathF.Cos(a) * r * 0.55f, y + MathF.Sin(a) * r * 0.55f, r * 0.45f, paint);
            }
        }
        using (var paint = Fill(center)) canvas.DrawCircle(x, y, r * 0.35f, paint);
    }

    private static void Shell(SKCanvas canvas, float x, float y, float r, SKColor color, SKColor line)
    {
        using var path = new SKPath();
        // (x, y) is the middle of the flat lower edge, and the shell rises 1.2r above it.
        path.MoveTo(x - r, y);
        path.QuadTo(x - r, y - r * 1.2f, x, y - r * 1.2f);
        path.QuadTo(x + r, y - r * 1.2f, x + r, y);
        path.Close();
        using (var paint = Fill(color)) canvas.DrawPath(path, paint);
        using var stroke = Stroke(line, Math.Max(1f, r * 0.14f));
        // The three ribs fan out from the middle of the base and stop short of the rim.
        for (int i = -1; i <= 1; i++) canvas.DrawLine(x, y, x + i * r * 0.55f, y - r * 0.95f, stroke);
    }

    private static void Leaf(SKCanvas canvas, float x, float y, float r, float degrees, SKColor color)
    {
        // The leaf is drawn around the origin after moving and turning the canvas, so blade and
        // vein share one angle. Without the Restore, whatever is drawn next would be shifted and
        // turned too.
        canvas.Save();
        canvas.Translate(x, y);
        canvas.RotateDegrees(degrees);
        using (var paint = Fill(color)) canvas.DrawOval(0, 0, r, r * 0.5f, paint);
        using (var vein = Stroke(Shade(color, 0.75f), Math.Max(1f, r * 0.12f))) canvas.DrawLine(-r * 0.9f, 0, r * 0.9f, 0, vein);
        canvas.Restore();
    }

    /// <summary>
    /// Here (x, y) is the centre of the body, not a foot, so callers must lift it by themselves.
    /// The order matters: outer glow, body, the light inside it, then the dark rims over the body's
    /// upper and lower edges.
    /// </summary>
    private static void Lantern(SKCanvas canvas, float x, float y, float r, SKColor body, SKColor glow)
    {
        using (var paint = Fill(glow.WithAlpha(70))) canvas.DrawCircle(x, y, r * 1.7f, paint);
        using (var paint = Fill(body)) canvas.DrawRoundRect(x - r * 0.75f, y - r, r * 1.5f, r * 2f, r * 0.6f, r * 0.6f, paint);
        using (var paint = Fill(glow.WithAlpha(150))) canvas.DrawRoundRect(x - r * 0.35f, y - r * 0.75f, r * 0.7f, r * 1.5f, r * 0.3f, r * 0.3f, paint);
        using (var paint = Fill(new SKColor(60, 40, 40)))
        {
            canvas.DrawRect(x - r * 0.45f, y - r * 1.15f, r * 0.9f, r * 0.25f, paint);
            canvas.DrawRect(x - r * 0.45f, y + r * 0.9f, r * 0.9f, r * 0.25f, paint);
        }
    }

    // ---- landmarks: one building per chapter, standing on (x, y), about s tall ----

    private static void Landmark(SKCanvas canvas, SceneLayer layer, float x, float y, float s)
    {
        // The three colours are read before the kind is checked, so every landmark must name all
        // of them. What the second and third mean depends on the building; for the bridge they are
        // the lanterns' body and glow.
        var main = layer.Color("color");
        var accent = layer.Color("accent");
        var trim = layer.Color("trim");
        // A missing "kind" gives null, which matches no case and so ends in the same error as an
        // unknown one.
        switch (layer.Text("kind"))
        {
            case "windmill": Windmill(canvas, x, y, s, main, accent, trim); break;
            case "lighthouse": Lighthouse(canvas, x, y, s, main, accent, trim); break;
            case "pagoda": Pagoda(canvas, x, y, s, main, accent, trim); break;
            case "gate": Gate(canvas, x, y, s, main, accent, trim); break;
            case "bridge": Bridge(canvas, x, y, s, main, accent, trim); break;
            default: throw new BuildException(layer.where + ": unknown landmark \"kind\" (windmill, lighthouse, pagoda, gate or bridge)");
        }
    }

    /// <summary>
    /// Corners must be given in order around the outline, or the sides cross. The caller owns the
    /// path and must dispose it.
    /// </summary>
    private static SKPath Quad(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4)
    {
        var path = new SKPath();
        path.MoveTo(x1, y1);
        path.LineTo(x2, y2);
        path.LineTo(x3, y3);
        path.LineTo(x4, y4);
        path.Close();
        return path;
    }

    private static void Windmill(SKCanvas canvas, float x, float y, float s, SKColor wall, SKColor roof, SKColor trim)
    {
        using (var tower = Quad(x - s * 0.18f, y, x + s * 0.18f, y, x + s * 0.11f, y - s * 0.62f, x - s * 0.11f, y - s * 0.62f))
        using (var paint = Fill(wall)) canvas.DrawPath(tower, paint);
        using (var cap = Quad(x - s * 0.15f, y - s * 0.6f, x + s * 0.15f, y - s * 0.6f, x + s * 0.02f, y - s * 0.78f, x - s * 0.02f, y - s * 0.78f))
        using (var paint = Fill(roof)) canvas.DrawPath(cap, paint);
        using (var paint = Fill(trim))
        {
            canvas.DrawRoundRect(x - s * 0.05f, y - s * 0.16f, s * 0.1f, s * 0.16f, s * 0.05f, s * 0.05f, paint);
            canvas.DrawCircle(x, y - s * 0.4f, s * 0.035f, paint);
        }
        float hubY = y - s * 0.64f;
        canvas.Save();
        canvas.Translate(x, hubY);
        canvas.RotateDegrees(18f);
        using (var blade = Fill(Mix(wall, trim, 0.15f)))
        using (var edge = Stroke(trim, Math.Max(1f, s * 0.012f)))
        {
            for (int i = 0; i < 4; i++)
            {
                // The turns add up on top of the 18 degree tilt, so the four blades stand at 108,
                // 198, 288 and 18 degrees while the same rectangle is drawn each time.
                canvas.RotateDegrees(90f);
                var rect = new SKRect(s * 0.05f, -s * 0.05f, s * 0.48f, s * 0.05f);
                canvas.DrawRect(rect, blade);
                canvas.DrawRect(rect, edge);
            }
        }
        // The hub is placed in picture coordinates, so the turned canvas must be restored first.
        // Drawn last, it covers the inner ends of the blades.
        canvas.Restore();
        using (var paint = Fill(trim)) canvas.DrawCircle(x, hubY, s * 0.04f, paint);
    }

    private static void Lighthouse(SKCanvas canvas, float x, float y, float s, SKColor wall, SKColor band, SKColor trim)
    {
        // The rock at the foot is the trim colour lightened by 1.4, with channels held at 255.
        using (var paint = Fill(Shade(trim, 1.4f))) canvas.DrawOval(x, y, s * 0.22f, s * 0.06f, paint);
        float bottomHalf = s * 0.11f, topHalf = s * 0.07f, top = y - s * 0.68f;
        using (var tower = Quad(x - bottomHalf, y, x + bottomHalf, y, x + topHalf, top, x - topHalf, top))
        {
            using (var paint = Fill(wall)) canvas.DrawPath(tower, paint);
            canvas.Save();
            // The bands are plain rectangles wider than the tower, and the clip trims them to its
            // sloping sides. It must be lifted before the gallery and the lamp, which reach beyond
            // the tower.
            canvas.ClipPath(tower, SKClipOperation.Intersect, true);
            using (var paint = Fill(band))
                for (int i = 0; i < 3; i++) canvas.DrawRect(x - s * 0.2f, y - s * (0.12f + i * 0.2f), s * 0.4f, s * 0.08f, paint);
            canvas.Restore();
        }
        using (var paint = Fill(trim)) canvas.DrawRect(x - s * 0.1f, top - s * 0.02f, s * 0.2f, s * 0.03f, paint);
        using (var paint = Fill(new SKColor(255, 227, 140, 90))) canvas.DrawCircle(x, top - s * 0.08f, s * 0.16f, paint);
        using (var paint = Fill(new SKColor(255, 227, 140))) canvas.DrawRect(x - s * 0.055f, top - s * 0.13f, s * 0.11f, s * 0.11f, paint);
        using (var roof = Quad(x - s * 0.08f, top - s * 0.13f, x + s * 0.08f, top - s * 0.13f, x + s * 0.01f, top - s * 0.22f, x - s * 0.01f, top - s * 0.22f))
        using (var paint = Fill(band)) canvas.DrawPath(roof, paint);
    }

    private static void Pagoda(SKCanvas canvas, float x, float y, float s, SKColor wall, SKColor roof, SKColor trim)
    {
        float baseY = y;
        for (int tier = 0; tier < 3; tier++)
        {
            // The tiers narrow as they rise: with s = 100 the half widths are 16, 12.5 and 9. Door
            // and eaves are derived from this value and shrink along with it.
            float half = s * (0.16f - tier * 0.035f);
            float wallH = s * 0.16f;
            using (var paint = Fill(wall)) canvas.DrawRect(x - half, baseY - wallH, half * 2, wallH, paint);
            using (var paint = Fill(Shade(wall, 0.75f))) canvas.DrawRect(x - half * 0.3f, baseY - wallH * 0.7f, half * 0.6f, wallH * 0.7f, paint);
            float eave = half * 1.55f, roofY = baseY - wallH;
            using (var path = new SKPath())
            {
                path.MoveTo(x - eave, roofY - s * 0.02f);
                path.QuadTo(x - eave * 0.6f, roofY - s * 0.02f, x - half * 0.7f, roofY - s * 0.08f);
                path.LineTo(x + half * 0.7f, roofY - s * 0.08f);
                path.QuadTo(x + eave * 0.6f, roofY - s * 0.02f, x + eave, roofY - s * 0.02f);
                path.LineTo(x + eave * 0.8f, roofY + s * 0.01f);
                path.LineTo(x - eave * 0.8f, roofY + s * 0.01f);
                path.Close();
                using var paint = Fill(roof);
                canvas.DrawPath(path, paint);
            }
            // The next tier starts 0.07 * s above the eaves line, while the roof reaches 0.08 * s,
            // so its wall overlaps the roof slightly and no gap shows. After three tiers baseY is
            // 0.69 * s above the ground, where the spire begins.
            baseY = roofY - s * 0.07f;
        }
        using (var spire = Stroke(trim, Math.Max(1.5f, s * 0.025f))) canvas.DrawLine(x, baseY, x, baseY - s * 0.12f, spire);
        using (var paint = Fill(trim)) canvas.DrawCircle(x, baseY - s * 0.13f, s * 0.025f, paint);
    }

    private static void Gate(SKCanvas canvas, float x, float y, float s, SKColor pillar, SKColor beam, SKColor trim)
    {
        float half = s * 0.42f;
        using (var paint = Fill(pillar))
        {
            canvas.DrawRect(x - half * 0.72f, y - s * 0.85f, s * 0.07f, s * 0.85f, paint);
            // Subtracting the pillar's own width puts its outer edge as far from the centre as
            // that of the left one, which keeps the gate symmetrical.
            canvas.DrawRect(x + half * 0.72f - s * 0.07f, y - s * 0.85f, s * 0.07f, s * 0.85f, paint);
            canvas.DrawRect(x - half * 0.9f, y - s * 0.7f, half * 1.8f, s * 0.06f, paint);
        }
        using (var path = new SKPath())
        {
            path.MoveTo(x - half * 1.15f, y - s * 0.95f);
            // Both edges of the top beam sag towards the middle, which makes its ends sweep
            // upward. The curve passes halfway to its control point, so the upper edge is 0.905 *
            // s high at the centre.
            path.QuadTo(x, y - s * 0.86f, x + half * 1.15f, y - s * 0.95f);
            path.LineTo(x + half * 1.05f, y - s * 0.85f);
            path.QuadTo(x, y - s * 0.78f, x - half * 1.05f, y - s * 0.85f);
            path.Close();
            using var paint = Fill(beam);
            canvas.DrawPath(path, paint);
        }
        using (var paint = Fill(trim)) canvas.DrawRect(x - s * 0.04f, y - s * 0.84f, s * 0.08f, s * 0.13f, paint);
        using (var paint = Fill(Shade(pillar, 0.7f)))
        {
            // The feet are 0.09 * s wide against 0.07 * s for a pillar, so they stick out by 0.01
            // * s on either side. Both offsets depend on the pillar positions above.
            canvas.DrawRect(x - half * 0.72f - s * 0.01f, y - s * 0.05f, s * 0.09f, s * 0.05f, paint);
            canvas.DrawRect(x + half * 0.72f - s * 0.08f, y - s * 0.05f, s * 0.09f, s * 0.05f, paint);
        }
    }

    private static void Bridge(SKCanvas canvas, float x, float y, float s, SKColor wood, SKColor lantern, SKColor glow)
    {
        float half = s * 0.5f, rise = s * 0.16f;
        using (var deck = Stroke(wood, s * 0.05f))
        using (var path = new SKPath())
        {
            path.MoveTo(x - half, y);
            // A curve of this kind rises half as high as its control point, so doubling rise here
            // puts the top of the deck line exactly rise above its ends.
            path.QuadTo(x, y - rise * 2f, x + half, y);
            canvas.DrawPath(path, deck);
        }
        using (var rail = Stroke(wood, Math.Max(1f, s * 0.012f)))
        {
            using var top = new SKPath();
            top.MoveTo(x - half * 0.95f, y - s * 0.08f);
            top.QuadTo(x, y - rise * 2f - s * 0.08f, x + half * 0.95f, y - s * 0.08f);
            canvas.DrawPath(top, rail);
            for (int i = 0; i <= 8; i++)
            {
                float t = i / 8f;
                float px = x - half * 0.95f + t * half * 1.9f;
                // This is the deck's arc as a formula: 4 * t * (1 - t) is 0 at both ends and 1 in
                // the middle. With s = 100, the middle post starts 15.2 above y and ends at 23.2,
                // just under the rail at 24.
                float py = y - 4f * rise * t * (1f - t) * 0.95f;
                canvas.DrawLine(px, py, px, py - s * 0.08f, rail);
            }
        }
        for (int i = 0; i < 3; i++)
        {
            float t = 0.2f + i * 0.3f;
            float px = x - half + t * half * 2f;
            // The lanterns use the same arc at t = 0.2, 0.5 and 0.8, raised by 0.14 * s so that
            // they hang clear above the rail. A change to rise or to the deck's curve must be
            // matched in both formulas.
            float py = y - 4f * rise * t * (1f - t) - s * 0.14f;
            Lantern(canvas, px, py, s * 0.03f, lantern, glow);
        }
    }
}
