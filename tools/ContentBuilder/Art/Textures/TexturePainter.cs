// Paths are built point by point, as the shapes are described; the builder form adds nothing here.
#pragma warning disable CS0618

using System.Numerics;
using Kelto;
using SkiaSharp;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// Paints the four kinds of texture of a chapter: the full-screen background, the head banner of the
/// map, the route boards with their path and stepping stones, and the collectable picture cut into
/// its pieces. Everything is painted at the size the 540 x 960 window shows it (half the 1080 x 1920
/// reference), which keeps the pictures sharp and the package small.
/// </summary>
public static class TexturePainter
{
    /// <summary>Window pixels per reference unit.</summary>
    public const float SCALE = 0.5f;

    /// <summary>Full-screen pictures (backgrounds and boards), in pixels.</summary>
    public const int SCREEN_WIDTH = 540, SCREEN_HEIGHT = 960;

    /// <summary>The head banner, in pixels (840 x 280 at the reference).</summary>
    public const int BANNER_WIDTH = 420, BANNER_HEIGHT = 140;

    /// <summary>
    /// One picture piece, in pixels: the board shows it at half this in reference units (160 x 130)
    /// and the piece flies up to four times that when taken, which is this size in the window.
    /// </summary>
    public const int PIECE_WIDTH = 320, PIECE_HEIGHT = 260;

    /// <summary>Radius of the stepping stone under each level button, in reference units.</summary>
    public const float PAD_RADIUS = 66f;

    /// <summary>Width of the path's paving and of its edge, in reference units.</summary>
    public const float PATH_WIDTH = 70f, PATH_EDGE = 12f;

    public static TextureImage Background(ChapterScene scene)
    {
        using var bitmap = TextureImage.NewBitmap(SCREEN_WIDTH, SCREEN_HEIGHT);
        using (var canvas = new SKCanvas(bitmap)) ScenePainter.PaintScene(canvas, scene, SCREEN_WIDTH, SCREEN_HEIGHT);
        return TextureImage.From(bitmap);
    }

