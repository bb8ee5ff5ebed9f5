using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Scene;
using Engine.UI;

namespace Engine.Render;

/// <summary>
/// Fills the frame's draw list: each enabled camera by depth clears what its flags ask and draws
/// its groups in order, then the overlay canvases follow. Inside a canvas, elements are drawn depth
/// first in hierarchy order; stencil masks shape the stencil before their children and erase it
/// after them, rectangle masks set a clip rectangle around their children.
/// </summary>
/// <remarks>
/// A list's last build stays in its arrays. While neither <see cref="SceneChanges"/> counter moved,
/// the screen kept its size and nothing drawn last time changes by itself (live particles), that
/// build is the frame's list again and the scenes are not walked.
/// </remarks>
internal static class DrawListBuilder
{
    private static readonly DrawContext _context = new();
    private static DrawList _list;
    private static Matrix3x2 _canvasToScreen;
    private static Transform _groupRoot;
    private static bool _clipActive;
    private static Rect _clip;
    private static bool _changesByItself;

    /// <summary>Graphics and drawables emitted in the last build (diagnostics and tests).</summary>
    internal static int elementsDrawn { get; private set; }

    /// <summary>How many builds walked the scenes rather than handing back a kept list (diagnostics and tests).</summary>
    internal static long walks { get; private set; }

    internal static void Build()
    {
        var host = EngineHost.current;
        if (host is null) return;
        Build(host.drawList);
    }

    internal static void Build(DrawList list)
    {
        _list = list;
        elementsDrawn = 0;
        Canvas.RaiseWillRenderCanvases();
        DrawOrder.Collect();
        var kept = list.kept;
        long structure = SceneChanges.structure, content = SceneChanges.content;
        bool empty = list.commandCount == 0 && list.vertexCount == 0 && list.glyphCount == 0;
        bool same = empty && kept.Holds(structure, content, list.screenWidth, list.screenHeight);
        bool check = KeptFrameCheck.enabled;
        if (same && !check && list.RestoreKept())
        {
            elementsDrawn = kept.elements;
            _list = null;
            return;
        }
        _changesByItself = false;
        Walk(list);
        if (same && check && kept.copy.taken && !kept.copy.Matches(list)) KeptFrameCheck.Report(kept.copy.Describe(list));
        if (empty)
        {
            kept.Take(list, structure, content, elementsDrawn, _changesByItself);
            list.MarkKept();
        }
        else
        {
            kept.Forget();
            list.ForgetKept();
        }
        _list = null;
    }

    private static void Walk(DrawList list)
    {
        walks++;
        var groups = DrawOrder.groups;
        var cameras = DrawOrder.cameras;
        int g = 0;
        for (int slot = 0; slot < cameras.Count; slot++)
        {
            EmitClear(cameras[slot]);
            while (g < groups.Count && groups[g].cameraSlot == slot) DrawGroup(groups[g++]);
        }
        if (g < groups.Count)
        {
            // Overlays start from a clean stencil whatever the cameras left in it.
            list.Add(new DrawCommand { kind = DrawCommandKind.Clear, clearStencilBuffer = true, scaleX = 1f });
            while (g < groups.Count) DrawGroup(groups[g++]);
        }
        _groupRoot = null;
    }

    private static void EmitClear(Camera cam)
    {
        var flags = cam.clearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        _list.Add(new DrawCommand
        {
            kind = DrawCommandKind.Clear,
            clearColor = cam.backgroundColor,
            clearColorBuffer = flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox,
            clearStencilBuffer = true,
            scaleX = 1f,
        });
    }

    /// <summary>From world space seen by <paramref name="cam"/> (null: screen pixels, y up) to the draw list's y-down pixels.</summary>
    internal static Matrix3x2 ScreenDown(Matrix3x2 worldToScreenUp)
    {
        var flip = new Matrix3x2(1f, 0f, 0f, -1f, 0f, Screen.height);
        return worldToScreenUp * flip;
    }

    private static void DrawGroup(in SortGroup group)
    {
        if (group.canvas is null)
        {
            var toScreen = ScreenDown(group.camera.worldToScreenMatrix);
            if (group.drawable is SpriteRenderer sr)
            {
                sr.Emit(_list, toScreen, 1f);
                elementsDrawn++;
            }
            else if (group.drawable is ICanvasDrawable d)
            {
                _context.list = _list;
                _context.worldToScreen = toScreen;
                _context.alpha = 1f;
                _context.stencil = StencilState.Disabled;
                DrawDrawable(d);
            }
            return;
        }

        var root = group.root;
        var worldToScreenUp = group.camera is null ? Matrix3x2.Identity : group.camera.worldToScreenMatrix;
        _canvasToScreen = ScreenDown(worldToScreenUp);
        _groupRoot = root;
        // A transparent parent group hides the group unless a group on its root ignores its parents.
        float alpha = root.parent is null ? 1f : CanvasGroup.GetGroupAlpha(root.parent);
        var parentWorld = root.parent is null ? Matrix3x2.Identity : root.parent.localToWorldMatrix;
        _clipActive = false;
        DrawNode(root, parentWorld, alpha, true);
        if (_clipActive)
        {
            _list.Add(new DrawCommand { kind = DrawCommandKind.ResetClip, scaleX = 1f });
            _clipActive = false;
        }
    }

