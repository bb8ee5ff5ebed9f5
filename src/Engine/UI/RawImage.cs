using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>Draws a whole texture (or the part <see cref="uvRect"/> selects) in the element's rectangle: backgrounds, photos.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetAllDirty();
        }
    }

    /// <summary>The part of the texture shown, as fractions with the origin at the texture's bottom-left (1 x 1 is the whole).</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D mainTexture => _texture is not null && !_texture.isDestroyed ? _texture : null;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        var t = mainTexture;
        var rt = rectTransform;
        if (t is null || rt is null) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * _uvRect.width, t.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var u = _uvRect;
        // The texture's rows run from the top, so the rectangle's bottom samples v = 1 - uvRect.y.
        vh.AddRect(r.min, r.max, new Vector2(u.x, 1f - u.y), new Vector2(u.x + u.width, 1f - (u.y + u.height)), new Color32(255, 255, 255, 255));
    }
}
