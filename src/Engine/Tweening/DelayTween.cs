namespace Engine.Tweening;

/// <summary>A tween with nothing to animate: it only waits, then runs its callbacks (delayed calls).</summary>
internal sealed class DelayTween : Tween
{
    internal override void ApplyPass(int pass, double within, bool fire) { }
}
