/*
 * Copies a draw list into arrays of its own and later compares another list with them, so
 * rebuilding the source list leaves the copy as it was. Take fills the arrays and sets the flag
 * that Matches requires; Matches goes from cheap checks (flag, size, counts) to contents and stops
 * at the first difference. Textures are held by reference, so a number computed from each one's
 * state is stored beside its command to reveal later changes. Describe walks the same data to put
 * a difference into words.
 */
using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// A copy of the draw list last shown, with the version of every texture it drew, so that a frame
/// can tell that its own list would paint exactly the same picture: same commands, vertices and
/// glyphs, same screen size, and no texture changed its pixels since.
/// </summary>
public sealed class DrawListSnapshot
{
    private DrawCommand[] _commands = Array.Empty<DrawCommand>();
    private long[] _versions = Array.Empty<long>();
    private DrawVertex[] _vertices = Array.Empty<DrawVertex>();
    private DrawGlyph[] _glyphs = Array.Empty<DrawGlyph>();
    /// <summary>
    /// The arrays may be longer than what they hold; entries past these counts are leftovers and
    /// must not be compared.
    /// </summary>
    private int _commandCount, _vertexCount, _glyphCount, _width, _height;
    /// <summary>
    /// Invalidate clears only this, so the arrays stay for reuse and the counts still tell Take how
    /// much old tail to clear.
    /// </summary>
    private bool _taken;

    /// <summary>Forgets the copy; the next frame is drawn whatever its list.</summary>
    public void Invalidate() => _taken = false;

    public void Take(DrawList list)
    {
        var commands = list.commands;
        var vertices = list.vertices;
        var glyphs = list.glyphs;
        // Tests one array for both, since _versions runs parallel to _commands and must grow with
        // it. Old contents need no copying because everything is overwritten below.
        if (_commands.Length < commands.Length)
        {
            _commands = new DrawCommand[commands.Length * 2];
            _versions = new long[commands.Length * 2];
        }
        if (_vertices.Length < vertices.Length) _vertices = new DrawVertex[vertices.Length * 2];
        if (_glyphs.Length < glyphs.Length) _glyphs = new DrawGlyph[glyphs.Length * 2];
        // The old tail would keep destroyed textures and fonts alive.
        if (_commandCount > commands.Length) Array.Clear(_commands, commands.Length, _commandCount - commands.Length);
        // Must run before _glyphCount is updated. Vertices need no such step: AsBytes in Matches
        // accepts only types without references.
        if (_glyphCount > glyphs.Length) Array.Clear(_glyphs, glyphs.Length, _glyphCount - glyphs.Length);
        commands.CopyTo(_commands);
        vertices.CopyTo(_vertices);
        glyphs.CopyTo(_glyphs);
        for (int i = 0; i < commands.Length; i++) _versions[i] = VersionOf(commands[i].texture);
        _commandCount = commands.Length;
        _vertexCount = vertices.Length;
        _glyphCount = glyphs.Length;
        _width = list.screenWidth;
        _height = list.screenHeight;
        _taken = true;
    }

    /// <summary>Whether a copy was taken since it was made or last invalidated.</summary>
    internal bool taken => _taken;

    /// <summary>Whether <paramref name="list"/> paints what the copy painted.</summary>
    public bool Matches(DrawList list)
    {
        if (!_taken || list.screenWidth != _width || list.screenHeight != _height) return false;
        var commands = list.commands;
        var vertices = list.vertices;
        var glyphs = list.glyphs;
        if (commands.Length != _commandCount || vertices.Length != _vertexCount || glyphs.Length != _glyphCount) return false;
        // Compares raw bits, which is stricter than comparing floats: 0 and -0 count as different.
        if (!MemoryMarshal.AsBytes(vertices).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))) return false;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var a = ref glyphs[i];
            ref readonly var b = ref _glyphs[i];
            if (!ReferenceEquals(a.font, b.font) || a.codepoint != b.codepoint || a.origin != b.origin) return false;
        }
        for (int i = 0; i < commands.Length; i++)
        {
            // Both commands may point at the same texture object, so only the number stored by
            // Take can show that it changed since.
            if (!Same(commands[i], _commands[i]) || VersionOf(commands[i].texture) != _versions[i]) return false;
        }
        return true;
    }

    /// <summary>Where <paramref name="list"/> first differs from the copy, for a report.</summary>
    internal string Describe(DrawList list)
    {
        var commands = list.commands;
        if (commands.Length != _commandCount) return $"kept {_commandCount} draw commands, the scenes give {commands.Length}";
        for (int i = 0; i < commands.Length; i++)
            if (!Same(commands[i], _commands[i]))
                return $"draw command {i} kept {_commands[i].kind} of '{_commands[i].texture?.name}', the scenes give {commands[i].kind} of '{commands[i].texture?.name}'";
        var vertices = list.vertices;
        if (vertices.Length != _vertexCount) return $"kept {_vertexCount} vertices, the scenes give {vertices.Length}";
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var a = ref _vertices[i];
            ref readonly var b = ref vertices[i];
            if (a.position == b.position && a.uv == b.uv && a.color.Equals(b.color)) continue;
            // Finds the command that owns vertex i by skipping ranges that end at or before it.
            // With ranges 0-5 and 6-9, vertex 6 skips command 0 (0 + 6 <= 6) and stops at command
            // 1.
            int command = 0;
            while (command < _commandCount && _commands[command].firstVertex + _commands[command].vertexCount <= i) command++;
            var texture = command < _commandCount ? _commands[command].texture?.name : null;
            return $"vertex {i} (command {command}, '{texture}') kept at {a.position} colour {a.color}, the scenes give {b.position} colour {b.color}";
        }
        return "the glyphs, the screen size or a texture's version differ";
    }

    /// <summary>
    /// Packs the state into separate bits: version 3, filter 1, wrap 1 give 768 + 16 + 2 = 786, or
    /// 787 once destroyed.
    /// </summary>
    private static long VersionOf(Texture2D texture) =>
        texture == null ? 0 : ((long)texture.version << 8) | ((long)(int)texture.filterMode << 4) | ((long)(int)texture.wrapMode << 1) | (texture.isDestroyed ? 1L : 0L);

    /// <summary>
    /// A field added to DrawCommand that affects the picture must be compared here too, or Matches
    /// would accept a changed frame.
    /// </summary>
    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.kind == b.kind && ReferenceEquals(a.texture, b.texture) && a.firstVertex == b.firstVertex && a.vertexCount == b.vertexCount &&
        a.firstGlyph == b.firstGlyph && a.glyphCount == b.glyphCount && a.pixelSize.Equals(b.pixelSize) &&
        a.rotation.Equals(b.rotation) && a.scaleX.Equals(b.scaleX) && a.bold == b.bold && a.color.Equals(b.color) &&
        a.blend == b.blend && a.stencil.Equals(b.stencil) && a.clip.Equals(b.clip) && a.clearColor.Equals(b.clearColor) &&
        a.clearColorBuffer == b.clearColorBuffer && a.clearStencilBuffer == b.clearStencilBuffer;
}
