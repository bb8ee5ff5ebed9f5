using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the coin shop: title, close button and the parent of the shop items.</summary>
public class ShopPanelView : VView
{
    public RectTransform title_recttransform;
    public Button close_button;
    public RectTransform content_recttransform;
}
