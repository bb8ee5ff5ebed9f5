/*
 * Holds one tile's scene references without logic of its own; MahjongItem gets it through GetView
 * and shows, tints and turns the parts.
 */
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of one tile: its stacked images, the tap area and its effect groups.</summary>
public class MahjongItemView : VView
{
    public Image front_image;
    public Image back_image;
    public Image stone_image;
    public Image lock_image;
    /// <summary>
    /// Has the same back sprite as back_image, but follows isBeLocked instead of the tile's kind.
    /// </summary>
    public Image beLock_image;
    public Image key_image;
    public Image colorful_image;
    public Image select_image;
    public Button select_button;
    public RectTransform effect_prompt_recttransform;
    public RectTransform effect_prompt_1_recttransform;
    public RectTransform effect_prompt_2_recttransform;
    public RectTransform effect_stick_recttransform;
    /// <summary>
    /// Resized with the board like the prompt particles, but ChangeOrder leaves its sorting order
    /// alone.
    /// </summary>
    public RectTransform effect_stick_1_recttransform;
    public RectTransform effect_stick_2_recttransform;
    public RectTransform effect_stick_3_recttransform;
}
