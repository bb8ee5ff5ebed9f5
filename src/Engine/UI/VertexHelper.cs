using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The mesh a graphic builds of itself: vertices in its rectangle space and triangles over them.
/// Kept by the graphic between frames and refilled only when something it depends on changed.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[8];
    private int[] _indices = new int[12];

    public int currentVertCount { get; private set; }

    public int currentIndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, currentVertCount);

    public ReadOnlySpan<int> indices => _indices.AsSpan(0, currentIndexCount);

    public void Clear()
    {
        currentVertCount = 0;
        currentIndexCount = 0;
    }

    public void AddVert(Vector2 position, Color32 color, Vector2 uv)
    {
        if (currentVertCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[currentVertCount++] = new UIVertex(position, uv, color);
    }

    public void AddVert(in UIVertex v) => AddVert(v.position, v.color, v.uv0);

    public void AddTriangle(int i0, int i1, int i2)
    {
        if (currentIndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[currentIndexCount++] = i0;
        _indices[currentIndexCount++] = i1;
        _indices[currentIndexCount++] = i2;
    }

    /// <summary>Adds a quad from its lower-left and upper-right corners and texture coordinates.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        int i = currentVertCount;
        // uvMin belongs to the lower-left corner, uvMax to the upper-right one.
        AddVert(new Vector2(min.X, min.Y), color, new Vector2(uvMin.X, uvMin.Y));
        AddVert(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector2(max.X, max.Y), color, new Vector2(uvMax.X, uvMax.Y));
        AddVert(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, in UIVertex v)
    {
        if ((uint)index < (uint)currentVertCount) _vertices[index] = v;
    }

    /// <summary>Total area covered by the triangles, in rectangle units squared (fills and tests read it).</summary>
    public float ComputeArea()
    {
        float area = 0f;
        for (int i = 0; i + 2 < currentIndexCount; i += 3)
        {
            var a = _vertices[_indices[i]].position;
            var b = _vertices[_indices[i + 1]].position;
            var c = _vertices[_indices[i + 2]].position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }
}
