using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of one language row.</summary>
public class LanguageItemView : VView
{
    public RectTransform language_recttransform;
    public Image check_image;
}
