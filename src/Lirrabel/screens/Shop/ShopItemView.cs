/*
 * Carries only public element references and no logic, so filling in pictures and texts and
 * handling the buy button falls to the code using the view.
 */
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of one coin pack in the shop.</summary>
public class ShopItemView : VView
{
    public Image icon_image;
    public Image more_image;
    public RectTransform more_recttransform;
    public Image off_image;
    public RectTransform off_recttransform;
    public RectTransform product_num_recttransform;
    public Button buy_button;
    public RectTransform buy_recttransform;
    public RectTransform price_recttransform;
}
