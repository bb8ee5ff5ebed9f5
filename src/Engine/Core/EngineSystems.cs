namespace Engine.Core;

/// <summary>
/// The engine's frame systems and what each resets between runs. Each subsystem adds itself here,
/// so the host stays ignorant of what runs in which phase.
/// </summary>
internal static class EngineSystems
{
    internal static void RegisterAll(FrameLoop loop)
    {
        loop.AddReset(Time.Reset);
        loop.AddReset(Physics.Reset);
        loop.AddReset(LayerMask.ResetNames);
        loop.AddReset(Application.Reset);
        loop.AddReset(Engine.Device.Screen.Reset);
        loop.AddReset(Engine.Input.Input.Reset);
        loop.AddReset(Engine.Scene.SceneRuntime.Reset);
        loop.AddReset(CoroutineScheduler.Reset);
        loop.AddReset(Engine.Scene.AsyncOperation.Reset);
        loop.AddReset(Engine.Scene.SceneManager.Reset);
        loop.Add(FramePhase.EarlyUpdate, Engine.Scene.AsyncOperation.StepAll);
        // Subsystems register below this line.
    }
}
