using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of one tile style: three sample tiles, the price and lock, the new badge and the check mark.</summary>
public class StyleItemView : VView
{
    public Image style_1_image;
    public Image style_2_image;
    public Image style_3_image;
    public Image unlick_1_image;
    public Image unlick_2_image;
    public Image unlick_3_image;
    public RectTransform unlock_recttransform;
    public Image coin_image;
    public RectTransform price_recttransform;
    public Image new_image;
    public Image check_image;
}
