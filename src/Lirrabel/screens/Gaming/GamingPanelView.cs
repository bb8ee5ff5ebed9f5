using Engine.Animation;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The gaming panel's elements: board area, score bar, combo ring, clock, coins and the four boosters (each with its body, icon, lock cover, count badge and plus badge).</summary>
public class GamingPanelView : VView
{
    /// <summary>The chapter background.</summary>
    public RawImage bg_rawimage;

    /// <summary>The score bar, 0..1.</summary>
    public Slider points_slider;

    /// <summary>End marker of the score bar's fill, where the elimination stars land.</summary>
    public RectTransform slider_progress_recttransform;

    /// <summary>The combo group, shaken when the combo runs out.</summary>
    public RectTransform combo_parent_recttransform;

    /// <summary>The combo countdown ring (radial fill).</summary>
    public Image combo_count_down_image;

    /// <summary>The combo label's rectangle.</summary>
    public RectTransform combo_recttransform;

    public Image star_1_image;
    public Image star_2_image;
    public Image star_3_image;
    public RectTransform star_1_recttransform;
    public RectTransform star_2_recttransform;
    public RectTransform star_3_recttransform;
    public Button shop_button;
    public Image shop_image;
    /// <summary>The coin label's rectangle.</summary>
    public RectTransform coin_recttransform;

    /// <summary>The clock icon, running while the level timer runs.</summary>
    public Animator clock_animator;

    /// <summary>The elapsed-time label's rectangle.</summary>
    public RectTransform time_recttransform;

    /// <summary>The word before the level number.</summary>
    public RectTransform level_const_recttransform;

    /// <summary>The level number's rectangle.</summary>
    public RectTransform level_recttransform;

    /// <summary>The bottom bar.</summary>
    public RectTransform buttom_layout_recttransform;

    public Button menu_button;
    /// <summary>The board area the tiles lie in.</summary>
    public RectTransform layout_parent_recttransform;

    public Button prompt_button;
    public RectTransform prompt_recttransform;
    public Image prompt_image;
    public Button prompt_lock_button;
    public RectTransform prompt_left_recttransform;
    public RectTransform prompt_left_num_recttransform;
    public Image prompt_add_image;
    public Button shuffle_button;
    public RectTransform shuffle_recttransform;
    public Image shuffle_image;
    public Button shuffle_lock_button;
    public RectTransform shuffle_left_recttransform;
    public RectTransform shuffle_left_num_recttransform;
    public Image shuffle_add_image;
    public Button stick_button;
    public RectTransform stick_recttransform;
    public Image stick_image;
    public Button stick_lock_button;
    public RectTransform stick_left_recttransform;
    public RectTransform stick_left_num_recttransform;
    public Image stick_add_image;
    public Button clean_button;
    public RectTransform clean_recttransform;
    public Image clean_image;
    public Button clean_lock_button;
    public RectTransform clean_left_recttransform;
    public RectTransform clean_left_num_recttransform;
    public Image clean_add_image;
}
