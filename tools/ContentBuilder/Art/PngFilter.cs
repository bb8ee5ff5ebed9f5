namespace ContentBuilder.Art;

/// <summary>How the PNG encoder predicts each row before compressing it.</summary>
public enum PngFilter
{
    None = 0,
    Sub = 1,
    Up = 2,
    Average = 3,
    Paeth = 4,
}
