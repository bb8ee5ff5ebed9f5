using Engine.Animation;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of a chapter head banner on the first board of a chapter.</summary>
public class ChapterHeadItemView : VView
{
    public RawImage bg_rawimage;
    public Animator bg_animator;
}
