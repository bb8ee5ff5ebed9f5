/*
 * Supplies the elements that MSimulatedVideoPanel resets in Open and animates in DoUpdate.
 */
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the simulated host's reward video.</summary>
public class SimulatedVideoPanelView : VView
{
    public RectTransform stage_recttransform;
    public RectTransform rays_recttransform;
    public RectTransform product_recttransform;
    public RectTransform caption_recttransform;
    public RectTransform badge_recttransform;
    public Button close_button;
    public RectTransform countdown_recttransform;
    /// <summary>
    /// Takes played time over VIDEO_SECONDS, clamped to 0..1: 2 of 5 seconds gives 0.4.
    /// </summary>
    public Slider progress_slider;
    public RectTransform status_recttransform;
}
