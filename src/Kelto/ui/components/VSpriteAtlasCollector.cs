using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Kelto;

/// <summary>
/// Remembers which atlas sprite each renderer, image and button of an object shows, so the sprites
/// can be put back once the atlas has been loaded (templates are saved with their atlas names).
/// </summary>
public class VSpriteAtlasCollector : Behaviour
{
    /// <summary>Atlas names the object's sprites come from; the first non-empty one is its own atlas.</summary>
    public List<string> spriteAtlas = new();

    public List<SpriteRenderer> spRenderers = new();
    public List<string> spriteRendererSpriteNames = new();

    public List<Image> images = new();
    public List<string> imageSpriteNames = new();

    public List<Button> buttons = new();

    /// <summary>Three names per button: highlighted, pressed and disabled (empty = none).</summary>
    public List<string> buttonSpriteNames = new();

    /// <summary>The first non-empty atlas name, or none.</summary>
    public string firstAtlasName
    {
        get
        {
            for (int i = 0; i < spriteAtlas.Count; i++)
                if (!string.IsNullOrEmpty(spriteAtlas[i])) return spriteAtlas[i];
            return null;
        }
    }

    /// <summary>Puts the sprites of <paramref name="atlas"/> back by name; names the atlas lacks leave their element as it is.</summary>
    public void RecoverSprites(SpriteAtlas atlas)
    {
        if (atlas == null) return;
        for (int i = 0; i < spRenderers.Count && i < spriteRendererSpriteNames.Count; i++)
        {
            var renderer = spRenderers[i];
            if (renderer == null) continue;
            var sprite = Lookup(atlas, spriteRendererSpriteNames[i]);
            if (sprite != null) renderer.sprite = sprite;
        }
        for (int i = 0; i < images.Count && i < imageSpriteNames.Count; i++)
        {
            var image = images[i];
            if (image == null) continue;
            var sprite = Lookup(atlas, imageSpriteNames[i]);
            if (sprite != null) image.sprite = sprite;
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (button == null) continue;
            var state = new SpriteState
            {
                highlightedSprite = Lookup(atlas, NameAt(3 * i)),
                pressedSprite = Lookup(atlas, NameAt(3 * i + 1)),
                disabledSprite = Lookup(atlas, NameAt(3 * i + 2)),
            };
            button.spriteState = state;
        }
    }

    private string NameAt(int index) => index < buttonSpriteNames.Count ? buttonSpriteNames[index] : null;

    private static Sprite Lookup(SpriteAtlas atlas, string name) =>
        string.IsNullOrEmpty(name) ? null : atlas.GetSprite(name);
}
