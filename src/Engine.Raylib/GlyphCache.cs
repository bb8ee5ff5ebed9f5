using Engine.Core;
using Raylib_cs;
using EngineFont = Engine.Assets.Font;
using TrueTypeMetrics = Engine.Assets.TrueTypeMetrics;

namespace Engine.Raylib;

/// <summary>Where one rasterised glyph sits in its atlas page, and how it hangs from the pen.</summary>
internal struct GlyphSlot
{
    /// <summary>True for characters with nothing to draw (spaces, or characters the font lacks).</summary>
    public bool empty;
    public uint texture;
    public int x, y, width, height;
    /// <summary>Left edge from the pen, and top edge from the top of the line, in raster pixels.</summary>
    public int offsetX, offsetY;
    public float pageSize;
}

/// <summary>
/// Glyph atlases per (font, whole raster size, synthetic bold or not). Characters are rasterised the first time a frame asks
/// for them, all of a frame's new ones in one batch, and copied into the size's pages without moving
/// what is already there; Chinese text therefore fills its atlas as it is met. Few sizes are kept
/// per font: the least recently drawn one goes when another is needed. A bold text whose font has no
/// bold face gets its own atlas of emboldened glyphs (<see cref="SyntheticBold"/>).
/// </summary>
internal sealed unsafe class GlyphCache
{
    private const int MAX_SIZES_PER_FONT = 10;
    // A size's first pages are a quarter and a half of its full page (a size often holds a few
    // digits only); two more full pages than before keep its room at four full pages or more.
    private const int MAX_PAGES_PER_SIZE = 6;
    private const int MIN_PAGE_SIZE = 64;
    // Gray and alpha, drawn as white ink (gray, gray, gray, alpha): half the bytes of RGBA for the same picture.
    private const PixelFormat PAGE_FORMAT = PixelFormat.UncompressedGrayAlpha;
    private const int PAGE_BYTES_PER_PIXEL = 2;
    /// <summary>Above this the glyphs are rasterised at this size and scaled up: huge atlases cost more than a soft edge.</summary>
    public const int MAX_RASTER_SIZE = 256;

    internal sealed class FontEntry
    {
        /// <summary>The font's own metrics, shared with text layout: glyph sizes follow the same numbers the layout used.</summary>
        public TrueTypeMetrics metrics;
        public bool invalid;
        /// <summary>The face is bold already: a bold text draws it as it is.</summary>
        public bool boldFace;
        public readonly Dictionary<int, SizeAtlas> sizes = new();
    }

    internal sealed class SizeAtlas
    {
        public EngineFont font;
        public FontEntry owner;
        public int rasterSize;
        /// <summary>Pixels each glyph grows by on every side; 0 for the font's own weight.</summary>
        public float boldRadius;
        /// <summary>Key of the atlas among its font's sizes: the raster size, doubled, plus one when emboldened.</summary>
        public int key;
        /// <summary>The rasteriser's ascent in whole pixels: glyph tops are given from this line.</summary>
        public int ascentPixels;
        public int pageSize;
        public readonly Dictionary<int, GlyphSlot> glyphs = new();
        public readonly List<(uint texture, ShelfPacker packer)> pages = new();
        public readonly List<int> pending = new();
        public readonly HashSet<int> pendingSet = new();
        public long lastUsedFrame;
    }

    private readonly List<SizeAtlas> _withPending = new();
    private readonly List<SizeAtlas> _all = new();
    private int[] _codepoints = new int[64];
    private byte[] _pixels = new byte[66 * 66 * PAGE_BYTES_PER_PIXEL];
    private readonly SyntheticBold _bold = new();
    private long _frame;

    public int atlasCount => _all.Count;

