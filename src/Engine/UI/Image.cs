/*
 * Builds the mesh for a sprite or a plain coloured rectangle, and answers layout and pointer
 * queries from the same sprite. Property setters store a value and mark the graphic dirty;
 * OnPopulateMesh later picks a generator by type. The sliced and tiled path has BuildAxis cut each
 * axis into segments held in two shared lists, then draws their cross product, while radial fills
 * go through AddSector as a triangle fan. Positions are paired with texture coordinates through
 * SpriteUv, and Raycast reuses it with DrawingRect to find the texel under a point. Sizes in
 * sprite pixels become rectangle units by dividing by pixelsPerUnit.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Draws a sprite in the element's rectangle: stretched, nine-sliced (corners keep their size),
/// tiled, or partly filled (bars and the radial combo ring). Without a sprite it draws plain colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    /// <summary>
    /// The sides are numbered in a different order from Origin180: 1 is Right here but Left there.
    /// The numbers select entries in the switches of GenerateFilled, so the two must change
    /// together.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    // Tiles beyond this per axis are drawn stretched: a huge rectangle with a tiny sprite must not
    // flood the draw list.
    private const int MaxTilesPerAxis = 64;

    private Sprite _sprite;
    private Sprite _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Scratch lists that BuildAxis clears and refills on each grid build; nothing in them outlives
    /// GenerateGrid.
    /// </summary>
    [NonSerialized] private readonly List<Segment> _segX = new();
    [NonSerialized] private readonly List<Segment> _segY = new();
    /// <summary>
    /// The pixelsPerUnit the current mesh was built with, compared in MeshNeedsRebuild.
    /// </summary>
    [NonSerialized] private float _meshPixelsPerUnit;

    private struct Segment
    {
        public float p0, p1; // positions in the rectangle space
        public float f0, f1; // fractions of the sprite rectangle
        /// <summary>
        /// Marks a piece of the middle; a grid cell counts as the image's centre only when its
        /// segments on both axes have this set.
        /// </summary>
        public bool centre;
    }

    public Sprite sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            // The sprite decides the texture, the mesh and the preferred size, so marking only the
            // vertices would not be enough.
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (a pressed state, a temporary icon).</summary>
    public Sprite overrideSprite
    {
        // Reads back the sprite in effect, so with no override set this returns the ordinary
        // sprite rather than null.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// A destroyed sprite counts as absent: a destroyed override falls back to the ordinary sprite,
    /// and null comes out when neither is usable.
    /// </summary>
    public Sprite activeSprite => _overrideSprite is not null && !_overrideSprite.isDestroyed ? _overrideSprite :
        _sprite is not null && !_sprite.isDestroyed ? _sprite : null;

    /// <summary>
    /// The type also changes preferredWidth and preferredHeight, hence more than the vertices is
    /// marked dirty.
    /// </summary>
    public Type type { get => _type; set { if (_type != value) { _type = value; SetAllDirty(); } } }

    /// <summary>Simple and filled images keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Whether a sliced or tiled image draws its middle part.</summary>
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value) return;
            _fillMethod = value;
            // Origin numbers mean different sides for each method, so the old one is dropped. Code
            // that sets both must set fillMethod first, or its origin is lost.
            _fillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.5 on an already full image
            // triggers no rebuild.
            float v = Mathf.Clamp01(value);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Direction of a radial fill as seen on screen.</summary>
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>Where a fill starts; one of the Origin enumerations of the fill method, as a number.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (_fillOrigin == value) return;
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Scales the border and tile size of sliced and tiled images (2 draws corners at half size).</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            // The floor keeps this factor above zero, because pixelsPerUnit is used as a divisor
            // throughout.
            float v = MathF.Max(0.01f, value);
            if (_pixelsPerUnitMultiplier == v) return;
            _pixelsPerUnitMultiplier = v;
            SetAllDirty();
        }
    }

    private float _alphaHitTestMinimumThreshold;

    /// <summary>A ray cast hits only where the sprite's alpha is at least this (0 tests the rectangle only).</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        // Only Raycast reads the threshold; neither the mesh nor the layout sizes depend on it.
        set => SceneChanges.SetContent(ref _alphaHitTestMinimumThreshold, value);
    }

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    /// <summary>Sprite pixels per rectangle unit.</summary>
    public float pixelsPerUnit
    {
        // A 200 ppu sprite on a canvas with reference 100 and multiplier 1 gives 2, so a 64 pixel
        // border takes 32 units. A missing sprite or canvas, or a reference of zero or less,
        // counts as 100.
        get
        {
            var s = activeSprite;
            float spritePpu = s?.pixelsPerUnit ?? 100f;
            var c = canvas;
            float reference = c is not null ? c.referencePixelsPerUnit : 100f;
            if (reference <= 0f) reference = 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    public override Texture2D mainTexture => activeSprite?.texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size (anchors are closed to a point first).</summary>
    public void SetNativeSize()
    {
        var s = activeSprite;
        var rt = rectTransform;
        if (s is null || rt is null) return;
        float ppu = pixelsPerUnit;
        // With both anchors at one point, sizeDelta is the size itself and no longer an offset
        // from the parent's size.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    /// <summary>
    /// The canvas's reference value or the sprite's own density can change without passing through
    /// a setter here, so the value used for the last mesh is compared with the current one.
    /// </summary>
    protected override bool MeshNeedsRebuild() => pixelsPerUnit != _meshPixelsPerUnit;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _meshPixelsPerUnit = pixelsPerUnit;
        var s = activeSprite;
        var white = new Color32(255, 255, 255, 255);
        switch (_type)
        {
            // A sliced image whose sprite has no border falls through to the simple quad, as do
            // sliced and tiled images without a sprite.
            case Type.Sliced when s is not null && hasBorder:
                GenerateGrid(vh, s, tiled: false, white);
                break;
            case Type.Tiled when s is not null:
                GenerateGrid(vh, s, tiled: true, white);
                break;
            case Type.Filled:
                GenerateFilled(vh, white);
                break;
            default:
                GenerateSimple(vh, white);
                break;
        }
    }

    /// <summary>The rectangle to draw into: the whole one, or the sprite's proportions fitted around the pivot.</summary>
    private Rect DrawingRect()
    {
        var r = GetPixelAdjustedRect();
        var s = activeSprite;
        if (!_preserveAspect || s is null || s.rect.height <= 0f || r.height <= 0f) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        // The tighter axis keeps its full length and the other shrinks, with the slack shared out
        // by the pivot. A 200x100 sprite in a 100x100 rectangle has ratio 2 against 1, so the
        // height becomes 50 and, with pivot Y 0.5, the bottom moves up by 25.
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        return r;
    }

    /// <summary>Texture coordinate of a point given as fractions of the sprite rectangle (x from the left, y from the bottom).</summary>
    private Vector2 SpriteUv(float fx, float fy)
    {
        var s = activeSprite;
        // Without a sprite the whole 0..1 range is used, with v running downwards while fy runs
        // upwards.
        if (s is null) return new Vector2(fx, 1f - fy);
        var (tl, br) = s.uv;
        // The bottom edge is br.Y and the top is tl.Y. With tl.Y 0.5 and br.Y 1, fy 0.25 gives 1 -
        // 0.5 * 0.25 = 0.875.
        return new Vector2(tl.X + (br.X - tl.X) * fx, br.Y + (tl.Y - br.Y) * fy);
    }

    private void GenerateSimple(VertexHelper vh, Color32 color)
    {
        var r = DrawingRect();
        vh.AddRect(r.min, r.max, SpriteUv(0f, 0f), SpriteUv(1f, 1f), color);
    }

    private void GenerateGrid(VertexHelper vh, Sprite s, bool tiled, Color32 color)
    {
        // Takes the full rectangle instead of DrawingRect, so preserveAspect has no effect on
        // sliced and tiled meshes.
        var r = GetPixelAdjustedRect();
        float ppu = pixelsPerUnit;
        var b = s.border; // left, bottom, right, top in sprite pixels
        BuildAxis(_segX, r.xMin, r.xMax, b.X, b.Z, s.rect.width, ppu, tiled);
        BuildAxis(_segY, r.yMin, r.yMax, b.Y, b.W, s.rect.height, ppu, tiled);
        for (int j = 0; j < _segY.Count; j++)
        {
            var sy = _segY[j];
            for (int i = 0; i < _segX.Count; i++)
            {
                var sx = _segX[i];
                // Edge cells, where only one axis is in the middle, are still drawn. A tiled
                // sprite without borders has only centre cells, so it draws nothing when
                // fillCenter is off.
                if (sx.centre && sy.centre && !_fillCenter) continue;
                // The middle has no length left when the borders fill the rectangle, and such
                // empty cells are skipped.
                if (sx.p1 <= sx.p0 || sy.p1 <= sy.p0) continue;
                vh.AddRect(new Vector2(sx.p0, sy.p0), new Vector2(sx.p1, sy.p1), SpriteUv(sx.f0, sy.f0), SpriteUv(sx.f1, sy.f1), color);
            }
        }
    }

    /// <summary>
    /// Splits one axis into the two borders (their size in units fixed, shrunk together only when the
    /// rectangle is smaller than both) and the middle, which is stretched or repeated.
    /// </summary>
    private static void BuildAxis(List<Segment> segs, float min, float max, float borderLowPx, float borderHighPx,
        float spritePx, float ppu, bool tiled)
    {
        segs.Clear();
        float length = max - min;
        float low = borderLowPx / ppu, high = borderHighPx / ppu;
        // Borders of 30 and 10 on a length of 20 give k = 0.5, so they become 15 and 5. The
        // texture fractions below still come from the full border, so corners are squashed and not
        // cropped.
        if (low + high > length && low + high > 0f)
        {
            float k = length / (low + high);
            low *= k;
            high *= k;
        }
        float fLow = spritePx > 0f ? borderLowPx / spritePx : 0f;
        float fHigh = spritePx > 0f ? 1f - borderHighPx / spritePx : 1f;
        if (low > 0f) segs.Add(new Segment { p0 = min, p1 = min + low, f0 = 0f, f1 = fLow });
        float c0 = min + low, c1 = max - high;
        // Length of one repeat in units: the sprite without its borders. A 64 pixel sprite with 8
        // pixel borders at ppu 1 repeats every 48 units.
        float tile = (spritePx - borderLowPx - borderHighPx) / ppu;
        // The check for a tile of zero or less also protects the loop below, which would never
        // advance with such a step.
        if (!tiled || tile <= 0f || (c1 - c0) / tile > MaxTilesPerAxis)
        {
            segs.Add(new Segment { p0 = c0, p1 = c1, f0 = fLow, f1 = fHigh, centre = true });
        }
        else
        {
            // The small margin stops float rounding from adding a sliver tile just before c1.
            for (float p = c0; p < c1 - 1e-4f; p += tile)
            {
                float end = MathF.Min(p + tile, c1);
                // The last tile is cropped in the texture by the same share as on screen. A middle
                // of 100 with tiles of 48 gives 48, 48 and 4, the last showing 4/48 of the tile.
                float part = (end - p) / tile;
                segs.Add(new Segment { p0 = p, p1 = end, f0 = fLow, f1 = fLow + (fHigh - fLow) * part, centre = true });
            }
        }
        if (high > 0f) segs.Add(new Segment { p0 = max - high, p1 = max, f0 = fHigh, f1 = 1f });
    }

    private void GenerateFilled(VertexHelper vh, Color32 color)
    {
        if (_fillAmount <= 0f) return;
        var r = DrawingRect();
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float f0 = 0f, f1 = _fillAmount;
                // Positions and texture use the same fractions, so the sprite is uncovered and not
                // squeezed: 0.3 from the right shows 0.7 to 1. Any origin other than Right counts
                // as Left.
                if (_fillOrigin == (int)OriginHorizontal.Right) { f0 = 1f - _fillAmount; f1 = 1f; }
                vh.AddRect(new Vector2(r.x + r.width * f0, r.yMin), new Vector2(r.x + r.width * f1, r.yMax), SpriteUv(f0, 0f), SpriteUv(f1, 1f), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float f0 = 0f, f1 = _fillAmount;
                if (_fillOrigin == (int)OriginVertical.Top) { f0 = 1f - _fillAmount; f1 = 1f; }
                vh.AddRect(new Vector2(r.xMin, r.y + r.height * f0), new Vector2(r.xMax, r.y + r.height * f1), SpriteUv(0f, f0), SpriteUv(1f, f1), color);
                return;
            }
        }
        // A full circle covers the whole rectangle, so the plain quad gives the same picture
        // without a fan.
        if (_fillAmount >= 1f && _fillMethod == FillMethod.Radial360)
        {
            GenerateSimple(vh, color);
            return;
        }

        // Radial fills sweep an angle around a centre in the rectangle's unit square, so a quarter
        // of a ring always ends on a corner whatever the rectangle's proportions.
        Vector2 centre;
        float start, sweep;
        // Angles grow counter-clockwise from the right with y up, so a clockwise fill sweeps
        // negatively.
        float dir = _fillClockwise ? -1f : 1f;
        // Masking keeps any stored number within 0..3, so 5 acts as 1.
        int origin = _fillOrigin & 3;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                centre = origin switch { 0 => new(0f, 0f), 1 => new(0f, 1f), 2 => new(1f, 1f), _ => new(1f, 0f) };
                float inward = origin switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                // The inward angle is the diagonal from the corner into the square, and the sweep
                // starts 45 degrees to one side of it. Bottom-left, clockwise, half full: start 45
                // + 45 = 90 and sweep -45, from the left edge down to the diagonal.
                start = inward - dir * 45f;
                sweep = dir * 90f * _fillAmount;
                break;
            }
            case FillMethod.Radial180:
            {
                centre = origin switch { 0 => new(0.5f, 0f), 1 => new(0f, 0.5f), 2 => new(0.5f, 1f), _ => new(1f, 0.5f) };
                float inward = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                // The same scheme from the middle of a side: bottom and clockwise starts at 90 +
                // 90 = 180 and sweeps through the top to the right.
                start = inward - dir * 90f;
                sweep = dir * 180f * _fillAmount;
                break;
            }
            default:
            {
                centre = new Vector2(0.5f, 0.5f);
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = dir * 360f * _fillAmount;
                break;
            }
        }
        AddSector(vh, r, centre, start, sweep, color);
    }

    /// <summary>
    /// Builds a fan around the centre: the point where the start ray meets the edge, the corners
    /// passed on the way, then the point where the end ray does. Without the corners the fan would
    /// cut straight across them.
    /// </summary>
    private void AddSector(VertexHelper vh, Rect r, Vector2 centre, float startDeg, float sweepDeg, Color32 color)
    {
        int first = vh.currentVertCount;
        AddUnitVert(vh, r, centre, color);
        AddUnitVert(vh, r, RayToSquare(centre, startDeg), color);
        // Corners strictly inside the sweep, in sweep order (at most four).
        Span<float> order = stackalloc float[4];
        Span<int> cornerIndex = stackalloc int[4];
        int n = 0;
        float span = MathF.Abs(sweepDeg), sign = MathF.Sign(sweepDeg);
        for (int k = 0; k < 4; k++)
        {
            // Corners 0 to 3 run counter-clockwise from the bottom-left: (0,0), (1,0), (1,1),
            // (0,1).
            var corner = new Vector2(k == 1 || k == 2 ? 1f : 0f, k >= 2 ? 1f : 0f);
            var d = corner - centre;
            // A quarter fill is centred on a corner, and that corner has no direction from itself.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Degrees travelled from the start along the sweep, wrapped to 0..360 because % keeps
            // the sign. For a 270 degree clockwise sweep from 90, the corner at 45 gives 45 and is
            // kept, while the one at 135 gives -45, then 315, and is dropped.
            float rel = (a - startDeg) * sign;
            rel %= 360f;
            if (rel < 0f) rel += 360f;
            // A corner lying on either end ray is already added by RayToSquare; adding it again
            // would make an empty triangle.
            if (rel <= 1e-3f || rel >= span - 1e-3f) continue;
            int at = n++;
            // Insertion sort by distance along the sweep, moving both arrays together.
            while (at > 0 && order[at - 1] > rel) { order[at] = order[at - 1]; cornerIndex[at] = cornerIndex[at - 1]; at--; }
            order[at] = rel;
            cornerIndex[at] = k;
        }
        for (int i = 0; i < n; i++)
        {
            int k = cornerIndex[i];
            AddUnitVert(vh, r, new Vector2(k == 1 || k == 2 ? 1f : 0f, k >= 2 ? 1f : 0f), color);
        }
        AddUnitVert(vh, r, RayToSquare(centre, startDeg + sweepDeg), color);
        int last = vh.currentVertCount - 1;
        // With n corners this makes n + 1 triangles; one corner gives (0,1,2) and (0,2,3) relative
        // to first.
        for (int i = first + 1; i < last; i++) vh.AddTriangle(first, i, i + 1);
    }

    private void AddUnitVert(VertexHelper vh, Rect r, Vector2 unit, Color32 color) =>
        vh.AddVert(new Vector2(r.x + r.width * unit.X, r.y + r.height * unit.Y), color, SpriteUv(unit.X, unit.Y));

    /// <summary>Where a ray from <paramref name="c"/> at this angle leaves the unit square.</summary>
    private static Vector2 RayToSquare(Vector2 c, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        // Takes the nearer of the two sides the ray faces: from the middle at 30 degrees, x needs
        // 0.577 and y needs 1, so it leaves at (1, 0.789). The threshold matters because the
        // cosine of 90 degrees is not exactly zero in floats; from (0,0) a tiny negative value
        // would give t = 0 and collapse the ray onto the centre.
        if (MathF.Abs(d.X) > 1e-6f) t = MathF.Min(t, ((d.X > 0f ? 1f : 0f) - c.X) / d.X);
        if (MathF.Abs(d.Y) > 1e-6f) t = MathF.Min(t, ((d.Y > 0f ? 1f : 0f) - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        var p = c + d * t;
        return new Vector2(Mathf.Clamp01(p.X), Mathf.Clamp01(p.Y));
    }

    public override bool Raycast(Vector2 screenPoint, Camera eventCamera)
    {
        if (!base.Raycast(screenPoint, eventCamera)) return false;
        var s = activeSprite;
        // The base test has already accepted the point, so without a threshold or a texture that
        // answer stands.
        if (alphaHitTestMinimumThreshold <= 0f || s?.texture is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = DrawingRect();
        if (r.width <= 0f || r.height <= 0f) return false;
        float fx = (local.X - r.x) / r.width, fy = (local.Y - r.y) / r.height;
        // A point outside the drawn area, such as beside a sprite that keeps its proportions, is
        // judged by the nearest edge texel.
        var uv = SpriteUv(Mathf.Clamp01(fx), Mathf.Clamp01(fy));
        var tex = s.texture;
        // A coordinate of exactly 1 would index one past the end: on a 64 pixel texture 64 becomes
        // 63.
        int px = Math.Clamp((int)(uv.X * tex.width), 0, tex.width - 1);
        int py = Math.Clamp((int)(uv.Y * tex.height), 0, tex.height - 1);
        // Alpha is a byte scaled to 0..1, so a threshold of 0.5 accepts 128 and rejects 127.
        return tex.GetPixel(px, py).a / 255f >= alphaHitTestMinimumThreshold;
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }

    /// <summary>
    /// Nothing is cached between layout passes: the size properties work from the active sprite
    /// each time they are read.
    /// </summary>
    public void CalculateLayoutInputVertical() { }

    public float minWidth => 0f;

    public float preferredWidth
    {
        get
        {
            var s = activeSprite;
            if (s is null) return 0f;
            // The middle can stretch or repeat, so only the borders ask for room: 12 + 12 pixels
            // at 2 per unit give 12. Other types ask for the whole sprite, whatever fillAmount is.
            if (_type is Type.Sliced or Type.Tiled) return (s.border.X + s.border.Z) / pixelsPerUnit;
            return s.rect.width / pixelsPerUnit;
        }
    }

    /// <summary>
    /// A negative value expresses no wish, leaving the answer to other layout elements on the
    /// object.
    /// </summary>
    public float flexibleWidth => -1f;

    public float minHeight => 0f;

    public float preferredHeight
    {
        get
        {
            var s = activeSprite;
            if (s is null) return 0f;
            if (_type is Type.Sliced or Type.Tiled) return (s.border.Y + s.border.W) / pixelsPerUnit;
            return s.rect.height / pixelsPerUnit;
        }
    }

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;
}