    private static void DrawNode(Transform t, in Matrix3x2 parentWorld, float alpha, bool isGroupRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (!isGroupRoot)
        {
            var nested = DrawOrder.EnabledCanvas(go);
            if (nested is not null && nested.overrideSorting) return; // drawn as its own group
        }
        var world = t.localToParentMatrix * parentWorld;
        int count = go.componentCount;
        for (int i = 0; i < count; i++)
        {
            if (go.ComponentAt(i) is not CanvasGroup cg || !cg.enabled) continue;
            alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
        }
        if (alpha <= 0f) return;

        var toScreen = world * _canvasToScreen;
        Graphic maskGraphic = null;
        Mask mask = null;
        RectMask2D rectMask = null;
        for (int i = 0; i < count; i++)
        {
            var c = go.ComponentAt(i);
            switch (c)
            {
                case Graphic g when g.enabled:
                {
                    // Inside a clip, a graphic wholly outside it is not drawn (long scroll lists). Text may
                    // overflow its rectangle, so only its layout could tell; it is always drawn.
                    if (_clipActive && g is not Text && go.GetComponent<Mask>() is null &&
                        !ScreenBounds(g.GetPixelAdjustedRect(), toScreen).Overlaps(_clip)) break;
                    var mat = g.materialForRendering;
                    EmitEffects(go, g, toScreen, alpha, mat);
                    g.Emit(_list, toScreen, alpha, mat);
                    elementsDrawn++;
                    maskGraphic ??= g;
                    break;
                }
                case Mask m when m.enabled:
                    mask = m;
                    break;
                case RectMask2D rm when rm.enabled:
                    rectMask = rm;
                    break;
                case ICanvasDrawable d when c is not Behaviour b || b.enabled:
                {
                    _context.list = _list;
                    _context.worldToScreen = _canvasToScreen;
                    _context.alpha = alpha;
                    int depth = MaskUtilities.GetStencilDepth(t, _groupRoot);
                    _context.stencil = depth <= 0 ? StencilState.Disabled : new StencilState
                    {
                        reference = (1 << depth) - 1,
                        readMask = (1 << depth) - 1,
                        writeMask = 0,
                        compare = CompareFunction.Equal,
                        pass = StencilOp.Keep,
                        colorWrite = true,
                    };
                    DrawDrawable(d);
                    break;
                }
            }
        }
        bool masking = mask is not null && maskGraphic is not null && mask.MaskEnabled() && mask.unmaskMaterial is not null;

        bool hadClip = _clipActive;
        var previousClip = _clip;
        if (rectMask is not null)
        {
            var clip = ScreenBounds(rectMask.canvasRect, toScreen);
            if (_clipActive) clip = Rect.Intersect(clip, _clip);
            SetClip(clip);
        }

        var children = t._children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], world, alpha, false);

        if (rectMask is not null)
        {
            if (hadClip) SetClip(previousClip);
            else
            {
                _list.Add(new DrawCommand { kind = DrawCommandKind.ResetClip, scaleX = 1f });
                _clipActive = false;
            }
        }
        if (masking) maskGraphic.Emit(_list, toScreen, alpha, mask.unmaskMaterial);
    }

    /// <summary>A drawable that draws anything (live particles) may draw something else next frame by itself.</summary>
    private static void DrawDrawable(ICanvasDrawable d)
    {
        int before = _list.commandCount;
        d.Draw(_context);
        elementsDrawn++;
        if (_list.commandCount != before) _changesByItself = true;
    }

    /// <summary>Shadows and outlines on the graphic's object, drawn under it in component order.</summary>
    private static void EmitEffects(GameObject go, Graphic g, in Matrix3x2 toScreen, float alpha, Material mat)
    {
        for (int i = 0; i < go.componentCount; i++)
        {
            if (go.ComponentAt(i) is not Shadow effect || !effect.enabled) continue;
            int copies = effect.copyCount;
            for (int k = 0; k < copies; k++)
            {
                var offset = effect.CopyOffset(k);
                var moved = Matrix3x2.CreateTranslation(offset) * toScreen;
                g.EmitEffect(_list, moved, alpha, mat, effect.effectColor, effect.useGraphicAlpha);
            }
        }
    }

    private static void SetClip(Rect clip)
    {
        _clip = clip;
        _clipActive = true;
        _list.Add(new DrawCommand { kind = DrawCommandKind.SetClip, clip = clip, scaleX = 1f });
    }

    /// <summary>The screen rectangle (y down) around a local rectangle moved by <paramref name="toScreen"/>.</summary>
    internal static Rect ScreenBounds(Rect local, in Matrix3x2 toScreen)
    {
        var a = Vector2.Transform(new Vector2(local.xMin, local.yMin), toScreen);
        var b = Vector2.Transform(new Vector2(local.xMax, local.yMin), toScreen);
        var c = Vector2.Transform(new Vector2(local.xMax, local.yMax), toScreen);
        var d = Vector2.Transform(new Vector2(local.xMin, local.yMax), toScreen);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    internal static void Reset()
    {
        DrawOrder.cameras.Clear();
        DrawOrder.groups.Clear();
        DrawOrder.Invalidate();
        StencilMaterial.ClearAll();
        TextLayout.ResetReports();
        Canvas.ResetStatics();
        Text.defaultFont = null;
        _list = null;
        _groupRoot = null;
        _clipActive = false;
        elementsDrawn = 0;
    }
}
