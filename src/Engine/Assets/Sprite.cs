using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A rectangle of a texture drawn as an image. <see cref="rect"/> is in texture pixels with its origin at
/// the top-left; <see cref="border"/> gives the nine-slice insets (left, bottom, right, top) in pixels.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(Texture2D texture, string name = null) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), default, null, 100f, name ?? texture.name);

    public Texture2D texture { get; }

    public Rect rect { get; }

    /// <summary>Nine-slice insets in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Texture coordinates of the rectangle: top-left and bottom-right, each 0..1.</summary>
    public (Vector2 topLeft, Vector2 bottomRight) uv
    {
        get
        {
            if (texture == null) return (Vector2.Zero, Vector2.One);
            return (new Vector2(rect.x / texture.width, rect.y / texture.height),
                new Vector2((rect.x + rect.width) / texture.width, (rect.y + rect.height) / texture.height));
        }
    }

    internal override void DestroyNow() => isDestroyed = true;
}
