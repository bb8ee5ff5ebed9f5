using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the tile style panel.</summary>
public class StylePanelView : VView
{
    public Image bg_image;
    public RectTransform title_recttransform;
    public Button close_button;
    public RectTransform rect_recttransform;
}
