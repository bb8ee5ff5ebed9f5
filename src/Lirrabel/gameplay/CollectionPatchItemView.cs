using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The picture piece on the board: its glow and its picture, which carries the button.</summary>
public class CollectionPatchItemView : VView
{
    public Image flash_image;
    public RawImage bg_rawimage;
    public Button bg_button;
}
