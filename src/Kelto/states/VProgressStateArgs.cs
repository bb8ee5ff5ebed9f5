namespace Kelto;

/// <summary>The entry of a state that covers the span <see cref="progressStart"/> to <see cref="progressEnd"/> of a progress bar.</summary>
public class VProgressStateArgs : VStateArgs
{
    public float progressStart;
    public float progressEnd;
    public float progressTotal;

    /// <summary>The span is kept inside 0…1 and never runs backwards.</summary>
    public VProgressStateArgs(Action<bool> complete, float progressStart, float progressEnd) : base(complete)
    {
        this.progressStart = Math.Clamp(progressStart, 0f, 1f);
        this.progressEnd = Math.Clamp(progressEnd, this.progressStart, 1f);
        progressTotal = this.progressEnd - this.progressStart;
    }
}
