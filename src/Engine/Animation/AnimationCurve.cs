namespace Engine.Animation;

/// <summary>
/// A float over time given by keys. Before the first key and after the last the end values hold.
/// Smooth keys get tangents from their neighbours (flat at the ends), so authors only give times and values.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys == null ? Array.Empty<Keyframe>() : (Keyframe[])keys.Clone();
        Array.Sort(_keys, (a, b) => a.time.CompareTo(b.time));
        ComputeTangents();
    }

    /// <summary>A copy of the keys, in time order.</summary>
    public Keyframe[] keys => (Keyframe[])_keys.Clone();

    public int length => _keys.Length;

    /// <summary>Time of the last key (0 when empty).</summary>
    public float duration => _keys.Length == 0 ? 0f : _keys[^1].time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>An S-curve from (t0, v0) to (t1, v1) that starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, KeyInterpolation.Smooth), new Keyframe(timeEnd, valueEnd, KeyInterpolation.Smooth));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, KeyInterpolation.Constant), new Keyframe(timeEnd, value, KeyInterpolation.Constant));

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float s = (time - a.time) / span;
        switch (a.interpolation)
        {
            case KeyInterpolation.Constant:
                return a.value;
            case KeyInterpolation.Linear when b.interpolation != KeyInterpolation.Smooth:
                return a.value + (b.value - a.value) * s;
            default:
            {
                // Cubic Hermite between the two keys; a linear side contributes the straight slope.
                float m0 = a.interpolation == KeyInterpolation.Smooth ? a.outTangent : (b.value - a.value) / span;
                float m1 = b.interpolation == KeyInterpolation.Smooth ? b.inTangent : (b.value - a.value) / span;
                float s2 = s * s, s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * span * m0
                       + (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * span * m1;
            }
        }
    }

    private void ComputeTangents()
    {
        int n = _keys.Length;
        for (int i = 0; i < n; i++)
        {
            ref var key = ref _keys[i];
            if (key.interpolation != KeyInterpolation.Smooth) continue;
            float slope = 0f;
            if (i > 0 && i < n - 1)
            {
                float span = _keys[i + 1].time - _keys[i - 1].time;
                slope = span > 0f ? (_keys[i + 1].value - _keys[i - 1].value) / span : 0f;
            }
            key.inTangent = slope;
            key.outTangent = slope;
        }
    }
}
