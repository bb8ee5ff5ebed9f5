namespace Kelto;

/// <summary>Whether a state is the machine's one main state or runs beside it.</summary>
public enum EStateLevel
{
    Trunk = 0,
    Branch = 1,
}
