namespace Kelto;

/// <summary>The blend set-ups of a standard material.</summary>
public enum ERenderingMode
{
    Opaque = 0,
    Cutout = 1,
    Fade = 2,
    Transparent = 3,
}
