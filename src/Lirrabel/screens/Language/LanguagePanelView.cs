using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the language panel.</summary>
public class LanguagePanelView : VView
{
    public Image bg_image;
    public RectTransform title_recttransform;
    public Button close_button;
    public RectTransform rect_recttransform;
}
