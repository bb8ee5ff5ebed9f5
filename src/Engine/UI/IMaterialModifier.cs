namespace Engine.UI;

/// <summary>
/// A component that changes the material a graphic on the same object draws with. Every modifier on
/// the object is applied in component order, each receiving the previous one's result, so a game
/// component added after an image has the last word over its stencil.
/// </summary>
public interface IMaterialModifier
{
    /// <summary>Returns the material to draw with instead of <paramref name="baseMaterial"/> (or it unchanged).</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}
