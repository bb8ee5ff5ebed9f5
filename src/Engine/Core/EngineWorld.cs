namespace Engine.Core;

/// <summary>
/// The state of one running game that the engine's static API reads: its clock, its life cycle,
/// the input and the screen of this frame, its scenes and its GUI pass. Each host owns one, so the
/// game code keeps calling <c>Time.deltaTime</c> or <c>SceneManager.activeScene</c> while two
/// hosts (two tests side by side) each see their own game.
/// </summary>
/// <remarks>
/// The world is found through the flow of execution that started its host: the thread that made
/// the host, and every task, timer or thread started from it afterwards (the file and network reads,
/// the sound device's opening) carry it along. Code outside any such flow (a thread started before
/// the first host) reaches the last host the process started, which is the one there is in the
/// desktop game. Before any host starts, a world of its own holds what is set, as the engine's
/// statics did before.
/// </remarks>
internal sealed class EngineWorld
{
    private static readonly AsyncLocal<EngineWorld> _flow = new();
    private static volatile EngineWorld _latest;
    private static readonly EngineWorld _beforeAnyHost = new();

    /// <summary>The world of the host of this flow, else the one the process started last.</summary>
    internal static EngineWorld current => _flow.Value ?? _latest ?? _beforeAnyHost;

    /// <summary>Makes <paramref name="world"/> the current one for this flow and for code outside any host's flow.</summary>
    internal static void Enter(EngineWorld world)
    {
        _flow.Value = world;
        _latest = world;
    }

    /// <summary>
    /// Makes <paramref name="world"/> (or, for null, none of its own) the one of this flow only, and
    /// returns the one it had: a host runs its frames and its quit in its own world whichever flow
    /// calls it, then gives the caller its own back.
    /// </summary>
    internal static EngineWorld Use(EngineWorld world)
    {
        var outer = _flow.Value;
        if (!ReferenceEquals(outer, world)) _flow.Value = world;
        return outer;
    }

    internal readonly TimeState time = new();
    internal readonly ApplicationState application = new();
    internal readonly Engine.Input.InputState input = new();
    internal readonly Engine.Device.ScreenState screen = new();
    internal readonly Engine.Scene.SceneState scenes = new();
    internal readonly Engine.Gui.GuiState gui = new();
}
