using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The two-button window: title, message, yes and no, each with its label.</summary>
public class NormalWindowTwoPanelView : VView
{
    public RectTransform title_recttransform;
    public RectTransform msg_recttransform;
    public Button yes_button;
    public RectTransform yes_recttransform;
    public Button no_button;
    public RectTransform no_recttransform;
}
