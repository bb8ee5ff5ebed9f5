namespace Engine.Render;

/// <summary>Draws a finished draw list. The window backend implements it; the headless one only counts.</summary>
public interface IRenderer
{
    void Render(DrawList list);
}

/// <summary>A renderer that draws nothing and remembers the last list (headless runs and tests).</summary>
public sealed class NullRenderer : IRenderer
{
    public int framesRendered { get; private set; }
    public int lastCommandCount { get; private set; }
    public int lastVertexCount { get; private set; }
    public int lastGlyphCount { get; private set; }

    public void Render(DrawList list)
    {
        framesRendered++;
        lastCommandCount = list.commandCount;
        lastVertexCount = list.vertexCount;
        lastGlyphCount = list.glyphCount;
    }
}
