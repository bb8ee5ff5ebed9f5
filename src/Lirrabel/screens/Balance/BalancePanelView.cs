/*
 * Holds the scene elements that MBalancePanel drives through its _view: texts and buttons are
 * bound once, then the opening timeline shows, scales and fades the rest.
 */
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the result screen: star badge, picture pieces, coin rows and the video offer.</summary>
public class BalancePanelView : VView
{
    public RectTransform circle_recttransform;
    public RectTransform star_recttransform;
    public Image star_image;
    public RectTransform congratulate_recttransform;
    public RectTransform collection_frame_recttransform;
    public RectTransform collection_4_recttransform;
    public CanvasGroup collection_4_canvasgroup;
    /// <summary>
    /// The panel picks a piece by the patch row's index minus one, and the position found at
    /// binding is where it comes to rest.
    /// </summary>
    public RawImage collection_4_1_rawimage;
    public RawImage collection_4_2_rawimage;
    public RawImage collection_4_3_rawimage;
    public RawImage collection_4_4_rawimage;
    public RectTransform collection_6_recttransform;
    public CanvasGroup collection_6_canvasgroup;
    public RawImage collection_6_1_rawimage;
    public RawImage collection_6_2_rawimage;
    public RawImage collection_6_3_rawimage;
    public RawImage collection_6_4_rawimage;
    public RawImage collection_6_5_rawimage;
    public RawImage collection_6_6_rawimage;
    public RectTransform coming_soon_recttransform;
    public RectTransform continue_recttransform;
    /// <summary>
    /// Not interactable until the continue text has faded in, normally 2.5 + 1 = 3.5 seconds after
    /// opening.
    /// </summary>
    public Button continue_button;
    public RectTransform effect_line_recttransform;
    public RectTransform effect_paper_flower_recttransform;
    public RectTransform vertical_recttransform;
    public RectTransform coin_parent_recttransform;
    public CanvasGroup coin_parent_canvasgroup;
    public RectTransform coin_recttransform;
    public Button watch_ad_button;
    public CanvasGroup watch_ad_canvasgroup;
    public RectTransform add_coin_parent_recttransform;
    public RectTransform add_coin_recttransform;
    /// <summary>
    /// Active only for a first win; a press on the video button reads this state to choose between
    /// the first-win coins and this play's coins.
    /// </summary>
    public RectTransform double_coin_parent_recttransform;
    public RectTransform double_coin_recttransform;
}
