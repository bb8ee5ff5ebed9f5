using Engine.Core;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>A short keyframed animation: curves bound to properties of an object and its children.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationBinding> _bindings = new();
    private float _length = -1f;

    public AnimationClip(string name) => this.name = name ?? string.Empty;

    public string name { get; }

    /// <summary>Whether the clip wraps round at its end rather than holding its last pose.</summary>
    public bool loop { get; set; }

    /// <summary>Seconds the clip lasts: as set, or else the time of its last key.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            float last = 0f;
            for (int i = 0; i < _bindings.Count; i++) last = MathF.Max(last, _bindings[i].curve.duration);
            return last;
        }
        set => _length = float.IsNaN(value) || value < 0f ? -1f : value;
    }

    public IReadOnlyList<AnimationBinding> bindings => _bindings;

    /// <summary>Binds a curve to a property by its animation-set name; false (and a log line) for an unknown name.</summary>
    public bool SetCurve(string path, string propertyName, AnimationCurve curve)
    {
        if (!AnimatedProperties.TryParse(propertyName, out var property))
        {
            Log.Error($"Animation clip '{name}': unknown property '{propertyName}'");
            return false;
        }
        SetCurve(path, property, curve);
        return true;
    }

    public void SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        if (curve == null) return;
        _bindings.Add(new AnimationBinding(path, property, curve));
    }

    /// <summary>The time in the clip for a state playing <paramref name="time"/> seconds: wrapped when looping, held at the end otherwise.</summary>
    public float WrapTime(float time)
    {
        float len = length;
        if (len <= 0f) return 0f;
        if (loop) return time >= len ? Mathf.Repeat(time, len) : MathF.Max(0f, time);
        return Math.Clamp(time, 0f, len);
    }

    /// <summary>Poses <paramref name="root"/> and its children as the clip is at <paramref name="time"/> seconds (for previews and tests).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        if (root == null) return;
        float t = WrapTime(time);
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            var target = b.path.Length == 0 ? root.transform : root.transform.Find(b.path);
            if (target == null) continue;
            var component = AnimatedProperties.FindComponent(target, b.property);
            if (component == null) continue;
            AnimatedProperties.Apply(target, component, b.property, b.curve.Evaluate(t));
        }
    }
}
