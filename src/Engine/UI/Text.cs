using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A label. Its glyphs are laid out in the rectangle and handed to the renderer as a glyph run at
/// the final pixel size (font size times the canvas and object scales), so text stays sharp at any
/// scale. Layout is redone only when the text, a setting or the rectangle changed.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;

    [NonSerialized] private TextLayout _layout;
    [NonSerialized] private TextLayout _measure;
    [NonSerialized] private bool _layoutDirty = true;
    [NonSerialized] private Rect _layoutRect;
    [NonSerialized] private Font _layoutFont;

    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Changed();
        }
    }

    /// <summary>The font of texts that name none (the game sets it once its fonts are loaded).</summary>
    public static Font defaultFont
    {
        get => _defaultFont;
        set => SceneChanges.SetContent(ref _defaultFont, value);
    }

    private static Font _defaultFont;

    /// <summary>The font drawn with; <see cref="defaultFont"/> when none was set.</summary>
    public Font font
    {
        get => _font is not null && !_font.isDestroyed ? _font : defaultFont;
        set { if (!ReferenceEquals(_font, value)) { _font = value; Changed(); } }
    }

    public int fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); Changed(); } } }

    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Changed(); } } }

    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Changed(); } } }

    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; Changed(); } } }

    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; Changed(); } } }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }

    /// <summary>Shrink or grow the font between the two sizes to the largest that fits the rectangle.</summary>
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; Changed(); } } }

    public int resizeTextMinSize { get => _minSize; set { if (_minSize != value) { _minSize = value; Changed(); } } }

    public int resizeTextMaxSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = value; Changed(); } } }

    private bool _richText = true;

    /// <summary>Read colour, size, bold and italic tags in the text (the tags for bold and italic are dropped; <see cref="fontStyle"/> makes a whole label bold).</summary>
    public bool supportRichText { get => _richText; set { if (_richText != value) { _richText = value; Changed(); } } }

    private bool _alignByGeometry;

    public bool alignByGeometry
    {
        get => _alignByGeometry;
        set => SceneChanges.SetContent(ref _alignByGeometry, value);
    }

    public override Texture2D mainTexture => null;

    /// <summary>The layout of the current text in the current rectangle.</summary>
    public TextLayout layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The font size actually drawn (differs from <see cref="fontSize"/> with best fit).</summary>
    public int fontSizeUsed => layout.fontSizeUsed;

    private void Changed()
    {
        _layoutDirty = true;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private void EnsureLayout()
    {
        _layout ??= new TextLayout();
        var rect = GetPixelAdjustedRect();
        var f = font;
        if (!_layoutDirty && rect == _layoutRect && ReferenceEquals(f, _layoutFont)) return;
        _layoutDirty = false;
        _layoutRect = rect;
        _layoutFont = f;
        _layout.Layout(new TextSettings
        {
            text = _text,
            font = f,
            fontSize = _fontSize,
            rect = rect,
            alignment = _alignment,
            horizontalOverflow = _horizontalOverflow,
            verticalOverflow = _verticalOverflow,
            lineSpacing = _lineSpacing,
            bestFit = _bestFit,
            minSize = _minSize,
            maxSize = _maxSize,
            richText = _richText,
        });
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    internal override void EmitTinted(DrawList list, in Matrix3x2 localToScreen, Color tint, Material mat, bool replaceColor, bool keepVertexAlpha)
    {
        EnsureLayout();
        var glyphs = _layout.glyphs;
        if (glyphs.Length == 0) return;
        if (tint.a <= 0f) return;

        // The run's size, turn and stretch come from how the text's space maps onto the screen.
        var xAxis = new Vector2(localToScreen.M11, localToScreen.M12);
        var yAxis = new Vector2(localToScreen.M21, localToScreen.M22);
        float yLength = yAxis.Length();
        if (yLength <= 1e-6f) return;
        float xLength = xAxis.Length();
        float det = localToScreen.M11 * localToScreen.M22 - localToScreen.M12 * localToScreen.M21;
        // The screen's y runs down, so an unmirrored text has a negative determinant.
        float scaleX = xLength / yLength * (det > 0f ? -1f : 1f);
        float rotation = MathF.Atan2(xAxis.Y, xAxis.X);
        if (det > 0f) rotation = MathF.Atan2(-xAxis.Y, -xAxis.X);

        // A bold label, or one set in a bold face, draws every glyph bold: a fallback font without a
        // bold face of its own (the Chinese one) is thickened to the weight of the letters beside it.
        bool bold = (_fontStyle & FontStyle.Bold) != 0 || (TrueTypeMetrics.For(font)?.isBold ?? false);

        // One run per stretch of glyphs sharing a size and a colour (rich text splits them).
        int runStart = 0;
        while (runStart < glyphs.Length)
        {
            ref readonly var head = ref glyphs[runStart];
            int runEnd = runStart + 1;
            while (runEnd < glyphs.Length && glyphs[runEnd].size == head.size && glyphs[runEnd].hasColor == head.hasColor &&
                   glyphs[runEnd].color == head.color) runEnd++;
            var runColor = tint;
            if (head.hasColor && !replaceColor)
            {
                Color c = head.color;
                runColor = new Color(c.r, c.g, c.b, c.a * tint.a);
            }
            var dst = list.AllocGlyphs(runEnd - runStart, out int first);
            for (int i = runStart; i < runEnd; i++)
            {
                ref readonly var g = ref glyphs[i];
                dst[i - runStart] = new DrawGlyph { font = g.font, codepoint = g.codepoint, origin = Vector2.Transform(g.origin, localToScreen) };
            }
            list.Add(new DrawCommand
            {
                kind = DrawCommandKind.Text,
                firstGlyph = first,
                glyphCount = runEnd - runStart,
                pixelSize = head.size * yLength,
                rotation = rotation,
                scaleX = scaleX,
                bold = bold,
                color = runColor,
                blend = mat.blendMode,
                stencil = mat.stencil,
            });
            runStart = runEnd;
        }
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float minWidth => 0f;

    /// <summary>Width of the widest line with nothing wrapped.</summary>
    public float preferredWidth
    {
        get
        {
            _measure ??= new TextLayout();
            return _measure.MeasureWidth(_text, font, _fontSize, _richText);
        }
    }

    public float flexibleWidth => -1f;

    public float minHeight => 0f;

    /// <summary>Height of all lines wrapped to the current width (not wrapped when overflowing).</summary>
    public float preferredHeight
    {
        get
        {
            _measure ??= new TextLayout();
            float w = _horizontalOverflow == HorizontalWrapMode.Wrap ? GetPixelAdjustedRect().width : float.PositiveInfinity;
            return _measure.MeasureHeight(_text, font, _fontSize, w, _lineSpacing, _richText);
        }
    }

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;
}