    /// <summary>The banner: a window onto the chapter's horizon in a rounded rim, with one gem per chapter number.</summary>
    public static TextureImage Banner(ChapterScene scene, int chapterNumber)
    {
        using var bitmap = TextureImage.NewBitmap(BANNER_WIDTH, BANNER_HEIGHT);
        using (var canvas = new SKCanvas(bitmap))
        {
            var rim = scene.banner.Color("rim");
            var gem = scene.banner.Color("gem");
            var outer = new SKRect(4, 2, BANNER_WIDTH - 4, BANNER_HEIGHT - 8);
            using (var shadow = ScenePainter.Fill(new SKColor(40, 25, 15, 70))) canvas.DrawRoundRect(new SKRect(outer.Left + 2, outer.Top + 6, outer.Right - 2, outer.Bottom + 6), 30, 30, shadow);
            using (var paint = ScenePainter.Fill(rim)) canvas.DrawRoundRect(outer, 30, 30, paint);
            var inner = new SKRect(outer.Left + 9, outer.Top + 9, outer.Right - 9, outer.Bottom - 9);
            using (var clip = new SKPath())
            {
                clip.AddRoundRect(inner, 22, 22);
                canvas.Save();
                canvas.ClipPath(clip, SKClipOperation.Intersect, true);
                canvas.Translate(inner.Left, inner.Top);
                PaintBand(canvas, scene, inner.Width, inner.Height, scene.banner.Number("focus", scene.focus));
                canvas.Restore();
                using var gloss = ScenePainter.Fill(SKColors.White);
                gloss.Shader = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.MidY),
                    new[] { new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0) }, null, SKShaderTileMode.Clamp);
                canvas.Save();
                canvas.ClipPath(clip, SKClipOperation.Intersect, true);
                canvas.DrawRect(inner, gloss);
                canvas.Restore();
            }
            using (var edge = ScenePainter.Stroke(ScenePainter.Mix(rim, SKColors.White, 0.35f), 2.5f)) canvas.DrawRoundRect(new SKRect(outer.Left + 4, outer.Top + 4, outer.Right - 4, outer.Bottom - 4), 26, 26, edge);
            int gems = Math.Clamp(chapterNumber, 1, 12);
            float step = 22f, startX = BANNER_WIDTH / 2f - (gems - 1) * step / 2f, gy = outer.Bottom - 2;
            using (var plate = ScenePainter.Fill(rim)) canvas.DrawRoundRect(new SKRect(startX - 18, gy - 12, startX + (gems - 1) * step + 18, gy + 10), 11, 11, plate);
            for (int i = 0; i < gems; i++) Gem(canvas, startX + i * step, gy - 1, 8f, gem);
        }
        return TextureImage.From(bitmap);
    }

    /// <summary>
    /// Paints the scene at its own portrait shape, as wide as the area, and shows the band of the
    /// area's height round <paramref name="focus"/>, never past the scene's top or bottom.
    /// </summary>
    private static void PaintBand(SKCanvas canvas, ChapterScene scene, float w, float h, float focus)
    {
        float sceneH = MathF.Max(h, w * SCREEN_HEIGHT / SCREEN_WIDTH);
        float shift = Math.Clamp(h / 2f - sceneH * focus, h - sceneH, 0f);
        canvas.Save();
        canvas.Translate(0, shift);
        ScenePainter.PaintScene(canvas, scene, w, sceneH);
        canvas.Restore();
    }

    private static void Gem(SKCanvas canvas, float x, float y, float r, SKColor color)
    {
        using var path = new SKPath();
        path.MoveTo(x, y - r);
        path.LineTo(x + r, y);
        path.LineTo(x, y + r);
        path.LineTo(x - r, y);
        path.Close();
        using (var paint = ScenePainter.Fill(color)) canvas.DrawPath(path, paint);
        using (var paint = ScenePainter.Fill(ScenePainter.Mix(color, SKColors.White, 0.55f))) canvas.DrawCircle(x - r * 0.3f, y - r * 0.3f, r * 0.25f, paint);
    }

    /// <summary>
    /// Board <paramref name="board"/> of <paramref name="path"/>: its ground, props beside the way, the
    /// path and a stepping stone under every level point. <paramref name="below"/> is the scene of the
    /// board underneath when it belongs to another chapter: the ground fades in from its colour so the
    /// map has no seam where chapters meet.
    /// </summary>
    public static TextureImage RouteBoard(MapPath path, int board, ChapterScene scene, ChapterScene below, bool carriesChapterHead)
    {
        using var bitmap = TextureImage.NewBitmap(SCREEN_WIDTH, SCREEN_HEIGHT);
        var route = path.Board(board);
        float bottom = MapPath.BoardBottom(board);
        SKPoint ToPixel(Vector2 p) => new(p.X * SCALE, (MapPath.BOARD_HEIGHT - (p.Y - bottom)) * SCALE);

        using (var canvas = new SKCanvas(bitmap))
        {
            var ground = scene.ground;
            using (var paint = ScenePainter.Fill(ground)) canvas.DrawRect(0, 0, SCREEN_WIDTH, SCREEN_HEIGHT, paint);
            if (below != null)
            {
                using var paint = ScenePainter.Fill(SKColors.White);
                paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, SCREEN_HEIGHT), new SKPoint(0, SCREEN_HEIGHT - 200),
                    new[] { below.ground, ground }, null, SKShaderTileMode.Clamp);
                canvas.DrawRect(0, SCREEN_HEIGHT - 200, SCREEN_WIDTH, 200, paint);
            }

            var random = new Random(scene.seed * 104729 + board);
            var patches = scene.board.Color("patches");
            using (var paint = ScenePainter.Fill(patches))
            {
                // Kept off the top and bottom edges: a patch cut there would show a seam against the next board.
                for (int i = 0; i < 7; i++)
                {
                    float px = (float)random.NextDouble() * SCREEN_WIDTH;
                    float py = 70 + (i + (float)random.NextDouble()) / 7f * (SCREEN_HEIGHT - 140);
                    canvas.DrawOval(px, py, 60 + (float)random.NextDouble() * 70, 20 + (float)random.NextDouble() * 24, paint);
                }
            }

            // The way, sampled, so props keep off it and the stones.
            var keepClear = new List<Vector2>();
            for (int i = 0; i + 1 < path.nodeCount; i++)
            {
                for (int k = 0; k <= 12; k++)
                {
                    var p = path.Sample(i, k / 12f);
                    if (p.Y > bottom - 200 && p.Y < bottom + MapPath.BOARD_HEIGHT + 200) keepClear.Add(p);
                }
            }
            for (int i = 0; i < route.arrowPos.Count; i++) keepClear.Add(new Vector2(route.arrowPos[i].list[0], route.arrowPos[i].list[1] + bottom));
            PaintProps(canvas, scene, route, board, bottom, keepClear, carriesChapterHead, random, ToPixel);

            using (var way = new SKPath())
            {
                for (int i = 0; i + 1 < path.nodeCount; i++)
                {
                    var (a, b, c, d) = path.Segment(i);
                    if (MathF.Max(a.Y, d.Y) < bottom - 300 || MathF.Min(a.Y, d.Y) > bottom + MapPath.BOARD_HEIGHT + 300) continue;
                    way.MoveTo(ToPixel(a));
                    way.CubicTo(ToPixel(b), ToPixel(c), ToPixel(d));
                }
                using (var edge = ScenePainter.Stroke(scene.board.Color("pathEdge"), (PATH_WIDTH + 2 * PATH_EDGE) * SCALE)) canvas.DrawPath(way, edge);
                using (var paving = ScenePainter.Stroke(scene.board.Color("path"), PATH_WIDTH * SCALE)) canvas.DrawPath(way, paving);
            }

            var pad = scene.board.Color("pad");
            var padEdge = scene.board.Color("padEdge");
            for (int slot = 0; slot < route.levels.Count; slot++)
            {
                var c = ToPixel(path.Node(path.NodeOf(board, slot)));
                using (var shadow = ScenePainter.Fill(new SKColor(40, 25, 15, 60))) canvas.DrawOval(c.X, c.Y + 7, PAD_RADIUS * SCALE * 1.05f, PAD_RADIUS * SCALE * 0.9f, shadow);
                using (var rim = ScenePainter.Fill(padEdge)) canvas.DrawCircle(c, PAD_RADIUS * SCALE, rim);
                using (var fill = ScenePainter.Fill(pad)) canvas.DrawCircle(c, (PAD_RADIUS - 8) * SCALE, fill);
            }
        }
        return TextureImage.From(bitmap);
    }

    private static void PaintProps(SKCanvas canvas, ChapterScene scene, RouteRowData route, int board, float bottom,
        List<Vector2> keepClear, bool carriesChapterHead, Random random, Func<Vector2, SKPoint> toPixel)
    {
        var placed = new List<(Vector2 at, SceneLayer prop, float size)>();
        foreach (var prop in scene.boardProps)
        {
            int count = prop.Count("count", 6);
            float size = prop.Number("size", 0.05f) * MapPath.BOARD_WIDTH;
            for (int n = 0, tries = 0; n < count && tries < count * 40; tries++)
            {
                // Props stay whole on their board: one cut at the top edge would not go on on the next.
                float highest = MapPath.BOARD_HEIGHT - 30 - size * 1.7f;
                var at = new Vector2(40 + (float)random.NextDouble() * (MapPath.BOARD_WIDTH - 80), bottom + 60 + (float)random.NextDouble() * (highest - 60));
                if (!Clear(at, size, keepClear, placed)) continue;
                if (carriesChapterHead && route.chapterHead is { Count: 2 } &&
                    MathF.Abs(at.X - route.chapterHead[0]) < 470 && MathF.Abs(at.Y - bottom - route.chapterHead[1]) < 230) continue;
                placed.Add((at, prop, size));
                n++;
            }
        }
        // Farther up the board is farther away: draw from the top down so nearer props overlap.
        placed.Sort(static (a, b) => b.at.Y.CompareTo(a.at.Y));
        foreach (var (at, prop, size) in placed)
        {
            var p = toPixel(at);
            ScenePainter.PaintProp(canvas, prop, p.X, p.Y, size * SCALE, random);
        }
    }

    private static bool Clear(Vector2 at, float size, List<Vector2> keepClear, List<(Vector2 at, SceneLayer prop, float size)> placed)
    {
        float room = PAD_RADIUS + PATH_EDGE + size * 1.2f;
        for (int i = 0; i < keepClear.Count; i++)
        {
            // Props stand below their point and grow up, so the way must be clear above them most.
            var d = keepClear[i] - at;
            if (MathF.Abs(d.X) < room && d.Y > -room * 0.6f && d.Y < room + size * 1.4f) return false;
        }
        for (int i = 0; i < placed.Count; i++)
            if (Vector2.Distance(placed[i].at, at) < (placed[i].size + size) * 0.7f) return false;
        return true;
    }

    /// <summary>
    /// The chapter's collectable picture, cut into <paramref name="pieces"/> pieces (4: two by two,
    /// otherwise two across and pieces / 2 down), in reading order: piece index 1 is the top-left.
    /// </summary>
    public static List<TextureImage> PicturePieces(ChapterScene scene, int pieces)
    {
        int columns = 2, rows = (pieces + 1) / 2;
        int w = columns * PIECE_WIDTH, h = rows * PIECE_HEIGHT;
        using var picture = TextureImage.NewBitmap(w, h);
        using (var canvas = new SKCanvas(picture))
        {
            PaintBand(canvas, scene, w, h, scene.focus);
            using var frame = ScenePainter.Stroke(new SKColor(255, 246, 228), 10f);
            canvas.DrawRoundRect(new SKRect(5, 5, w - 5, h - 5), 18, 18, frame);
        }
        var result = new List<TextureImage>();
        for (int i = 0; i < pieces; i++)
        {
            int cx = i % columns, cy = i / columns;
            using var piece = TextureImage.NewBitmap(PIECE_WIDTH, PIECE_HEIGHT);
            using (var canvas = new SKCanvas(piece))
                canvas.DrawBitmap(picture, new SKRect(cx * PIECE_WIDTH, cy * PIECE_HEIGHT, (cx + 1) * PIECE_WIDTH, (cy + 1) * PIECE_HEIGHT), new SKRect(0, 0, PIECE_WIDTH, PIECE_HEIGHT));
            result.Add(TextureImage.From(piece));
        }
        return result;
    }
}
