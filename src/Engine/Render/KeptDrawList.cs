namespace Engine.Render;

/// <summary>
/// What a draw list's last build produced, with the scene counters it was built at, so that the
/// next build can hand it back while nothing it was built from has changed.
/// </summary>
internal sealed class KeptDrawList
{
    internal readonly DrawListSnapshot copy = new();
    private long _structure = -1, _content = -1;
    private int _width, _height;
    private bool _changesByItself;

    /// <summary>Graphics and drawables the kept build emitted.</summary>
    internal int elements { get; private set; }

    /// <summary>Whether the kept copy is what a build at these counters and this screen size would give.</summary>
    internal bool Holds(long structure, long content, int width, int height) =>
        copy.taken && !_changesByItself && structure == _structure && content == _content && width == _width && height == _height;

    internal void Take(DrawList list, long structure, long content, int elementsDrawn, bool changesByItself)
    {
        copy.Take(list);
        _structure = structure;
        _content = content;
        _width = list.screenWidth;
        _height = list.screenHeight;
        elements = elementsDrawn;
        _changesByItself = changesByItself;
    }

    internal void Forget()
    {
        copy.Invalidate();
        _structure = _content = -1;
    }
}
