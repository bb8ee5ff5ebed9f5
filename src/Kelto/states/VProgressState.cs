using Engine.Core;

namespace Kelto;

/// <summary>A game state that reports how far it has come on the loading panels' progress bar.</summary>
public class VProgressState : VGameState
{
    protected VProgressStateArgs _gameStateArgs;

    public VProgressState(VStateMachine machine) : base(machine) { }

    /// <summary>Where the bar stands for this state (0…1 of the whole bar).</summary>
    public virtual float progress => 0f;

    /// <summary>
    /// What the player should read about this step on the loading panel, or none to leave the panel's
    /// status line as it stands; an empty text clears it.
    /// </summary>
    public virtual string statusText => null;

    public float progressStart => _gameStateArgs?.progressStart ?? 0f;

    public float progressEnd => _gameStateArgs?.progressEnd ?? 1f;

    public float progressTotal => _gameStateArgs?.progressTotal ?? 1f;

    /// <summary>Accepts none or a progress record; anything else is refused (the caller hears false once).</summary>
    public override bool DoEnter(VState preState, VStateArgs stateArgs)
    {
        if (stateArgs != null && stateArgs is not VProgressStateArgs)
        {
            Log.Error("参数错误");
            DoComplete(stateArgs, false);
            return false;
        }
        if (!base.DoEnter(preState, stateArgs)) return false;
        _gameStateArgs = stateArgs as VProgressStateArgs;
        return true;
    }
}
