using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Jolts a 2D value around where it started and brings it back exactly there. The jolt offsets are
/// drawn when the tween is made: each one heads roughly opposite the previous one, turned by up to
/// the randomness in degrees, and with fade-out they shrink towards the end.
/// </summary>
internal sealed class ShakeTweener : Tweener
{
    private readonly Func<Vector2> _getter;
    private readonly Action<Vector2> _setter;
    private readonly Vector2[] _offsets;
    private Vector2 _start;

    internal ShakeTweener(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength, int vibrato, float randomness, bool fadeOut)
    {
        _getter = getter;
        _setter = setter;
        _ease = Ease.Linear;
        int shakes = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        _offsets = new Vector2[shakes + 1];
        var random = Tweens.random;
        float angle = (float)(random.NextDouble() * 360.0);
        randomness = Math.Clamp(randomness, 0f, 180f);
        for (int i = 0; i < shakes; i++)
        {
            float fade = fadeOut ? (shakes - i) / (float)shakes : 1f;
            float radians = angle * Mathf.Deg2Rad;
            _offsets[i] = new Vector2(MathF.Cos(radians) * strength.X, MathF.Sin(radians) * strength.Y) * fade;
            angle += 180f + (float)((random.NextDouble() * 2.0 - 1.0) * randomness);
        }
        _offsets[shakes] = Vector2.Zero;
    }

    internal override bool hasAccessors => _getter != null && _setter != null;

    internal override void SetFrom(bool relative) => Log.Warning("From: a shake always returns to where it started");

    internal override bool Startup()
    {
        _start = _getter();
        return true;
    }

    internal override void ApplyPass(int pass, double within, bool fire)
    {
        if (targetDestroyed)
        {
            KillSilently();
            return;
        }
        float t = EasedProgress(pass, within);
        Vector2 offset;
        if (t >= 1f) offset = Vector2.Zero;
        else
        {
            // The first jolt grows out of the rest position; later ones blend from jolt to jolt.
            float scaled = Math.Clamp(t, 0f, 1f) * _offsets.Length;
            int index = Math.Min((int)scaled, _offsets.Length - 1);
            float blend = scaled - index;
            Vector2 from = index == 0 ? Vector2.Zero : _offsets[index - 1];
            offset = Vector2.Lerp(from, _offsets[index], blend);
        }
        Vector2 value = _start + offset;
        if (_snapping) value = new Vector2(MathF.Round(value.X), MathF.Round(value.Y));
        _setter(value);
    }
}
