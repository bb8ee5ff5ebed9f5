namespace Engine.Raylib;

/// <summary>
/// Places rectangles on a fixed-size page in shelves (rows as tall as their tallest entry), as glyphs
/// arrive one batch at a time. Nothing is ever moved, so places already handed out stay valid.
/// </summary>
public sealed class ShelfPacker
{
    private readonly int _padding;
    private int _shelfY;
    private int _shelfHeight;
    private int _cursorX;

    public ShelfPacker(int width, int height, int padding = 1)
    {
        this.width = width;
        this.height = height;
        _padding = Math.Max(0, padding);
        _shelfY = _padding;
        _cursorX = _padding;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Finds room for a w x h rectangle; false when the page is full (or the rectangle is larger than the page).</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w < 0 || h < 0 || w + 2 * _padding > width || h + 2 * _padding > height) return false;
        if (_cursorX + w + _padding > width)
        {
            // Start the next shelf under the tallest entry of this one.
            _shelfY += _shelfHeight + _padding;
            _shelfHeight = 0;
            _cursorX = _padding;
        }
        if (_cursorX + w + _padding > width || _shelfY + h + _padding > height) return false;
        x = _cursorX;
        y = _shelfY;
        _cursorX += w + _padding;
        if (h > _shelfHeight) _shelfHeight = h;
        return true;
    }
}
