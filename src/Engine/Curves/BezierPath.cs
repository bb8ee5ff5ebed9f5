using System.Numerics;
using Engine.Core;

namespace Engine.Curves;

/// <summary>
/// A chain of cubic Bezier segments through points with handles, open or closed. It can be sampled by
/// segment (<see cref="Evaluate"/>: each segment takes an equal share of t) or at an even speed along
/// the curve (<see cref="EvaluateUniform"/>, through a length table rebuilt after an edit).
/// </summary>
public sealed class BezierPath
{
    private const int SamplesPerSegment = 32;

    private readonly List<BezierPoint> _points = new();
    private bool _closed;
    private float[] _lengthTable = Array.Empty<float>();
    private bool _tableDirty = true;

    public BezierPath() { }

    public BezierPath(IEnumerable<BezierPoint> points, bool closed = false)
    {
        if (points != null) _points.AddRange(points);
        _closed = closed;
    }

    /// <summary>Whether the last point joins back to the first.</summary>
    public bool closed
    {
        get => _closed;
        set { _closed = value; _tableDirty = true; }
    }

    public int pointCount => _points.Count;

    /// <summary>Number of cubic segments: one between each pair of points, plus the closing one.</summary>
    public int segmentCount => _points.Count < 2 ? 0 : _closed ? _points.Count : _points.Count - 1;

    public BezierPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_points.Count)
        {
            Log.Error($"BezierPath: point {index} out of range ({_points.Count} points)");
            return default;
        }
        return _points[index];
    }

    public void SetPoint(int index, BezierPoint point)
    {
        if ((uint)index >= (uint)_points.Count)
        {
            Log.Error($"BezierPath: point {index} out of range ({_points.Count} points)");
            return;
        }
        _points[index] = point;
        _tableDirty = true;
    }

    public void AddPoint(BezierPoint point)
    {
        _points.Add(point);
        _tableDirty = true;
    }

    public void Clear()
    {
        _points.Clear();
        _tableDirty = true;
    }

    /// <summary>Length of the whole path along the curve (from the sampled table).</summary>
    public float length
    {
        get
        {
            EnsureTable();
            return _lengthTable.Length == 0 ? 0f : _lengthTable[^1];
        }
    }

    /// <summary>The point at <paramref name="t"/> (0..1, clamped); every segment takes an equal share of t.</summary>
    public Vector3 Evaluate(float t)
    {
        int segments = segmentCount;
        if (segments == 0) return _points.Count == 1 ? _points[0].position : Vector3.Zero;
        if (float.IsNaN(t)) t = 0f;
        float scaled = Math.Clamp(t, 0f, 1f) * segments;
        int segment = Math.Min((int)scaled, segments - 1);
        return EvaluateSegment(segment, scaled - segment);
    }

    /// <summary>The point at a fraction <paramref name="t"/> of the path's length (0..1, clamped): even speed along the curve.</summary>
    public Vector3 EvaluateUniform(float t)
    {
        int segments = segmentCount;
        if (segments == 0) return Evaluate(0f);
        EnsureTable();
        float total = _lengthTable[^1];
        if (total <= 0f) return Evaluate(0f);
        if (float.IsNaN(t)) t = 0f;
        float distance = Math.Clamp(t, 0f, 1f) * total;
        int lo = 0, hi = _lengthTable.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengthTable[mid] <= distance) lo = mid; else hi = mid;
        }
        float piece = _lengthTable[hi] - _lengthTable[lo];
        float within = piece > 0f ? (distance - _lengthTable[lo]) / piece : 0f;
        float sample = (lo + within) / SamplesPerSegment;
        int segment = Math.Min((int)sample, segments - 1);
        return EvaluateSegment(segment, sample - segment);
    }

    /// <summary>The point at <paramref name="t"/> (0..1) on one segment.</summary>
    public Vector3 EvaluateSegment(int segment, float t)
    {
        int segments = segmentCount;
        if (segments == 0) return _points.Count == 1 ? _points[0].position : Vector3.Zero;
        segment = Math.Clamp(segment, 0, segments - 1);
        var a = _points[segment];
        var b = _points[(segment + 1) % _points.Count];
        return CubicBezier(a.position, a.position + a.outHandle, b.position + b.inHandle, b.position, t);
    }

    /// <summary>The straight line from <paramref name="p0"/> to <paramref name="p1"/>.</summary>
    public static Vector3 LinearBezier(Vector3 p0, Vector3 p1, float t) => p0 + (p1 - p0) * t;

    /// <summary>The curve from <paramref name="p0"/> to <paramref name="p2"/> pulled towards <paramref name="p1"/>.</summary>
    public static Vector3 QuadraticBezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>The curve from <paramref name="p0"/> to <paramref name="p3"/> shaped by the controls <paramref name="p1"/> and <paramref name="p2"/>.</summary>
    public static Vector3 CubicBezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    private void EnsureTable()
    {
        if (!_tableDirty) return;
        _tableDirty = false;
        int segments = segmentCount;
        if (segments == 0)
        {
            _lengthTable = Array.Empty<float>();
            return;
        }
        int samples = segments * SamplesPerSegment + 1;
        if (_lengthTable.Length != samples) _lengthTable = new float[samples];
        _lengthTable[0] = 0f;
        var previous = EvaluateSegment(0, 0f);
        for (int i = 1; i < samples; i++)
        {
            int segment = Math.Min((i - 1) / SamplesPerSegment, segments - 1);
            float t = (i - segment * SamplesPerSegment) / (float)SamplesPerSegment;
            var point = EvaluateSegment(segment, t);
            _lengthTable[i] = _lengthTable[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
    }
}
