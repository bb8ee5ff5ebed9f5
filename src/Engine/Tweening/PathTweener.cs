/*
 * Drives a Vector3 along straight lines or a sampled curve, with distance rather than segment
 * count setting the speed. Startup reads the getter once and fills two parallel tables: the sample
 * points and the path length up to each. ApplyPass turns eased progress into a point through
 * PointAt, which searches the lengths and blends the two samples around the distance. The tables
 * exist only after Startup, which MoveTo runs before the first ApplyPass.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Moves a point from where it is through a list of way points at an even speed along the path.
/// The path is sampled once when the tween starts; each frame is a lookup in that table.
/// </summary>
internal sealed class PathTweener : Tweener
{
    private const int SamplesPerSegment = 16;

    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private readonly PathType _pathType;
    private Vector3[] _samples;
    private float[] _lengths;

    internal PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, PathType pathType)
    {
        _getter = getter;
        _setter = setter;
        _waypoints = waypoints;
        _pathType = pathType;
    }

    internal override bool hasAccessors => _getter != null && _setter != null && _waypoints != null;

    internal override void SetFrom(bool relative) => Log.Warning("From: path tweens always start where the object is");

    internal override bool Startup()
    {
        int count = _waypoints.Length + 1;
        var points = new Vector3[count];
        points[0] = _getter();
        // Relative way points are offsets from the start, not from one another: from x = 5,
        // offsets 1 and 2 give 6 and 7.
        for (int i = 1; i < count; i++) points[i] = _relative ? points[0] + _waypoints[i - 1] : _waypoints[i - 1];

        if (_pathType == PathType.Linear || count < 3) _samples = points;
        else
        {
            int segments = count - 1;
            _samples = new Vector3[segments * SamplesPerSegment + 1];
            for (int s = 0; s < segments; s++)
            {
                // The curve runs from p1 to p2, while p0 and p3 only shape it; at either end of
                // the path the end point stands in for the missing neighbour.
                Vector3 p0 = points[Math.Max(0, s - 1)], p1 = points[s], p2 = points[s + 1], p3 = points[Math.Min(count - 1, s + 2)];
                for (int k = 0; k < SamplesPerSegment; k++)
                    _samples[s * SamplesPerSegment + k] = CatmullRom(p0, p1, p2, p3, k / (float)SamplesPerSegment);
            }
            // The loops leave out t = 1, so the last slot is filled here: 3 segments need 49 slots
            // and the loops write 0 to 47.
            _samples[^1] = points[^1];
        }
        _lengths = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        return true;
    }

    internal override void ApplyPass(int pass, double within, bool fire)
    {
        if (targetDestroyed)
        {
            KillSilently();
            return;
        }
        _setter(PointAt(EasedProgress(pass, within)));
    }

    private Vector3 PointAt(float progress)
    {
        int last = _samples.Length - 1;
        if (last <= 0) return _samples[0];
        float total = _lengths[last];
        if (total <= 0f) return _samples[last];
        float distance = Math.Clamp(progress, 0f, 1f) * total;
        int lo = 0, hi = last;
        // Narrows to the neighbours around distance, keeping _lengths[lo] <= distance. With
        // lengths 0, 2, 6 and progress 0.5, distance is 3, lo is 1, hi is 2 and t is 0.25.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance) lo = mid; else hi = mid;
        }
        float piece = _lengths[hi] - _lengths[lo];
        // Repeated points at the end of the path make a piece of zero length, and dividing by it
        // would give NaN.
        float t = piece > 0f ? (distance - _lengths[lo]) / piece : 0f;
        return Vector3.Lerp(_samples[lo], _samples[hi], t);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
