namespace Kelto;

/// <summary>
/// The entry's state machine. The launch runs on it (asset passes, then the launch loading), and so
/// do later asset-batch requests and scene changes.
/// </summary>
public class VGameMachine : VStateMachine
{
    /// <summary>Registers the asset-cache state and the loading state.</summary>
    public override void Initialize()
    {
        base.Initialize();
        RegistState(new VAssetsCacheState(this));
        RegistState(new VLoadingState(this));
    }
}
