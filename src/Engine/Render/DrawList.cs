using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Render;

/// <summary>How a draw mixes its colour with what is already on screen.</summary>
public enum BlendMode
{
    /// <summary>src x alpha + dst x (1 - alpha): ordinary transparency.</summary>
    Alpha = 0,
    /// <summary>src x alpha + dst: glows and sparkles.</summary>
    Additive = 1,
    /// <summary>src x dst: darkening.</summary>
    Multiply = 2,
    /// <summary>src + dst x (1 - alpha): colours already multiplied by alpha.</summary>
    Premultiplied = 3,
}

public enum CompareFunction { Always = 0, Never, Equal, NotEqual, Less, LessEqual, Greater, GreaterEqual }

public enum StencilOp { Keep = 0, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert }

/// <summary>Stencil settings of a draw, in the form masks and the tutorial's hole image use.</summary>
public struct StencilState : IEquatable<StencilState>
{
    public int reference;
    public int readMask;
    public int writeMask;
    public CompareFunction compare;
    public StencilOp pass;
    /// <summary>False for draws that only shape the stencil (an invisible mask graphic).</summary>
    public bool colorWrite;

    /// <summary>No stencil test and no stencil write; colour is written.</summary>
    public static StencilState Disabled => new() { compare = CompareFunction.Always, pass = StencilOp.Keep, readMask = 255, writeMask = 0, colorWrite = true };

    public readonly bool isDisabled => compare == CompareFunction.Always && (pass == StencilOp.Keep || writeMask == 0);

    public readonly bool Equals(StencilState o) => reference == o.reference && readMask == o.readMask && writeMask == o.writeMask &&
                                                    compare == o.compare && pass == o.pass && colorWrite == o.colorWrite;
    public override readonly bool Equals(object obj) => obj is StencilState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(reference, readMask, writeMask, compare, pass, colorWrite);
}

/// <summary>A vertex of the draw list: screen pixels (origin top-left, y down), texture coordinates and a tint.</summary>
public struct DrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public DrawVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        this.position = position; this.uv = uv; this.color = color;
    }
}

/// <summary>One glyph of a text run: which font and character, and where its pen sits on the baseline.</summary>
public struct DrawGlyph
{
    public Font font;
    public int codepoint;
    /// <summary>Pen position on the baseline in screen pixels (origin top-left, y down).</summary>
    public Vector2 origin;
}

public enum DrawCommandKind
{
    /// <summary>A triangle list: <see cref="DrawCommand.vertexCount"/> vertices from <see cref="DrawCommand.firstVertex"/>.</summary>
    Triangles = 0,
    /// <summary>Glyphs <see cref="DrawCommand.firstGlyph"/> .. + <see cref="DrawCommand.glyphCount"/>, drawn at <see cref="DrawCommand.pixelSize"/>.</summary>
    Text = 1,
    /// <summary>Clears colour (with <see cref="DrawCommand.clearColor"/>), stencil, or both, for a camera.</summary>
    Clear = 2,
    /// <summary>Restricts later draws to <see cref="DrawCommand.clip"/> (screen pixels, y down) until the next clip command.</summary>
    SetClip = 3,
    /// <summary>Removes the clip rectangle.</summary>
    ResetClip = 4,
}

/// <summary>One entry of the draw list.</summary>
public struct DrawCommand
{
    public DrawCommandKind kind;
    /// <summary>Texture for triangles; null draws with plain white (vertex colour only).</summary>
    public Texture2D texture;
    public int firstVertex;
    public int vertexCount;
    public int firstGlyph;
    public int glyphCount;
    /// <summary>Glyph size in screen pixels (em height), for text.</summary>
    public float pixelSize;
    /// <summary>Rotation of a text run in radians, clockwise on screen.</summary>
    public float rotation;
    /// <summary>Horizontal stretch of a text run (1 = none; negative mirrors).</summary>
    public float scaleX;
    /// <summary>
    /// Text drawn bold: a glyph whose font is not a bold face of its own is thickened by the renderer
    /// (synthetic bold), so a fallback font matches the weight of the bold text around it.
    /// </summary>
    public bool bold;
    public Color32 color;
    public BlendMode blend;
    public StencilState stencil;
    public Rect clip;
    public Color clearColor;
    public bool clearColorBuffer;
    public bool clearStencilBuffer;
}

