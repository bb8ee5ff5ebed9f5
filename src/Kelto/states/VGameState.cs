namespace Kelto;

/// <summary>A state of the entry's game machine.</summary>
public class VGameState : VState
{
    public VGameState(VStateMachine machine) : base(machine) { }

    /// <summary>The owning machine as a game machine, or none when it is another kind.</summary>
    public VGameMachine gameMachine => machine as VGameMachine;
}
