/*
 * Blends two independent key lists, one for colour and one for alpha, into a single colour at a
 * given time. SetKeys, which both property setters go through, stores sorted private copies, and
 * Evaluate relies on that order to find the pair of keys around the time.
 */
using Engine.Core;

namespace Engine.Particles;

/// <summary>Colour over 0..1 from colour keys and separate alpha keys, blended linearly; white and opaque when empty.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] _alphaKeys = Array.Empty<GradientAlphaKey>();

    /// <summary>A copy of the colour keys in time order; setting replaces them.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => SetKeys(value, _alphaKeys);
    }

    /// <summary>A copy of the alpha keys in time order; setting replaces them.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => SetKeys(_colorKeys, value);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        // Cloning comes before sorting, so the caller's array keeps its order and later edits to
        // it don't reach the gradient. Null becomes an empty list.
        _colorKeys = colorKeys == null ? Array.Empty<GradientColorKey>() : (GradientColorKey[])colorKeys.Clone();
        _alphaKeys = alphaKeys == null ? Array.Empty<GradientAlphaKey>() : (GradientAlphaKey[])alphaKeys.Clone();
        Array.Sort(_colorKeys, (a, b) => a.time.CompareTo(b.time));
        Array.Sort(_alphaKeys, (a, b) => a.time.CompareTo(b.time));
    }

    public Color Evaluate(float time)
    {
        Color c = Color.white;
        int n = _colorKeys.Length;
        if (n > 0)
        {
            if (time <= _colorKeys[0].time) c = _colorKeys[0].color;
            else if (time >= _colorKeys[n - 1].time) c = _colorKeys[n - 1].color;
            else
            {
                // The last key is later than the time here, so the search stops inside the array.
                int i = 1;
                while (_colorKeys[i].time < time) i++;
                var a = _colorKeys[i - 1];
                var b = _colorKeys[i];
                float span = b.time - a.time;
                c = Color.LerpUnclamped(a.color, b.color, span > 0f ? (time - a.time) / span : 1f);
            }
        }
        // Drops any alpha carried by the colour keys; opacity comes from the alpha keys alone, or
        // is 1 without them.
        c.a = 1f;
        n = _alphaKeys.Length;
        if (n > 0)
        {
            if (time <= _alphaKeys[0].time) c.a = _alphaKeys[0].alpha;
            else if (time >= _alphaKeys[n - 1].time) c.a = _alphaKeys[n - 1].alpha;
            else
            {
                int i = 1;
                while (_alphaKeys[i].time < time) i++;
                var a = _alphaKeys[i - 1];
                var b = _alphaKeys[i];
                float span = b.time - a.time;
                // With alpha 1 at 0.2 and 0 at 0.6, time 0.3 gives t = 0.1 / 0.4 = 0.25 and alpha
                // 0.75.
                float t = span > 0f ? (time - a.time) / span : 1f;
                c.a = a.alpha + (b.alpha - a.alpha) * t;
            }
        }
        return c;
    }
}
