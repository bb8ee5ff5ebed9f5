using System.Numerics;
using Engine.Core;
using Engine.Render;

namespace Engine.Gui;

/// <summary>
/// The GUI's own draw buffer for the frame. Controls append to it while the pass runs; the whole
/// buffer goes on top of the frame's draw list once the cameras and canvases are in, so the debug
/// panel is never hidden by the game.
/// </summary>
internal static class GuiDrawing
{
    private static readonly DrawList _buffer = new();
    private static readonly List<Rect> _clips = new();

    internal static DrawList buffer => _buffer;

    /// <summary>The rectangle draws and pointer hits are limited to; the screen when no scroll view is open.</summary>
    internal static Rect clip => _clips.Count > 0 ? _clips[_clips.Count - 1] : new Rect(0, 0, Device.Screen.width, Device.Screen.height);

    internal static int clipDepth => _clips.Count;

    internal static void Begin()
    {
        _buffer.Clear();
        _clips.Clear();
    }

    internal static void PushClip(Rect area)
    {
        var inner = _clips.Count > 0 ? Rect.Intersect(clip, area) : area;
        _clips.Add(inner);
        _buffer.Add(new DrawCommand { kind = DrawCommandKind.SetClip, clip = inner, stencil = StencilState.Disabled });
    }

    internal static void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) _buffer.Add(new DrawCommand { kind = DrawCommandKind.SetClip, clip = clip, stencil = StencilState.Disabled });
        else _buffer.Add(new DrawCommand { kind = DrawCommandKind.ResetClip, stencil = StencilState.Disabled });
    }

    /// <summary>Whether a point is inside the current clip, so scrolled-away controls take no clicks.</summary>
    internal static bool IsVisible(Vector2 point) => clip.Contains(point);

    internal static void Quad(Rect area, Color color)
    {
        if (color.a <= 0f || area.width <= 0f || area.height <= 0f) return;
        float x0 = area.x, y0 = area.y, x1 = area.x + area.width, y1 = area.y + area.height;
        _buffer.AddQuad(null, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1),
            Vector2.Zero, Vector2.One, color, BlendMode.Alpha, StencilState.Disabled);
    }

    /// <summary>Copies the frame's GUI on top of <paramref name="target"/>.</summary>
    internal static void Flush(DrawList target)
    {
        if (target == null || _buffer.commandCount == 0) return;
        while (_clips.Count > 0) PopClip();
        int firstVertex = 0, firstGlyph = 0;
        if (_buffer.vertexCount > 0) _buffer.vertices.CopyTo(target.AllocVertices(_buffer.vertexCount, out firstVertex));
        if (_buffer.glyphCount > 0) _buffer.glyphs.CopyTo(target.AllocGlyphs(_buffer.glyphCount, out firstGlyph));
        // Canvases may have left a clip of their own in force.
        target.Add(new DrawCommand { kind = DrawCommandKind.ResetClip, stencil = StencilState.Disabled });
        var commands = _buffer.commands;
        for (int i = 0; i < commands.Length; i++)
        {
            var command = commands[i];
            command.firstVertex += firstVertex;
            command.firstGlyph += firstGlyph;
            target.Add(command);
        }
    }
}
