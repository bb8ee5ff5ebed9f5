using Engine.UI;

namespace Kelto;

/// <summary>
/// The elements of a loading panel: the progress bar and its percentage (both on the "progress"
/// object), the status line below it that says what the launch is doing, the title art, and the
/// bar's track and fill, which take their sprites from the loading atlas when the panel starts.
/// </summary>
public class VBaseLoadingPanelView : VView
{
    public Slider progress_bar;
    public Text progress_text;
    public Text status_text;
    public Image title_image;
    public Image track_image;
    public Image fill_image;
}
