using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Chooses the scale factor of the canvas on its object each frame: a fixed factor, a factor that
/// maps a reference resolution onto the screen, or one that keeps a physical size.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The screen size the layout was designed for (the game's is 1080 x 1920).</summary>
    public Vector2 referenceResolution { get; set; } = new(1080f, 1920f);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width ratio, 1 the height ratio; between, their logarithms are mixed.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>The factor in constant pixel size mode.</summary>
    public float scaleFactor { get; set; } = 1f;

    public float referencePixelsPerUnit { get; set; } = 100f;

    public Unit physicalUnit { get; set; } = Unit.Points;

    public float fallbackScreenDPI { get; set; } = 96f;

    public float defaultSpriteDPI { get; set; } = 96f;

    /// <summary>The factor this scaler gives for the current screen size.</summary>
    public float ComputeScaleFactor() => ComputeScaleFactor(Screen.width, Screen.height);

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var reference = referenceResolution;
                if (reference.X <= 0f || reference.Y <= 0f) return 1f;
                float wr = screenWidth / reference.X, hr = screenHeight / reference.Y;
                switch (screenMatchMode)
                {
                    case ScreenMatchMode.Expand: return MathF.Min(wr, hr);
                    case ScreenMatchMode.Shrink: return MathF.Max(wr, hr);
                    default:
                        float mix = Mathf.LerpUnclamped(MathF.Log2(wr), MathF.Log2(hr), Mathf.Clamp01(matchWidthOrHeight));
                        return MathF.Pow(2f, mix);
                }
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.dpi > 0f ? Screen.dpi : fallbackScreenDPI;
                float perInch = physicalUnit switch
                {
                    Unit.Centimeters => 2.54f,
                    Unit.Millimeters => 25.4f,
                    Unit.Inches => 1f,
                    Unit.Picas => 6f,
                    _ => 72f,
                };
                return dpi / perInch;
            }
            default:
                return scaleFactor > 0f ? scaleFactor : 1f;
        }
    }

    internal void Apply(Canvas canvas)
    {
        float f = ComputeScaleFactor();
        if (f > 0f && !float.IsInfinity(f)) canvas.scaleFactor = f;
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }
}
