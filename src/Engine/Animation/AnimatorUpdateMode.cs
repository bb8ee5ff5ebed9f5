namespace Engine.Animation;

/// <summary>Which clock an animator runs on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stops when the game is paused by the time scale.</summary>
    Normal,
    /// <summary>Real time: keeps playing under a paused time scale (menus over a paused game).</summary>
    UnscaledTime,
}
