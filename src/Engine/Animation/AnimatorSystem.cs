/*
 * Keeps a list of animators in which each one stores its own slot number, so leaving the list
 * needs no search. Removal during a pass only blanks the slot, and the gaps are closed once the
 * pass ends.
 */
namespace Engine.Animation;

/// <summary>Steps every enabled animator once a frame, in the order they were enabled.</summary>
internal static class AnimatorSystem
{
    private static readonly List<Animator> _animators = new();
    private static bool _hasGaps;

    internal static void Register(Animator animator)
    {
        if (animator._systemIndex >= 0) return;
        animator._systemIndex = _animators.Count;
        _animators.Add(animator);
    }

    internal static void Unregister(Animator animator)
    {
        int index = animator._systemIndex;
        if (index < 0 || index >= _animators.Count || !ReferenceEquals(_animators[index], animator)) return;
        // Leave a gap rather than shifting: an animator may switch another off while the pass runs.
        _animators[index] = null;
        animator._systemIndex = -1;
        _hasGaps = true;
    }

    internal static void Step()
    {
        // Count is taken up front, so an animator registered during the pass is appended past n
        // and first steps in the next pass.
        int n = _animators.Count;
        for (int i = 0; i < n; i++) _animators[i]?.Step();
        if (_hasGaps) Compact();
    }

    private static void Compact()
    {
        _hasGaps = false;
        int write = 0;
        for (int read = 0; read < _animators.Count; read++)
        {
            var a = _animators[read];
            if (a == null) continue;
            // Survivors slide down in order with their index updated: A, null, C becomes A, C,
            // with C's index going from 2 to 1.
            a._systemIndex = write;
            _animators[write++] = a;
        }
        _animators.RemoveRange(write, _animators.Count - write);
    }

    internal static void Reset()
    {
        for (int i = 0; i < _animators.Count; i++)
            if (_animators[i] != null) _animators[i]._systemIndex = -1;
        _animators.Clear();
        _hasGaps = false;
    }
}
