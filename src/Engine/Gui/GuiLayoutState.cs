using System.Numerics;
using Engine.Core;
using Engine.Device;

namespace Engine.Gui;

/// <summary>
/// The single-pass layout behind <see cref="GUILayout"/>: each group keeps a cursor and places its
/// elements as they are declared, across (horizontal) or down (vertical). What only the end of a
/// group knows - the room left for flexible spaces, the natural width of a column, the size of a
/// scroll view's content - is remembered per group for the next frame, found again by the order in
/// which groups begin. A steady panel therefore settles after its first frame.
/// </summary>
internal static class GuiLayoutState
{
    internal const float SPACING = 4f;

    internal enum GroupKind : byte { Root, Area, Horizontal, Vertical, ScrollView }

    internal struct Group
    {
        public GroupKind kind;
        public bool horizontal;
        /// <summary>Origin of the first element and the room available (height may be infinite in a scroll view).</summary>
        public Rect rect;
        /// <summary>Distance used along the group's axis so far.</summary>
        public float cursor;
        /// <summary>Largest size across the axis so far.</summary>
        public float cross;
        /// <summary>Largest natural (unstretched) width of the elements of a vertical group.</summary>
        public float naturalCross;
        public float flexibleUsed;
        public int flexibleCount;
        public bool anyChild;
        public int memo;
        public float fixedWidth, fixedHeight;
        public Rect view;
        public Vector2 scroll;
    }

    internal struct Memo
    {
        public bool known;
        public float flexibleUnit;
        public float naturalWidth;
        public Vector2 content;
    }

    /// <summary>Size rules gathered from a call's options; NaN means "not given".</summary>
    internal struct SizeRules
    {
        public float width, height, minWidth, maxWidth, minHeight, maxHeight;
        public sbyte expandWidth, expandHeight;

        public static SizeRules From(ReadOnlySpan<GUILayoutOption> options, GUIStyle style)
        {
            var s = new SizeRules
            {
                width = float.NaN, height = float.NaN, minWidth = float.NaN, maxWidth = float.NaN,
                minHeight = float.NaN, maxHeight = float.NaN, expandWidth = -1, expandHeight = -1,
            };
            if (style != null)
            {
                if (style.fixedWidth > 0f) s.width = style.fixedWidth;
                if (style.fixedHeight > 0f) s.height = style.fixedHeight;
            }
            for (int i = 0; i < options.Length; i++)
            {
                float v = options[i].value;
                switch (options[i].kind)
                {
                    case GUILayoutOption.Kind.Width: s.width = v; break;
                    case GUILayoutOption.Kind.Height: s.height = v; break;
                    case GUILayoutOption.Kind.MinWidth: s.minWidth = v; break;
                    case GUILayoutOption.Kind.MaxWidth: s.maxWidth = v; break;
                    case GUILayoutOption.Kind.MinHeight: s.minHeight = v; break;
                    case GUILayoutOption.Kind.MaxHeight: s.maxHeight = v; break;
                    case GUILayoutOption.Kind.ExpandWidth: s.expandWidth = (sbyte)(v != 0f ? 1 : 0); break;
                    case GUILayoutOption.Kind.ExpandHeight: s.expandHeight = (sbyte)(v != 0f ? 1 : 0); break;
                }
            }
            return s;
        }

        public readonly float ClampWidth(float w) => Clamp(w, minWidth, maxWidth);

        public readonly float ClampHeight(float h) => Clamp(h, minHeight, maxHeight);

        private static float Clamp(float value, float min, float max)
        {
            if (!float.IsNaN(max) && value > max) value = max;
            if (!float.IsNaN(min) && value < min) value = min;
            return Math.Max(0f, value);
        }
    }

    private const float DEFAULT_SCROLL_HEIGHT = 200f;

    private static Group[] _groups = new Group[16];
    private static int _depth;
    private static Memo[] _memos = new Memo[32];
    private static int _memoCount;
    private static bool _warnedUnbalanced;

    /// <summary>The rectangle of the element or group placed last.</summary>
    internal static Rect lastRect;

    internal static void BeginFrame()
    {
        lastRect = default;
        _depth = 0;
        _memoCount = 0;
    }

    internal static void EndFrame()
    {
        int open = _depth > 0 && _groups[0].kind == GroupKind.Root ? _depth - 1 : _depth;
        if (open > 0 && !_warnedUnbalanced)
        {
            _warnedUnbalanced = true;
            Log.Error($"GUILayout: {open} group(s) were begun and never ended this frame");
        }
        while (_depth > 0) Pop();
        while (GuiDrawing.clipDepth > 0) GuiDrawing.PopClip();
    }

