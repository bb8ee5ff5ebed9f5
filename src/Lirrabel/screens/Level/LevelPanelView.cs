using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the level map: the two background layers, the scrolled boards, coins, shop, menu and plane buttons.</summary>
public class LevelPanelView : VView
{
    public RawImage bg_back_rawimage;
    public RawImage bg_front_rawimage;
    public Image blur_image;
    public ScrollRect route_scrollrect;
    public RectTransform rect_recttransform;
    public Button menu_button;
    public Button shop_button;
    public Image shop_image;
    public RectTransform coin_recttransform;
    public Button plane_button;
    public RectTransform coming_soon_recttransform;
}
