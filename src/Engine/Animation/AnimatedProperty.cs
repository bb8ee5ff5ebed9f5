namespace Engine.Animation;

/// <summary>The object properties a clip can animate; each maps to one fixed setter.</summary>
public enum AnimatedProperty
{
    AnchoredPositionX,
    AnchoredPositionY,
    LocalPositionX,
    LocalPositionY,
    LocalScaleX,
    LocalScaleY,
    /// <summary>Scale on every axis at once.</summary>
    LocalScale,
    LocalEulerAnglesZ,
    SizeDeltaX,
    SizeDeltaY,
    ColorR,
    ColorG,
    ColorB,
    /// <summary>Alpha of the object's Graphic.</summary>
    ColorA,
    CanvasGroupAlpha,
    ImageFillAmount,
    /// <summary>The object's active flag: on above 0.5 (keys are held, not blended).</summary>
    Active,
}
