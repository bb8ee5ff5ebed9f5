using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Runs the live top-level tweens once a frame. Tweens created or killed by callbacks during the
/// pass are safe: new ones wait for the next frame, dead ones are dropped after the pass.
/// </summary>
internal static class TweenManager
{
    private static readonly List<Tween> _tweens = new(64);

    internal static int count => _tweens.Count;

    internal static Tween At(int index) => _tweens[index];

    internal static void Add(Tween tween) => _tweens.Add(tween);

    internal static void Step()
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var tween = _tweens[i];
            if (!tween._active || tween._owner != null) continue;
            float dt = tween._ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            try { tween.Advance(dt); }
            catch (Exception e)
            {
                // A setter that throws (say, on a torn-down object) kills only its own tween.
                Log.Exception(e);
                tween.KillSilently();
            }
        }
        Compact();
    }

    /// <summary>Drops killed tweens and those now owned by a sequence, keeping the order of the rest.</summary>
    internal static void Compact()
    {
        int write = 0;
        int n = _tweens.Count;
        for (int read = 0; read < n; read++)
        {
            var tween = _tweens[read];
            if (!tween._active || tween._owner != null) continue;
            if (write != read) _tweens[write] = tween;
            write++;
        }
        if (write < n) _tweens.RemoveRange(write, n - write);
    }

    internal static void Reset()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].KillSilently();
        _tweens.Clear();
        Tweens.ResetSettings();
    }
}
