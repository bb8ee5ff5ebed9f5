using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the no-moves panel: its message and the three ways on.</summary>
public class FailVideoPanelView : VView
{
    public RectTransform title_recttransform;
    public RectTransform msg_recttransform;
    public Button normal_clean_button;
    public Button ad_clean_button;
    public Button retry_button;
}
