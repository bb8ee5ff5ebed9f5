namespace Engine.Animation;

/// <summary>How a curve moves from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight line to the next key.</summary>
    Linear,
    /// <summary>A cubic curve with tangents worked out from the neighbouring keys.</summary>
    Smooth,
    /// <summary>Holds the key's value until the next key (switches such as "active").</summary>
    Constant,
}
