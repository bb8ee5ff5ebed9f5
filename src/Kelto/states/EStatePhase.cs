namespace Kelto;

/// <summary>Where a state is in one entry: not entered, running, or finished one way or the other.</summary>
public enum EStatePhase
{
    Empty = 0,
    Doing = 1,
    Break = 2,
    Complete = 3,
}
