using Engine.Core;

namespace Engine.Tweening;

/// <summary>The tween system as a whole: sequences, defaults and finding tweens by target or id.</summary>
public static class Tweens
{
    private const int ShakeSeed = 0x5eed;

    /// <summary>The ease a new tween gets unless told otherwise.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Random numbers for shakes; reseeded when the engine starts so runs repeat.</summary>
    internal static Random random { get; private set; } = new(ShakeSeed);

    /// <summary>A new, empty sequence; add to it on the frame it was created.</summary>
    public static Sequence Sequence()
    {
        var sequence = new Sequence();
        TweenManager.Add(sequence);
        return sequence;
    }

    /// <summary>Top-level tweens alive and playing (not paused, not complete).</summary>
    public static int PlayingCount
    {
        get
        {
            int playing = 0;
            for (int i = 0; i < TweenManager.count; i++)
            {
                var t = TweenManager.At(i);
                if (t._owner == null && t.IsPlaying()) playing++;
            }
            return playing;
        }
    }

    /// <summary>Top-level tweens alive, playing or paused.</summary>
    public static int ActiveCount
    {
        get
        {
            int alive = 0;
            for (int i = 0; i < TweenManager.count; i++)
            {
                var t = TweenManager.At(i);
                if (t._owner == null && t._active) alive++;
            }
            return alive;
        }
    }

    /// <summary>Kills every top-level tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        int killed = 0;
        // Kill callbacks may create tweens; they are appended, so the original range is enough.
        int n = TweenManager.count;
        for (int i = 0; i < n; i++)
        {
            var t = TweenManager.At(i);
            if (!t._active || t._owner != null || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every top-level tween; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = TweenManager.count;
        for (int i = 0; i < n; i++)
        {
            var t = TweenManager.At(i);
            if (!t._active || t._owner != null) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Completes every top-level tween whose target or id matches; returns how many.</summary>
    public static int Complete(object targetOrId)
    {
        if (targetOrId == null) return 0;
        int completed = 0;
        int n = TweenManager.count;
        for (int i = 0; i < n; i++)
        {
            var t = TweenManager.At(i);
            if (!t._active || t._owner != null || t._complete || !Matches(t, targetOrId)) continue;
            t.Complete();
            completed++;
        }
        return completed;
    }

    /// <summary>Whether a top-level tween with this target or id is playing.</summary>
    public static bool IsTweening(object targetOrId)
    {
        if (targetOrId == null) return false;
        for (int i = 0; i < TweenManager.count; i++)
        {
            var t = TweenManager.At(i);
            if (t._owner == null && t.IsPlaying() && Matches(t, targetOrId)) return true;
        }
        return false;
    }

    private static bool Matches(Tween t, object key) =>
        ReferenceEquals(t._target, key) || (t._id != null && (ReferenceEquals(t._id, key) || t._id.Equals(key)));

    internal static void ResetSettings()
    {
        defaultEase = Ease.OutQuad;
        random = new Random(ShakeSeed);
    }
}
