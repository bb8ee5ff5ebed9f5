namespace Engine.Tweening;

/// <summary>Tweens that drive no object: a float handed to a callback, and calls after a delay.</summary>
public static class DOVirtual
{
    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="onUpdate"/> with each value.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> onUpdate)
    {
        float value = from;
        var tweener = Tween.To(() => value, v =>
        {
            value = v;
            onUpdate?.Invoke(v);
        }, to, duration);
        return tweener;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, on real time unless told otherwise.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var tween = new DelayTween { _duration = Tween.SanitizeDuration(delay), _ignoreTimeScale = ignoreTimeScale, _onComplete = callback };
        TweenManager.Add(tween);
        return tween;
    }
}
