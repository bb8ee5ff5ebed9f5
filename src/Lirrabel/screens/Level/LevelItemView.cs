using Engine.Animation;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of one level button on the map: locked and unlocked faces, the number and three stars.</summary>
public class LevelItemView : VView
{
    public Image disenable_image;
    public Animator disenable_animator;
    public Image enable_image;
    public Button enable_button;
    public RectTransform level_num_recttransform;
    public Image star_1_image;
    public Image star_2_image;
    public Image star_3_image;
}
