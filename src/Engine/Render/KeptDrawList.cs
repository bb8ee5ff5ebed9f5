namespace Engine.Render;

/// <summary>
/// What a draw list's last build was built from: the scene counters, the screen size and whether
/// it drew something that changes by itself. The build itself stays in the list's own arrays
/// (<see cref="DrawList.RestoreKept"/>); only the check of kept frames holds a copy of it.
/// </summary>
internal sealed class KeptDrawList
{
    /// <summary>A copy of the last build, taken only while <see cref="KeptFrameCheck.enabled"/>.</summary>
    internal readonly DrawListSnapshot copy = new();
    private bool _valid;
    private long _structure, _content;
    private int _width, _height;
    private bool _changesByItself;

    /// <summary>Graphics and drawables the kept build emitted.</summary>
    internal int elements { get; private set; }

    /// <summary>Whether a build at these counters and this screen size would give the kept one.</summary>
    internal bool Holds(long structure, long content, int width, int height) =>
        _valid && !_changesByItself && structure == _structure && content == _content && width == _width && height == _height;

    internal void Take(DrawList list, long structure, long content, int elementsDrawn, bool changesByItself)
    {
        _valid = true;
        _structure = structure;
        _content = content;
        _width = list.screenWidth;
        _height = list.screenHeight;
        elements = elementsDrawn;
        _changesByItself = changesByItself;
        if (KeptFrameCheck.enabled) copy.Take(list);
        else copy.Invalidate();
    }

    internal void Forget()
    {
        _valid = false;
        copy.Invalidate();
    }
}
