using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of a tutorial step: the hole, its darkening, the tip and the speech bubble.</summary>
public class GuidePanelView : VView
{
    public RectTransform mask_recttransform;
    public MHoleImage mask_mholeimage;
    public CanvasGroup mask_canvasgroup;
    public Button mask_button;
    public Image mask_image;
    public RectTransform tips_recttransform;
    public CanvasGroup tips_canvasgroup;
    public RectTransform bubble_recttransform;
    public RectTransform bubble_text_recttransform;
}