    public int pageCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _all.Count; i++) n += _all[i].pages.Count;
            return n;
        }
    }

    /// <summary>Bytes the glyph pages alive now take on the GL side (under software GL, in the process's own memory).</summary>
    public long pageBytes
    {
        get
        {
            long n = 0;
            for (int i = 0; i < _all.Count; i++) foreach (var page in _all[i].pages) n += (long)page.packer.width * page.packer.height * PAGE_BYTES_PER_PIXEL;
            return n;
        }
    }

    public void BeginFrame() => _frame++;

    /// <summary>
    /// Raster pixels per em for a draw at <paramref name="pixelSize"/>; the draw scales by the returned
    /// factor. With <paramref name="bold"/> the glyphs are emboldened, unless the font is a bold face.
    /// </summary>
    public SizeAtlas GetAtlas(EngineFont font, float pixelSize, bool bold, out float drawScale)
    {
        drawScale = 1f;
        if (ReferenceEquals(font, null) || font.isDestroyed || !(pixelSize > 0f) || float.IsInfinity(pixelSize)) return null;
        var entry = font.rendererHandle as FontEntry;
        if (entry == null)
        {
            entry = new FontEntry { metrics = TrueTypeMetrics.For(font) };
            entry.boldFace = entry.metrics.isBold;
            if (!entry.metrics.canRasterise)
            {
                entry.invalid = true;
                Log.Warning($"Renderer: font '{font.name}' is not a readable TrueType font; its text is drawn as nothing");
            }
            font.rendererHandle = entry;
        }
        if (entry.invalid) return null;
        var metrics = entry.metrics;
        int lineUnits = metrics.rasterLineUnits;
        // The rasteriser sizes by the line's height (ascent - descent); the engine by the em.
        float wanted = pixelSize * lineUnits / metrics.unitsPerEm;
        int rasterSize = Math.Clamp((int)MathF.Round(wanted), 1, MAX_RASTER_SIZE);
        drawScale = wanted / rasterSize;
        bool embolden = bold && !entry.boldFace;
        int key = rasterSize * 2 + (embolden ? 1 : 0);
        if (!entry.sizes.TryGetValue(key, out var atlas))
        {
            if (entry.sizes.Count >= MAX_SIZES_PER_FONT) EvictOldest(entry);
            float emPixels = rasterSize * metrics.unitsPerEm / (float)lineUnits;
            atlas = new SizeAtlas
            {
                font = font,
                owner = entry,
                rasterSize = rasterSize,
                key = key,
                boldRadius = embolden ? emPixels * SyntheticBold.STRENGTH_EM * 0.5f : 0f,
                ascentPixels = (int)(metrics.ascender * (rasterSize / (float)lineUnits)),
                pageSize = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(rasterSize * 12)), 256, 2048),
            };
            entry.sizes.Add(key, atlas);
            _all.Add(atlas);
        }
        atlas.lastUsedFrame = _frame;
        return atlas;
    }

    /// <summary>The glyph when it is ready; otherwise it is queued for <see cref="RasterisePending"/> and false is returned.</summary>
    public bool TryGetGlyph(SizeAtlas atlas, int codepoint, out GlyphSlot slot)
    {
        if (atlas.glyphs.TryGetValue(codepoint, out slot)) return true;
        if (!atlas.owner.metrics.HasGlyph(codepoint) || codepoint == ' ' || codepoint == '\t' || codepoint == '\n' || codepoint == '\r')
        {
            // Nothing to draw: the layout already advanced the pen past it.
            slot = new GlyphSlot { empty = true };
            atlas.glyphs[codepoint] = slot;
            return true;
        }
        if (atlas.pendingSet.Add(codepoint))
        {
            if (atlas.pending.Count == 0) _withPending.Add(atlas);
            atlas.pending.Add(codepoint);
        }
        return false;
    }

    /// <summary>Rasterises every glyph queued since the last call, one batch per atlas.</summary>
    public void RasterisePending()
    {
        for (int i = 0; i < _withPending.Count; i++)
        {
            var atlas = _withPending[i];
            if (atlas.pending.Count > 0 && atlas.owner.sizes.TryGetValue(atlas.key, out var live) && live == atlas) Rasterise(atlas);
            atlas.pending.Clear();
            atlas.pendingSet.Clear();
        }
        _withPending.Clear();
    }

    private void Rasterise(SizeAtlas atlas)
    {
        int count = atlas.pending.Count;
        if (_codepoints.Length < count) _codepoints = new int[Math.Max(count, _codepoints.Length * 2)];
        atlas.pending.CopyTo(_codepoints);
        var data = atlas.font.data;
        GlyphInfo* infos;
        fixed (byte* file = data)
        fixed (int* cps = _codepoints)
            infos = Raylib_cs.Raylib.LoadFontData(file, data.Length, atlas.rasterSize, cps, count, FontType.Default);
        if (infos == null)
        {
            Log.Warning($"Renderer: could not rasterise {count} glyphs of font '{atlas.font.name}' at {atlas.rasterSize}px");
            for (int i = 0; i < count; i++) atlas.glyphs[_codepoints[i]] = new GlyphSlot { empty = true };
            return;
        }
        for (int i = 0; i < count; i++)
        {
            ref var info = ref infos[i];
            int codepoint = _codepoints[i];
            var image = info.Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                atlas.glyphs[codepoint] = new GlyphSlot { empty = true };
                continue;
            }
            if (image.Format != PixelFormat.UncompressedGrayscale)
            {
                Raylib_cs.Raylib.ImageFormat(&infos[i].Image, PixelFormat.UncompressedGrayscale);
                image = info.Image;
            }
            var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            int width = image.Width, height = image.Height, offsetX = info.OffsetX, offsetY = info.OffsetY;
            if (atlas.boldRadius > 0f)
            {
                coverage = _bold.Embolden(coverage, width, height, atlas.boldRadius, out int margin);
                width += 2 * margin;
                height += 2 * margin;
                offsetX -= margin;
                offsetY -= margin;
            }
            if (!Place(atlas, width, height, out uint texture, out int side, out int x, out int y))
            {
                // Every page of this size is full: start the size over; glyphs still needed come back next frame.
                ResetAtlas(atlas);
                if (!Place(atlas, width, height, out texture, out side, out x, out y))
                {
                    atlas.glyphs[codepoint] = new GlyphSlot { empty = true };
                    continue;
                }
            }
            Upload(texture, x, y, coverage, width, height);
            atlas.glyphs[codepoint] = new GlyphSlot
            {
                texture = texture,
                x = x,
                y = y,
                width = width,
                height = height,
                offsetX = offsetX,
                offsetY = offsetY,
                pageSize = side,
            };
        }
        Raylib_cs.Raylib.UnloadFontData(infos, count);
    }

    private bool Place(SizeAtlas atlas, int w, int h, out uint texture, out int side, out int x, out int y)
    {
        for (int p = 0; p < atlas.pages.Count; p++)
        {
            if (atlas.pages[p].packer.TryPlace(w, h, out x, out y))
            {
                texture = atlas.pages[p].texture;
                side = atlas.pages[p].packer.width;
                return true;
            }
        }
        texture = 0;
        x = y = 0;
        side = 0;
        if (atlas.pages.Count >= MAX_PAGES_PER_SIZE) return false;
        side = PageSide(atlas.pageSize, atlas.pages.Count, w, h);
        // A page is made without a blank picture sent along (GL leaves its pixels undefined): each
        // glyph goes in with its transparent frame, so filtered edges never read what no glyph wrote.
        uint id = Rlgl.LoadTexture(null, side, side, PAGE_FORMAT, 1);
        if (id == 0) return false;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        var packer = new ShelfPacker(side, side, 1);
        atlas.pages.Add((id, packer));
        if (!packer.TryPlace(w, h, out x, out y)) return false;
        texture = id;
        return true;
    }

    /// <summary>Side of a size's page number <paramref name="index"/>: a quarter of the full page, then a half, then full; always room for a w x h glyph and its gap.</summary>
    internal static int PageSide(int fullSide, int index, int w, int h)
    {
        int side = Math.Min(fullSide, Math.Max(MIN_PAGE_SIZE, fullSide >> Math.Max(0, 2 - index)));
        while (side < fullSide && (w + 2 > side || h + 2 > side)) side *= 2;
        return side;
    }

    private void Upload(uint texture, int x, int y, ReadOnlySpan<byte> coverage, int width, int height)
    {
        // The glyph with a frame of one transparent pixel: the packer leaves that gap around every
        // glyph and at the page's edges, so the frame never covers another glyph.
        int frameWidth = width + 2, frameHeight = height + 2;
        int bytes = frameWidth * frameHeight * PAGE_BYTES_PER_PIXEL;
        if (_pixels.Length < bytes) _pixels = new byte[Math.Max(bytes, _pixels.Length * 2)];
        var pixels = _pixels.AsSpan(0, bytes);
        pixels.Clear();
        // White ink whose alpha is the coverage, so the draw's tint colours it; the frame is clear.
        for (int row = 0; row < height; row++)
        {
            int o = ((row + 1) * frameWidth + 1) * PAGE_BYTES_PER_PIXEL;
            var line = coverage.Slice(row * width, width);
            for (int i = 0; i < width; i++, o += PAGE_BYTES_PER_PIXEL)
            {
                pixels[o] = 255;
                pixels[o + 1] = line[i];
            }
        }
        fixed (byte* p = _pixels) Rlgl.UpdateTexture(texture, x - 1, y - 1, frameWidth, frameHeight, PAGE_FORMAT, p);
    }

    private void ResetAtlas(SizeAtlas atlas)
    {
        // The batch draws at the end of the frame may still sample these pages.
        Rlgl.DrawRenderBatchActive();
        for (int p = 0; p < atlas.pages.Count; p++) Rlgl.UnloadTexture(atlas.pages[p].texture);
        atlas.pages.Clear();
        atlas.glyphs.Clear();
    }

    private void EvictOldest(FontEntry entry)
    {
        SizeAtlas oldest = null;
        foreach (var atlas in entry.sizes.Values)
            if (oldest == null || atlas.lastUsedFrame < oldest.lastUsedFrame) oldest = atlas;
        if (oldest == null) return;
        ResetAtlas(oldest);
        entry.sizes.Remove(oldest.key);
        _all.Remove(oldest);
    }

    public void UnloadAll()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var atlas = _all[i];
            for (int p = 0; p < atlas.pages.Count; p++) Rlgl.UnloadTexture(atlas.pages[p].texture);
            atlas.pages.Clear();
            atlas.font.rendererHandle = null;
        }
        _all.Clear();
        _withPending.Clear();
    }
}