/// <summary>
/// Everything to draw this frame, in order. Built by the engine each frame from the cameras, canvases
/// and elements, and handed to the backend's renderer. Its arrays are reused, so a steady frame does
/// not allocate.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private DrawGlyph[] _glyphs = new DrawGlyph[1024];
    private DrawCommand[] _commands = new DrawCommand[512];

    public int vertexCount { get; private set; }
    public int glyphCount { get; private set; }
    public int commandCount { get; private set; }

    /// <summary>What the last build of this list was built from, so that it can be handed back while the scenes stay the same.</summary>
    internal readonly KeptDrawList kept = new();

    // The counts of a build kept in place: Clear only forgets the counts, so while nothing has
    // written over the first entries since, the build is still there to be taken back.
    private int _keptCommands = -1, _keptVertices, _keptGlyphs;

    /// <summary>Size of the screen the list was built for, in pixels.</summary>
    public int screenWidth;
    public int screenHeight;

    public ReadOnlySpan<DrawVertex> vertices => _vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<DrawGlyph> glyphs => _glyphs.AsSpan(0, glyphCount);
    public ReadOnlySpan<DrawCommand> commands => _commands.AsSpan(0, commandCount);

    public ref DrawCommand CommandAt(int index)
    {
        if (index < _keptCommands) ForgetKept();
        return ref _commands[index];
    }

    /// <summary>Marks what the list holds now as a build that <see cref="RestoreKept"/> may bring back after a clear.</summary>
    internal void MarkKept()
    {
        _keptCommands = commandCount;
        _keptVertices = vertexCount;
        _keptGlyphs = glyphCount;
    }

    internal void ForgetKept()
    {
        _keptCommands = -1;
        _keptVertices = _keptGlyphs = 0;
    }

    /// <summary>Brings the kept build back into the empty list; false when there is none or it was written over.</summary>
    internal bool RestoreKept()
    {
        if (_keptCommands < 0 || commandCount != 0 || vertexCount != 0 || glyphCount != 0) return false;
        commandCount = _keptCommands;
        vertexCount = _keptVertices;
        glyphCount = _keptGlyphs;
        return true;
    }

    public void Clear()
    {
        vertexCount = 0;
        glyphCount = 0;
        commandCount = 0;
    }

    /// <summary>Reserves <paramref name="count"/> vertices and returns them for filling.</summary>
    public Span<DrawVertex> AllocVertices(int count, out int first)
    {
        if (vertexCount < _keptVertices) ForgetKept();
        EnsureCapacity(ref _vertices, vertexCount + count);
        first = vertexCount;
        vertexCount += count;
        return _vertices.AsSpan(first, count);
    }

    public Span<DrawGlyph> AllocGlyphs(int count, out int first)
    {
        if (glyphCount < _keptGlyphs) ForgetKept();
        EnsureCapacity(ref _glyphs, glyphCount + count);
        first = glyphCount;
        glyphCount += count;
        return _glyphs.AsSpan(first, count);
    }

    /// <summary>Appends a command; consecutive triangle commands with the same state are merged.</summary>
    public void Add(in DrawCommand command)
    {
        if (commandCount < _keptCommands) ForgetKept();
        // Never into a kept command: what is drawn on top of a kept build leaves it as it was.
        if (command.kind == DrawCommandKind.Triangles && commandCount > 0 && commandCount > _keptCommands)
        {
            ref var last = ref _commands[commandCount - 1];
            if (last.kind == DrawCommandKind.Triangles && ReferenceEquals(last.texture, command.texture) &&
                last.blend == command.blend && last.stencil.Equals(command.stencil) &&
                last.firstVertex + last.vertexCount == command.firstVertex)
            {
                last.vertexCount += command.vertexCount;
                return;
            }
        }
        EnsureCapacity(ref _commands, commandCount + 1);
        _commands[commandCount++] = command;
    }

    /// <summary>Adds a textured quad from four screen corners (top-left, top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(Texture2D texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        Vector2 uvTopLeft, Vector2 uvBottomRight, Color32 color, BlendMode blend, in StencilState stencil)
    {
        var v = AllocVertices(6, out int first);
        var uvTr = new Vector2(uvBottomRight.X, uvTopLeft.Y);
        var uvBl = new Vector2(uvTopLeft.X, uvBottomRight.Y);
        v[0] = new DrawVertex(tl, uvTopLeft, color);
        v[1] = new DrawVertex(bl, uvBl, color);
        v[2] = new DrawVertex(br, uvBottomRight, color);
        v[3] = new DrawVertex(tl, uvTopLeft, color);
        v[4] = new DrawVertex(br, uvBottomRight, color);
        v[5] = new DrawVertex(tr, uvTr, color);
        Add(new DrawCommand
        {
            kind = DrawCommandKind.Triangles,
            texture = texture,
            firstVertex = first,
            vertexCount = 6,
            blend = blend,
            stencil = stencil,
            color = color,
        });
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        int size = array.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref array, size);
    }
}
