using System.Numerics;
using Engine.Render;
using Raylib_cs;
using EngineBlend = Engine.Render.BlendMode;
using RaylibBlend = Raylib_cs.BlendMode;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's draw list into the window: the game's screen is the letterboxed rectangle,
/// the bars around it are cleared to <see cref="barColor"/>. Textures and glyph atlases are uploaded
/// as they are first drawn; stencil and colour-mask state go straight to GL.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    // rlgl's batch holds 8192 quads; a chunk stays well inside it so one never splits.
    private const int QUADS_PER_CHUNK = 1024;

    private readonly RaylibWindow _window;
    private readonly TextureCache _textures = new();
    private readonly GlyphCache _glyphs = new();
    private Letterbox _box;
    private float _listScaleX = 1f, _listScaleY = 1f;
    private StencilState _stencil;
    private EngineBlend _blend;
    private bool _hasClip;
    private (int x, int y, int width, int height) _clip;

    internal RaylibRenderer(RaylibWindow window) => _window = window;

    /// <summary>Colour of the bars beside (or above and below) the game's screen.</summary>
    public Color barColor { get; set; } = new(12, 12, 16, 255);

    /// <summary>Quads (two triangles, or one glyph) sent in the last frame.</summary>
    public int lastFrameQuads { get; private set; }

    public int lastFrameGlyphs { get; private set; }

    /// <summary>Streams of quads sent in the last frame: one per run of commands sharing texture and state (more only past a batch's size).</summary>
    public int lastFrameStreams { get; private set; }

    /// <summary>Glyph atlas pages alive now, over all fonts and sizes.</summary>
    public int glyphPageCount => _glyphs.pageCount;

    /// <summary>Glyph atlases alive now, one per font and raster size.</summary>
    internal int glyphAtlasCount => _glyphs.atlasCount;

    /// <summary>Bytes of pixels the glyph pages take on the GL side.</summary>
    public long glyphPageBytes => _glyphs.pageBytes;

    /// <summary>Textures held on the GL side now.</summary>
    public int textureCount => _textures.uploadedCount;

    /// <summary>Bytes of pixels the textures held on the GL side take there (glyph pages apart).</summary>
    public long textureBytes => _textures.uploadedBytes;

    /// <summary>Textures that were drawn while missing (destroyed, or failed to upload).</summary>
    public int missingTextureCount => _textures.missingCount;

    public void Render(DrawList list)
    {
        if (!_window.isOpen) return;
        _window.BeginFrameDrawing();
        _box = _window.letterbox;
        _glyphs.BeginFrame();
        lastFrameQuads = 0;
        lastFrameGlyphs = 0;
        lastFrameStreams = 0;
        BeginGameScreen(list);

        var commands = list.commands;
        var vertices = list.vertices;
        var glyphs = list.glyphs;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            switch (command.kind)
            {
                case DrawCommandKind.Triangles:
                {
                    ApplyState(command.blend, command.stencil);
                    // A run of commands with the same texture and state whose vertices follow on
                    // goes out as one stream: one texture bind, one begin and end, one batch.
                    int count = command.vertexCount;
                    while (i + 1 < commands.Length && Continues(command, commands[i + 1], command.firstVertex + count))
                    {
                        count += commands[i + 1].vertexCount;
                        i++;
                    }
                    DrawTriangles(command.texture, command.firstVertex, count, vertices);
                    break;
                }
                case DrawCommandKind.Text:
                    ApplyState(command.blend, command.stencil);
                    DrawText(command, glyphs);
                    break;
                case DrawCommandKind.Clear:
                    Clear(command);
                    break;
                case DrawCommandKind.SetClip:
                    SetClip(command.clip);
                    break;
                case DrawCommandKind.ResetClip:
                    ResetClip();
                    break;
            }
        }
        EndGameScreen();
        _textures.EndFrame();
    }

    private void BeginGameScreen(DrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // mirrored elements turn their triangles around
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, _box.windowWidth, _box.windowHeight);
        GlNative.ColorMask(1, 1, 1, 1);
        GlNative.StencilMask(0xFF);
        GlNative.ClearStencil(0);
        GlNative.ClearColor(barColor.R / 255f, barColor.G / 255f, barColor.B / 255f, 1f);
        GlNative.Clear(GlNative.COLOR_BUFFER_BIT | GlNative.DEPTH_BUFFER_BIT | GlNative.STENCIL_BUFFER_BIT);
        GlNative.Disable(GlNative.STENCIL_TEST);

        // The list is in the game's screen pixels, origin top-left: map that box onto the letterboxed viewport.
        int listWidth = list.screenWidth > 0 ? list.screenWidth : _box.width;
        int listHeight = list.screenHeight > 0 ? list.screenHeight : _box.height;
        _listScaleX = _box.width / (float)listWidth;
        _listScaleY = _box.height / (float)listHeight;
        Rlgl.Viewport(_box.x, _box.windowHeight - _box.y - _box.height, _box.width, _box.height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, listWidth, listHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        _stencil = StencilState.Disabled;
        _blend = EngineBlend.Alpha;
        Rlgl.SetBlendMode(RaylibBlend.Alpha);
        ResetClip();
    }

    private void EndGameScreen()
    {
        Rlgl.DrawRenderBatchActive();
        GlNative.Disable(GlNative.STENCIL_TEST);
        GlNative.ColorMask(1, 1, 1, 1);
        GlNative.StencilMask(0xFF);
        Rlgl.SetBlendMode(RaylibBlend.Alpha);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, _box.windowWidth, _box.windowHeight);
    }

    private void ApplyState(EngineBlend blend, in StencilState stencil)
    {
        if (blend != _blend)
        {
            _blend = blend; // rlgl draws what it has batched before it switches
            Rlgl.SetBlendMode(blend switch
            {
                EngineBlend.Additive => RaylibBlend.Additive,
                EngineBlend.Multiply => RaylibBlend.Multiplied,
                EngineBlend.Premultiplied => RaylibBlend.AlphaPremultiply,
                _ => RaylibBlend.Alpha,
            });
        }
        if (stencil.Equals(_stencil)) return;
        Rlgl.DrawRenderBatchActive();
        _stencil = stencil;
        if (stencil.isDisabled)
        {
            GlNative.Disable(GlNative.STENCIL_TEST);
        }
        else
        {
            GlNative.Enable(GlNative.STENCIL_TEST);
            GlNative.StencilFunc(CompareToGl(stencil.compare), stencil.reference, (uint)stencil.readMask & 0xFF);
            GlNative.StencilOp(GlNative.KEEP, GlNative.KEEP, OpToGl(stencil.pass));
            GlNative.StencilMask((uint)stencil.writeMask & 0xFF);
        }
        byte write = stencil.colorWrite ? (byte)1 : (byte)0;
        GlNative.ColorMask(write, write, write, write);
    }

    internal static uint CompareToGl(CompareFunction compare) => compare switch
    {
        CompareFunction.Never => GlNative.NEVER,
        CompareFunction.Equal => GlNative.EQUAL,
        CompareFunction.NotEqual => GlNative.NOTEQUAL,
        CompareFunction.Less => GlNative.LESS,
        CompareFunction.LessEqual => GlNative.LEQUAL,
        CompareFunction.Greater => GlNative.GREATER,
        CompareFunction.GreaterEqual => GlNative.GEQUAL,
        _ => GlNative.ALWAYS,
    };

    internal static uint OpToGl(StencilOp op) => op switch
    {
        StencilOp.Zero => GlNative.ZERO,
        StencilOp.Replace => GlNative.REPLACE,
        StencilOp.IncrementSaturate => GlNative.INCR,
        StencilOp.DecrementSaturate => GlNative.DECR,
        StencilOp.Invert => GlNative.INVERT,
        _ => GlNative.KEEP,
    };

    private static bool Continues(in DrawCommand run, in DrawCommand next, int nextVertex) =>
        next.kind == DrawCommandKind.Triangles && ReferenceEquals(next.texture, run.texture) && next.blend == run.blend &&
        next.stencil.Equals(run.stencil) && next.firstVertex == nextVertex;

    private void DrawTriangles(Engine.Assets.Texture2D source, int firstVertex, int vertexCount, ReadOnlySpan<DrawVertex> vertices)
    {
        uint texture = _textures.Resolve(source);
        if (texture == 0) return;
        int i = firstVertex;
        int end = Math.Min(vertices.Length, firstVertex + vertexCount);
        while (i + 2 < end)
        {
            Rlgl.CheckRenderBatchLimit(QUADS_PER_CHUNK * 4 + 8);
            Rlgl.SetTexture(texture);
            // Everything goes through rlgl's quad mode: switching its modes around a texture change
            // would drop the texture. A rectangle's two triangles become one quad, a lone triangle
            // a quad with its last corner doubled.
            Rlgl.Begin(DrawMode.Quads);
            int quads = 0;
            while (i + 2 < end && quads < QUADS_PER_CHUNK)
            {
                ref readonly var a = ref vertices[i];
                ref readonly var b = ref vertices[i + 1];
                ref readonly var c = ref vertices[i + 2];
                if (i + 5 < end && Same(vertices[i + 3], a) && Same(vertices[i + 4], c))
                {
                    Vertex(a); Vertex(b); Vertex(c); Vertex(vertices[i + 5]);
                    i += 6;
                }
                else
                {
                    Vertex(a); Vertex(b); Vertex(c); Vertex(c);
                    i += 3;
                }
                quads++;
            }
            Rlgl.End();
            lastFrameQuads += quads;
            lastFrameStreams++;
        }
    }

    private static bool Same(in DrawVertex x, in DrawVertex y) =>
        x.position == y.position && x.uv == y.uv && x.color.r == y.color.r && x.color.g == y.color.g &&
        x.color.b == y.color.b && x.color.a == y.color.a;

    private static void Vertex(in DrawVertex v)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    private void DrawText(in DrawCommand command, ReadOnlySpan<DrawGlyph> glyphs)
    {
        int first = command.firstGlyph;
        int end = Math.Min(glyphs.Length, first + command.glyphCount);
        if (first >= end) return;

        // First make sure every glyph of the run is in its atlas, so the run draws whole this frame.
        Engine.Assets.Font lastFont = null;
        GlyphCache.SizeAtlas atlas = null;
        for (int i = first; i < end; i++)
        {
            var font = glyphs[i].font;
            if (!ReferenceEquals(font, lastFont))
            {
                lastFont = font;
                atlas = _glyphs.GetAtlas(font, command.pixelSize, command.bold, out _);
            }
            if (atlas != null) _glyphs.TryGetGlyph(atlas, glyphs[i].codepoint, out _);
        }
        _glyphs.RasterisePending();

        float scaleX = command.scaleX == 0f ? 1f : command.scaleX;
        float cos = MathF.Cos(command.rotation), sin = MathF.Sin(command.rotation);
        var tint = command.color;
        lastFont = null;
        atlas = null;
        float drawScale = 1f;
        // Glyphs on the same atlas page go out as one stream of quads.
        uint bound = 0;
        int inGroup = 0;
        for (int i = first; i < end; i++)
        {
            ref readonly var glyph = ref glyphs[i];
            if (!ReferenceEquals(glyph.font, lastFont))
            {
                lastFont = glyph.font;
                atlas = _glyphs.GetAtlas(glyph.font, command.pixelSize, command.bold, out drawScale);
            }
            if (atlas == null || !_glyphs.TryGetGlyph(atlas, glyph.codepoint, out var slot) || slot.empty) continue;

            float left = slot.offsetX * drawScale * scaleX;
            float right = (slot.offsetX + slot.width) * drawScale * scaleX;
            float top = (slot.offsetY - atlas.ascentPixels) * drawScale;
            float bottom = top + slot.height * drawScale;
            var o = glyph.origin;
            float u0 = slot.x / slot.pageSize, v0 = slot.y / slot.pageSize;
            float u1 = (slot.x + slot.width) / slot.pageSize, v1 = (slot.y + slot.height) / slot.pageSize;

            if (slot.texture != bound || inGroup == QUADS_PER_CHUNK)
            {
                if (bound != 0) Rlgl.End();
                Rlgl.CheckRenderBatchLimit(QUADS_PER_CHUNK * 4 + 8);
                Rlgl.SetTexture(slot.texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(tint.r, tint.g, tint.b, tint.a);
                bound = slot.texture;
                inGroup = 0;
                lastFrameStreams++;
            }
            Corner(o, left, top, cos, sin, u0, v0);
            Corner(o, left, bottom, cos, sin, u0, v1);
            Corner(o, right, bottom, cos, sin, u1, v1);
            Corner(o, right, top, cos, sin, u1, v0);
            inGroup++;
            lastFrameGlyphs++;
            lastFrameQuads++;
        }
        if (bound != 0) Rlgl.End();
    }

    private static void Corner(Vector2 origin, float x, float y, float cos, float sin, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        // Clockwise on screen, since y grows downwards.
        Rlgl.Vertex2f(origin.X + x * cos - y * sin, origin.Y + x * sin + y * cos);
    }

    private void Clear(in DrawCommand command)
    {
        if (!command.clearColorBuffer && !command.clearStencilBuffer) return;
        Rlgl.DrawRenderBatchActive();
        // A camera's clear covers the whole game screen, whatever clip is in force.
        var full = _box.ToScissor(0, 0, _box.width, _box.height);
        Rlgl.Scissor(full.x, full.y, full.width, full.height);
        uint mask = 0;
        if (command.clearColorBuffer)
        {
            var c = command.clearColor;
            GlNative.ClearColor(c.r, c.g, c.b, c.a);
            GlNative.ColorMask(1, 1, 1, 1);
            mask |= GlNative.COLOR_BUFFER_BIT;
        }
        if (command.clearStencilBuffer)
        {
            GlNative.StencilMask(0xFF);
            mask |= GlNative.STENCIL_BUFFER_BIT;
        }
        GlNative.Clear(mask);
        byte write = _stencil.colorWrite ? (byte)1 : (byte)0;
        GlNative.ColorMask(write, write, write, write);
        GlNative.StencilMask(_stencil.isDisabled ? 0xFFu : (uint)_stencil.writeMask & 0xFF);
        ApplyScissor();
    }

    private void SetClip(Engine.Core.Rect clip)
    {
        Rlgl.DrawRenderBatchActive();
        _hasClip = true;
        _clip = _box.ToScissor(clip.x * _listScaleX, clip.y * _listScaleY, clip.width * _listScaleX, clip.height * _listScaleY);
        ApplyScissor();
    }

    private void ResetClip()
    {
        Rlgl.DrawRenderBatchActive();
        _hasClip = false;
        ApplyScissor();
    }

    private void ApplyScissor()
    {
        // The scissor never opens onto the bars, so nothing spills out of the game's screen.
        var box = _hasClip ? _clip : _box.ToScissor(0, 0, _box.width, _box.height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.x, box.y, box.width, box.height);
    }

    /// <summary>Frees every GPU texture and atlas; called while the window's context is still alive.</summary>
    public void Dispose()
    {
        if (!_window.isOpen) return;
        _textures.UnloadAll();
        _glyphs.UnloadAll();
    }
}
