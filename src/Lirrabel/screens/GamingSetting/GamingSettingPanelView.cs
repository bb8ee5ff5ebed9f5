using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The pause panel's elements.</summary>
public class GamingSettingPanelView : VView
{
    public Image bg_image;
    /// <summary>The title.</summary>
    public RectTransform setting_recttransform;

    public Button close_button;
    /// <summary>The window.</summary>
    public RectTransform setting_parent_recttransform;

    /// <summary>The sound row; its label is below it.</summary>
    public RectTransform sound_recttransform;

    public Button sound_button;
    /// <summary>The sound switch.</summary>
    public Image sound_image;

    public Button language_button;
    /// <summary>The language row; its label is below it.</summary>
    public RectTransform language_recttransform;

    /// <summary>The language row's arrow button.</summary>
    public Image language_row_image;

    public Button style_button;
    /// <summary>The tile style row; its label is below it.</summary>
    public RectTransform style_recttransform;

    public Image style_image;
    /// <summary>Leave the level.</summary>
    public Button exit_button;

    /// <summary>Restart the level.</summary>
    public Button restart_button;

    /// <summary>Mail to support.</summary>
    public Button email_button;
}
