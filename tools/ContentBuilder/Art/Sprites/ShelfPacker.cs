namespace ContentBuilder.Art.Sprites;

/// <summary>
/// Places rectangles on shelves: tallest first, left to right, a new shelf when a row is full. The
/// texture width is chosen near the square root of the total area, so the atlas stays close to
/// square and no larger than its sprites need.
/// </summary>
public static class ShelfPacker
{
    /// <summary>
    /// Packs <paramref name="sizes"/> (width, height) with <paramref name="padding"/> pixels between
    /// them and returns the top-left corner of each, in input order, and the texture size.
    /// </summary>
    public static (int x, int y)[] Pack(IReadOnlyList<(int w, int h)> sizes, int padding, out int width, out int height)
    {
        var places = new (int x, int y)[sizes.Count];
        width = 0;
        height = 0;
        if (sizes.Count == 0) return places;
        long area = 0;
        int widest = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            area += (long)(sizes[i].w + padding) * (sizes[i].h + padding);
            widest = Math.Max(widest, sizes[i].w + padding);
        }
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Tallest first keeps shelves full; ties by width and then input order, so packing is stable.
        Array.Sort(order, (a, b) =>
        {
            int c = sizes[b].h.CompareTo(sizes[a].h);
            if (c != 0) return c;
            c = sizes[b].w.CompareTo(sizes[a].w);
            return c != 0 ? c : a.CompareTo(b);
        });

        // Try a few widths around the square and keep the smallest texture.
        int start = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area)));
        long bestArea = long.MaxValue;
        for (int step = 0; step < 12; step++)
        {
            int limit = Math.Max(widest, start * (8 + step) / 10);
            var trial = PackShelves(sizes, order, padding, limit, out int w, out int h);
            if ((long)w * h < bestArea)
            {
                bestArea = (long)w * h;
                width = w;
                height = h;
                Array.Copy(trial, places, places.Length);
            }
        }
        return places;
    }

    /// <summary>
    /// One packing at a given width. A shelf is as tall as its first (tallest) sprite; shorter ones
    /// stack in columns inside it where they fit, so one tall sprite does not waste its whole row.
    /// </summary>
    private static (int x, int y)[] PackShelves(IReadOnlyList<(int w, int h)> sizes, int[] order, int padding, int limit,
        out int width, out int height)
    {
        var places = new (int x, int y)[sizes.Count];
        var columns = new List<(int x, int w, int next)>();
        int shelfTop = padding, shelfHeight = 0, x = padding, used = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            int column = -1;
            for (int c = 0; c < columns.Count && column < 0; c++)
                if (w <= columns[c].w && columns[c].next + h <= shelfTop + shelfHeight) column = c;
            if (column >= 0)
            {
                var col = columns[column];
                places[i] = (col.x, col.next);
                columns[column] = (col.x, col.w, col.next + h + padding);
                continue;
            }
            if (x + w > limit + padding && x > padding)
            {
                shelfTop += shelfHeight + padding;
                shelfHeight = 0;
                x = padding;
                columns.Clear();
            }
            if (shelfHeight == 0) shelfHeight = h;
            places[i] = (x, shelfTop);
            columns.Add((x, w, shelfTop + h + padding));
            x += w + padding;
            used = Math.Max(used, x);
        }
        width = used;
        height = shelfTop + shelfHeight + padding;
        return places;
    }
}
