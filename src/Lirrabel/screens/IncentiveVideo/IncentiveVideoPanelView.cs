using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the waiting screen of a reward video.</summary>
public class IncentiveVideoPanelView : VView
{
    public Button bg_button;
    public RectTransform msg_recttransform;
    public RectTransform effect_recttransform;
}
