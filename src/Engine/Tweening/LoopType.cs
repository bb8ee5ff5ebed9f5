namespace Engine.Tweening;

/// <summary>What a looping tween does when one pass ends.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart,
    /// <summary>Plays backward to the start value, then forward again.</summary>
    Yoyo,
    /// <summary>Each pass starts where the previous one ended and moves by the same change.</summary>
    Incremental,
}
