/*
 * Supplies the elements that MSimulatedInterstitialPanel labels in DoBind and the rays it turns in
 * DoUpdate.
 */
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the simulated host's interstitial advert.</summary>
public class SimulatedInterstitialPanelView : VView
{
    public RectTransform heading_recttransform;
    public RectTransform badge_recttransform;
    public RectTransform rays_recttransform;
    public RectTransform product_recttransform;
    public RectTransform caption_recttransform;
    public RectTransform msg_recttransform;
    /// <summary>
    /// Shares one click handler with close_button, so either one closes the advert.
    /// </summary>
    public Button done_button;
    public RectTransform done_recttransform;
    public Button close_button;
}
