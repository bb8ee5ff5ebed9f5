namespace Engine.Animation;

/// <summary>Kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>Set by the game, cleared by the transition it fires.</summary>
    Trigger,
    /// <summary>Stays as set.</summary>
    Bool,
}
