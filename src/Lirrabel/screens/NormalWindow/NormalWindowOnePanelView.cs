using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The one-button window: a message and a confirm button with its label below it.</summary>
public class NormalWindowOnePanelView : VView
{
    /// <summary>The message label's rectangle.</summary>
    public RectTransform msg_recttransform;

    public Button confirm_button;
    public RectTransform confirm_recttransform;
}
