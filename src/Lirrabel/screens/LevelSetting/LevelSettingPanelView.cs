/*
 * Holds the element references that MLevelSettingPanel reads through its _view to bind clicks,
 * write texts and switch groups on and off; it has no logic of its own. The booster fields come in
 * sets of four, which the panel packs into arrays in the order prompt, shuffle, stick, clean, so
 * one index picks the same booster in each.
 */
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the menu opened from home and the map: the booster tab, the settings tab and their headers.</summary>
public class LevelSettingPanelView : VView
{
    public Image bg_image;
    public Button item_box_button;
    public Image item_box_image;
    /// <summary>
    /// Tweened to y 50 while the booster tab shows and to 25 otherwise.
    /// </summary>
    public RectTransform item_box_recttransform;
    public RectTransform item_recttransform;
    /// <summary>
    /// Active only while the settings tab is shown.
    /// </summary>
    public Image item_dark_image;
    public Button setting_box_button;
    public Image setting_box_image;
    public RectTransform setting_box_recttransform;
    public RectTransform setting_recttransform;
    public Image setting_dark_image;
    public Button close_button;
    public RectTransform item_parent_recttransform;
    public RectTransform setting_parent_recttransform;
    public RectTransform sound_recttransform;
    public Button sound_button;
    public Image sound_image;
    public RectTransform language_recttransform;
    public Button language_button;
    public Image language_image;
    public RectTransform style_recttransform;
    public Button style_button;
    public Image style_image;
    public Button email_button;
    public RectTransform version_recttransform;
    /// <summary>
    /// Active when the booster's opening level is below the latest level's index: level 5 opens it
    /// at index 6, not at 5.
    /// </summary>
    public RectTransform prompt_enable_recttransform;
    public RectTransform shuffle_enable_recttransform;
    public RectTransform stick_enable_recttransform;
    public RectTransform clean_enable_recttransform;
    /// <summary>
    /// Rewritten on every open and whenever the archive reports a change of this booster's item
    /// key.
    /// </summary>
    public RectTransform prompt_have_recttransform;
    public RectTransform shuffle_have_recttransform;
    public RectTransform stick_have_recttransform;
    public RectTransform clean_have_recttransform;
    public RectTransform prompt_name_recttransform;
    public RectTransform shuffle_name_recttransform;
    public RectTransform stick_name_recttransform;
    public RectTransform clean_name_recttransform;
    public Button prompt_buy_button;
    public Button shuffle_buy_button;
    public Button stick_buy_button;
    public Button clean_buy_button;
    public RectTransform prompt_price_recttransform;
    public RectTransform shuffle_price_recttransform;
    public RectTransform stick_price_recttransform;
    public RectTransform clean_price_recttransform;
    /// <summary>
    /// Shown whenever the enable group is hidden; the panel looks up its child prompt_locked_name
    /// by name.
    /// </summary>
    public RectTransform prompt_disenable_recttransform;
    public RectTransform shuffle_disenable_recttransform;
    public RectTransform stick_disenable_recttransform;
    public RectTransform clean_disenable_recttransform;
    public RectTransform prompt_open_level_recttransform;
    public RectTransform shuffle_open_level_recttransform;
    public RectTransform stick_open_level_recttransform;
    public RectTransform clean_open_level_recttransform;
}