    internal static void Reset()
    {
        _depth = 0;
        _memoCount = 0;
        Array.Clear(_memos);
        _warnedUnbalanced = false;
    }

    internal static ref Group Top()
    {
        if (_depth == 0)
        {
            // Layout calls outside any area flow from the top-left of the screen.
            ref var root = ref PushRaw();
            root.kind = GroupKind.Root;
            root.rect = new Rect(0, 0, Screen.width, Screen.height);
            root.memo = NextMemo();
        }
        return ref _groups[_depth - 1];
    }

    /// <summary>
    /// Width an element takes in the current group. In a row, an element that expands shares the
    /// free room with the flexible spaces; <paramref name="flexible"/> tells whether it does.
    /// </summary>
    internal static float ResolveWidth(float natural, in SizeRules rules, bool stretchInColumn, out bool flexible)
    {
        ref var g = ref Top();
        flexible = false;
        float w;
        if (!float.IsNaN(rules.width)) w = rules.width;
        else if (!g.horizontal) w = rules.expandWidth == 1 || (rules.expandWidth == -1 && stretchInColumn) ? g.rect.width : natural;
        else if (rules.expandWidth == 1)
        {
            flexible = true;
            w = natural + _memos[g.memo].flexibleUnit;
        }
        else w = natural;
        return rules.ClampWidth(w);
    }

    internal static float ResolveHeight(float natural, in SizeRules rules)
    {
        ref var g = ref Top();
        float h = natural;
        if (!float.IsNaN(rules.height)) h = rules.height;
        else if (rules.expandHeight == 1 && g.horizontal && float.IsFinite(g.rect.height)) h = g.rect.height;
        return rules.ClampHeight(h);
    }

    /// <summary>Puts an element of the given size at the group's cursor.</summary>
    internal static Rect Place(float width, float height, bool flexible, float naturalWidth)
    {
        ref var g = ref Top();
        var origin = Advance(ref g);
        Commit(ref g, width, height, flexible ? Math.Max(0f, width - naturalWidth) : 0f, naturalWidth);
        if (flexible) g.flexibleCount++;
        lastRect = new Rect(origin.X, origin.Y, width, height);
        return lastRect;
    }

    internal static void Space(float pixels)
    {
        ref var g = ref Top();
        g.cursor += Math.Max(0f, pixels);
    }

    internal static void FlexibleSpace()
    {
        ref var g = ref Top();
        float share = _memos[g.memo].flexibleUnit;
        g.cursor += share;
        g.flexibleUsed += share;
        g.flexibleCount++;
    }

    internal static void BeginGroup(bool horizontal, in SizeRules rules)
    {
        ref var parent = ref Top();
        var origin = Advance(ref parent);
        int memo = NextMemo();
        float width, height;
        if (!parent.horizontal)
        {
            width = !float.IsNaN(rules.width) ? rules.width : parent.rect.width;
            height = !float.IsNaN(rules.height) ? rules.height : parent.rect.height - parent.cursor;
        }
        else
        {
            float remaining = Math.Max(0f, parent.rect.width - parent.cursor);
            // A column beside other elements is as wide as its widest element was last frame.
            width = !float.IsNaN(rules.width) ? rules.width
                : !horizontal && _memos[memo].known ? Math.Min(_memos[memo].naturalWidth, remaining)
                : remaining;
            height = !float.IsNaN(rules.height) ? rules.height : parent.rect.height;
        }
        ref var g = ref PushRaw();
        g.kind = horizontal ? GroupKind.Horizontal : GroupKind.Vertical;
        g.horizontal = horizontal;
        g.rect = new Rect(origin.X, origin.Y, rules.ClampWidth(width), height);
        g.memo = memo;
        g.fixedWidth = rules.width;
        g.fixedHeight = rules.height;
    }

    /// <summary>Closes the top group if it is of <paramref name="kind"/>; false (nothing done) otherwise.</summary>
    internal static bool EndGroup(GroupKind kind)
    {
        if (_depth < 2 || _groups[_depth - 1].kind != kind) return false;
        var g = Pop();
        ref var parent = ref _groups[_depth - 1];
        float width = !float.IsNaN(g.fixedWidth) ? g.fixedWidth : g.horizontal ? g.cursor : g.cross;
        float height = !float.IsNaN(g.fixedHeight) ? g.fixedHeight : g.horizontal ? g.cross : g.cursor;
        Commit(ref parent, width, height, 0f, g.horizontal ? g.cursor : g.naturalCross);
        lastRect = new Rect(g.rect.x, g.rect.y, width, height);
        return true;
    }

