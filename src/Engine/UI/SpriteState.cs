using Engine.Assets;

namespace Engine.UI;

/// <summary>The sprites a control's image shows in each state; a missing one shows the image's own sprite.</summary>
public struct SpriteState
{
    public Sprite highlightedSprite;
    public Sprite pressedSprite;
    public Sprite selectedSprite;
    public Sprite disabledSprite;
}
