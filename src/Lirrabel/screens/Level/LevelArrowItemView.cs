using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the arrow over the latest level.</summary>
public class LevelArrowItemView : VView
{
    public RectTransform level_recttransform;
    public CanvasGroup level_canvasgroup;
}