    internal static void BeginArea(Rect area)
    {
        int memo = NextMemo();
        ref var g = ref PushRaw();
        g.kind = GroupKind.Area;
        g.rect = area;
        g.memo = memo;
    }

    internal static bool EndArea()
    {
        if (_depth < 1 || _groups[_depth - 1].kind != GroupKind.Area) return false;
        Pop();
        return true;
    }

    /// <summary>Reserves the scroll view's rectangle in the current group; the content group opens with <see cref="OpenScrollContent"/>.</summary>
    internal static Rect ReserveScrollView(in SizeRules rules, out int memo)
    {
        ref var parent = ref Top();
        var origin = Advance(ref parent);
        memo = NextMemo();
        float width, height;
        if (!parent.horizontal)
        {
            width = !float.IsNaN(rules.width) ? rules.width : parent.rect.width;
            height = !float.IsNaN(rules.height) ? rules.height : parent.rect.height - parent.cursor;
        }
        else
        {
            width = !float.IsNaN(rules.width) ? rules.width : Math.Max(0f, parent.rect.width - parent.cursor);
            height = !float.IsNaN(rules.height) ? rules.height : parent.rect.height;
        }
        if (!float.IsFinite(height) || height <= 0f) height = DEFAULT_SCROLL_HEIGHT;
        return new Rect(origin.X, origin.Y, rules.ClampWidth(width), rules.ClampHeight(height));
    }

    internal static ref Memo MemoAt(int index) => ref _memos[index];

    internal static void OpenScrollContent(Rect view, Vector2 scroll, int memo)
    {
        ref var g = ref PushRaw();
        g.kind = GroupKind.ScrollView;
        g.rect = new Rect(view.x - scroll.X, view.y - scroll.Y, view.width, float.PositiveInfinity);
        g.view = view;
        g.scroll = scroll;
        g.memo = memo;
    }

    /// <summary>Closes the scroll view's content, remembers its size and gives the view's rectangle to the parent.</summary>
    internal static bool CloseScrollContent(out Rect view, out Vector2 scroll, out Vector2 content)
    {
        view = default;
        scroll = default;
        content = default;
        if (_depth < 2 || _groups[_depth - 1].kind != GroupKind.ScrollView) return false;
        var g = Pop();
        view = g.view;
        scroll = g.scroll;
        content = new Vector2(g.cross, g.cursor);
        ref var memo = ref _memos[g.memo];
        memo.content = content;
        memo.known = true;
        ref var parent = ref _groups[_depth - 1];
        Commit(ref parent, view.width, view.height, 0f, view.width);
        lastRect = view;
        return true;
    }

    private static Vector2 Advance(ref Group g)
    {
        if (g.anyChild) g.cursor += SPACING;
        g.anyChild = true;
        return g.horizontal ? new Vector2(g.rect.x + g.cursor, g.rect.y) : new Vector2(g.rect.x, g.rect.y + g.cursor);
    }

    private static void Commit(ref Group g, float width, float height, float flexible, float naturalWidth)
    {
        if (g.horizontal)
        {
            g.cursor += width;
            g.cross = Math.Max(g.cross, height);
        }
        else
        {
            g.cursor += height;
            g.cross = Math.Max(g.cross, width);
            g.naturalCross = Math.Max(g.naturalCross, naturalWidth);
        }
        g.flexibleUsed += flexible;
    }

    private static int NextMemo()
    {
        if (_memoCount == _memos.Length) Array.Resize(ref _memos, _memos.Length * 2);
        return _memoCount++;
    }

    private static ref Group PushRaw()
    {
        if (_depth == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        _groups[_depth] = default;
        _groups[_depth].fixedWidth = float.NaN;
        _groups[_depth].fixedHeight = float.NaN;
        return ref _groups[_depth++];
    }

    private static Group Pop()
    {
        var g = _groups[--_depth];
        ref var memo = ref _memos[g.memo];
        float available = g.horizontal ? g.rect.width : g.rect.height;
        float free = available - (g.cursor - g.flexibleUsed);
        memo.flexibleUnit = g.flexibleCount > 0 && float.IsFinite(available) && free > 0f ? free / g.flexibleCount : 0f;
        memo.naturalWidth = g.horizontal ? g.cursor : g.naturalCross;
        memo.known = true;
        return g;
    }
}
