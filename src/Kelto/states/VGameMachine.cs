namespace Kelto;

/// <summary>
/// The entry's state machine. The launch runs on it (asset passes, then the launch loading), and so
/// do later asset-batch requests and scene changes.
/// </summary>
public class VGameMachine : VStateMachine
{
}
