/*
 * Stores a rectangle as a corner plus a signed size and derives the rest from those four floats.
 * The size may be negative: the min and max properties put the edges in order on each read, and
 * the point, overlap and intersection tests go through them. Equality and hashing use the raw
 * fields instead.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Core;

/// <summary>Axis-aligned rectangle given by its minimum corner and its size (y grows upwards in UI space).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect zero => default;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.X; y = value.Y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.X; height = value.Y; }
    }

    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    /// <summary>
    /// With x 5 and width -2 this gives 3, and xMax gives 5.
    /// </summary>
    public readonly float xMin => Math.Min(x, x + width);
    public readonly float xMax => Math.Max(x, x + width);
    public readonly float yMin => Math.Min(y, y + height);
    public readonly float yMax => Math.Max(y, y + height);

    /// <summary>
    /// Maximum edges are excluded, so neighbours sharing an edge do not both claim a point on it.
    /// </summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;

    /// <summary>
    /// Strict comparisons: rectangles that only touch do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>The overlap of two rectangles; zero size when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        // Spans 0..2 and 5..6 give x0 = 5 and x1 = 2; without this exit the width of -3 would read
        // as a real span 2..5.
        if (x1 <= x0 || y1 <= y0) return new Rect(x0, y0, 0, 0);
        return MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// (0, 0, 2, 2) and (2, 2, -2, -2) cover the same area yet compare unequal.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}

/// <summary>Integer 2D vector, used for pixel sizes.</summary>
public readonly record struct Vector2Int(int x, int y);
