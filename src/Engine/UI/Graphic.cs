using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of every UI element that draws (images, texts) and can be hit by a ray cast. A graphic keeps
/// its mesh in its own rectangle space and rebuilds it only when a property it depends on, or its
/// rectangle, changed; each frame the mesh is only moved to the screen and tinted.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static Material _defaultGraphicMaterial;

    private Color _color = Color.white;
    private Material _material;

    [NonSerialized] private VertexHelper _mesh;
    [NonSerialized] private bool _verticesDirty = true;
    [NonSerialized] private Rect _meshRect;
    [NonSerialized] private int _layoutVersion;

    private bool _raycastTarget = true;

    public Color color
    {
        get => _color;
        set => SceneChanges.SetContent(ref _color, value);
    }

    /// <summary>Whether ray casts (and so pointer events) can hit this graphic.</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set => SceneChanges.SetContent(ref _raycastTarget, value);
    }

    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas canvas => GetComponentInParent<Canvas>();

    /// <summary>The material every graphic draws with unless given another.</summary>
    public static Material defaultGraphicMaterial => _defaultGraphicMaterial ??= new Material("UI/Default") { name = "Default UI Material" };

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The graphic's own material (the default one when none was set).</summary>
    public virtual Material material
    {
        get => _material is not null && !_material.isDestroyed ? _material : defaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>
    /// The material actually drawn with: <see cref="material"/> passed through every
    /// <see cref="IMaterialModifier"/> on this object, in component order.
    /// </summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            var go = gameObject;
            if (go is null) return m;
            for (int i = 0; i < go.componentCount; i++)
            {
                if (go.ComponentAt(i) is not IMaterialModifier modifier) continue;
                if (modifier is Behaviour b && !b.enabled) continue;
                m = modifier.GetModifiedMaterial(m) ?? m;
            }
            return m;
        }
    }

    /// <summary>The texture the mesh samples; null draws plain colour.</summary>
    public virtual Texture2D mainTexture => null;

    /// <summary>Raised with each change that can alter the preferred sizes (layout listens to it).</summary>
    public int layoutVersion => _layoutVersion;

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        SceneChanges.Content();
    }

    public virtual void SetMaterialDirty() => SceneChanges.Content();

    public virtual void SetLayoutDirty()
    {
        _layoutVersion++;
        SceneChanges.Content();
    }

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
        SetLayoutDirty();
    }

    /// <summary>The rectangle the mesh fills, in the graphic's own space.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform?.rect ?? default;

    /// <summary>Fills <paramref name="vh"/> with this graphic's mesh in its rectangle space. The default is a plain quad.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.min, r.max, new Vector2(0f, 1f), new Vector2(1f, 0f), new Color32(255, 255, 255, 255));
    }

    /// <summary>
    /// Whether a screen point may hit this graphic, asking every enabled <see cref="IRaycastFilter"/>
    /// on this object and its parents, up to the canvas that sorts it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            bool stop = false;
            for (int i = 0; i < go.componentCount; i++)
            {
                var c = go.ComponentAt(i);
                if (c is Canvas cv && cv.isActiveAndEnabled && (cv.overrideSorting || cv.isRootCanvas)) stop = true;
                if (c is not IRaycastFilter filter) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>The current mesh, rebuilt first when it is out of date.</summary>
    public VertexHelper GetMesh()
    {
        _mesh ??= new VertexHelper();
        var rect = GetPixelAdjustedRect();
        if (_verticesDirty || rect != _meshRect || MeshNeedsRebuild())
        {
            _verticesDirty = false;
            _meshRect = rect;
            OnPopulateMesh(_mesh);
        }
        return _mesh;
    }

    /// <summary>Extra reasons for a subclass's mesh to be out of date (a sprite's texture replaced, a font metric loaded).</summary>
    protected virtual bool MeshNeedsRebuild() => false;

    /// <summary>
    /// Appends this graphic to the draw list: the mesh moved by <paramref name="localToScreen"/> (its
    /// space to screen pixels, y down), tinted by its colour and the groups' alpha.
    /// </summary>
    internal void Emit(DrawList list, in Matrix3x2 localToScreen, float alpha, Material mat)
    {
        var tint = _color * mat.color;
        tint.a *= alpha;
        EmitTinted(list, localToScreen, tint, mat, false, false);
    }

    /// <summary>Appends a copy in a shadow's or outline's colour (drawn under the graphic itself).</summary>
    internal void EmitEffect(DrawList list, in Matrix3x2 localToScreen, float alpha, Material mat, Color effectColor, bool useGraphicAlpha)
    {
        var tint = effectColor;
        tint.a *= alpha * (useGraphicAlpha ? _color.a * mat.color.a : 1f);
        EmitTinted(list, localToScreen, tint, mat, true, useGraphicAlpha);
    }

    /// <summary>
    /// Draws the mesh tinted by <paramref name="tint"/>; with <paramref name="replaceColor"/> the mesh's own
    /// vertex colours give way to the tint (keeping their alpha when <paramref name="keepVertexAlpha"/>).
    /// </summary>
    internal virtual void EmitTinted(DrawList list, in Matrix3x2 localToScreen, Color tint, Material mat, bool replaceColor, bool keepVertexAlpha)
    {
        var mesh = GetMesh();
        int count = mesh.currentIndexCount;
        if (count == 0) return;
        var st = mat.stencil;
        bool shapesStencil = st.pass != StencilOp.Keep && st.writeMask != 0 && st.compare != CompareFunction.Never;
        // A draw that neither shows nor shapes the stencil can be left out.
        if (!shapesStencil && (tint.a <= 0f || !st.colorWrite)) return;
        var verts = mesh.vertices;
        var idx = mesh.indices;
        var dst = list.AllocVertices(count, out int first);
        for (int i = 0; i < count; i++)
        {
            ref readonly var v = ref verts[idx[i]];
            var c = replaceColor ? new Color32(255, 255, 255, keepVertexAlpha ? v.color.a : (byte)255) : v.color;
            dst[i] = new DrawVertex(Vector2.Transform(v.position, localToScreen), v.uv0, Multiply(c, tint));
        }
        list.Add(new DrawCommand
        {
            kind = DrawCommandKind.Triangles,
            texture = mat.mainTexture ?? mainTexture,
            firstVertex = first,
            vertexCount = count,
            blend = mat.blendMode,
            stencil = mat.stencil,
            color = tint,
            scaleX = 1f,
        });
    }

    internal static Color32 Multiply(Color32 c, Color tint) => new(
        ToByte(c.r * tint.r), ToByte(c.g * tint.g), ToByte(c.b * tint.b), ToByte(c.a * tint.a));

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => SetLayoutDirty();
}
