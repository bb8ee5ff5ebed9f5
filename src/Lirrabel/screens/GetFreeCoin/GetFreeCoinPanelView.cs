/*
 * Gives MGetFreeCoinPanel the buttons its DoBind wires up and the rects its Open fills with text.
 */
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the free-coin offer.</summary>
public class GetFreeCoinPanelView : VView
{
    public RectTransform msg_recttransform;
    public Button watch_ad_button;
    /// <summary>
    /// Its text has "%d" replaced by freeCoinAmount when the panel opens.
    /// </summary>
    public RectTransform watch_ad_recttransform;
    public Button no_button;
    public RectTransform no_recttransform;
}
