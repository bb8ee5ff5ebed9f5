/*
 * Holds the template elements that MHomePanel binds once and null-checks before use.
 */
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the home screen's template.</summary>
public class HomePanelView : VView
{
    /// <summary>
    /// Keeps its current texture when no chapter background is found.
    /// </summary>
    public RawImage bg_rawimage;
    public Button menu_button;
    public Button shop_button;
    public Image shop_image;
    public RectTransform coin_recttransform;
    public Button play_button;
    public RectTransform play_recttransform;
}
