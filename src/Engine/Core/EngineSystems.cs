/*
 * Fills a host's FrameLoop with the resets that run once as the host is constructed and the steps
 * that run in each frame's phases. Both run in the order they are added, so the order of lines
 * here sets the order within a phase. A step that throws is logged and the next still runs, while
 * a reset that throws stops those after it.
 */
namespace Engine.Core;

/// <summary>
/// The engine's frame systems and what each resets between runs. Each subsystem adds itself here,
/// so the host stays ignorant of what runs in which phase.
/// </summary>
internal static class EngineSystems
{
    internal static void RegisterAll(FrameLoop loop)
    {
        // The host calls Time.SetClock and Screen.SetSize after the resets, so neither this one
        // nor Screen.Reset undoes them.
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
        // First of the EarlyUpdate steps, ahead of web requests and purchasing, and before the
        // frame's fixed steps.
        loop.Add(FramePhase.EarlyUpdate, Engine.Scene.AsyncOperation.StepAll);
        // Subsystems register below this line.
        loop.AddReset(Engine.Tweening.TweenManager.Reset);
        loop.Add(FramePhase.Tweens, Engine.Tweening.TweenManager.Step);
        loop.AddReset(Engine.Animation.AnimatorSystem.Reset);
        loop.Add(FramePhase.Animation, Engine.Animation.AnimatorSystem.Step);
        loop.AddReset(Engine.Particles.ParticleSimulation.Reset);
        loop.Add(FramePhase.Animation, Engine.Particles.ParticleSimulation.Step);
        loop.AddReset(Engine.Render.DrawListBuilder.Reset);
        loop.Add(FramePhase.Animation, Engine.Render.DrawOrder.Collect); // root canvases placed before late update and layout
        loop.Add(FramePhase.BuildDrawList, Engine.Render.DrawListBuilder.Build);
        loop.AddReset(Engine.UI.EventSystem.ResetAll);
        loop.Add(FramePhase.Input, Engine.UI.EventSystem.Step);
        loop.AddReset(Engine.UI.LayoutRebuilder.ResetAll);
        // Added before the audio step of the same phase, so layout is stepped first.
        loop.Add(FramePhase.PreRender, Engine.UI.LayoutRebuilder.Step);
        loop.AddReset(Engine.Assets.AssetStore.Reset);
        loop.AddReset(Engine.Assets.Bundles.AssetBundle.ResetAll);
        loop.AddReset(Engine.Audio.AudioSystem.Reset);
        loop.Add(FramePhase.PreRender, Engine.Audio.AudioSystem.Step);
        loop.AddReset(Engine.Gui.GuiSystem.Reset);
        loop.Add(FramePhase.GuiBegin, Engine.Gui.GuiSystem.BeginFrame);
        loop.Add(FramePhase.GuiEnd, Engine.Gui.GuiSystem.EndFrame);
        // The host clears the draw list after GuiEnd, so GUI commands put there any earlier would
        // be lost.
        loop.Add(FramePhase.Overlay, Engine.Gui.GuiSystem.Overlay);
        loop.AddReset(Engine.Storage.AtomicFile.Reset);
        loop.AddReset(Engine.Storage.PlayerPrefs.Reset);
        loop.AddReset(Engine.Device.SystemInfo.Reset);
        loop.AddReset(Engine.Net.WebRequest.ResetAll);
        loop.Add(FramePhase.EarlyUpdate, Engine.Net.WebRequest.StepAll);
        loop.AddReset(Engine.Purchasing.StorePurchasing.Reset);
        loop.Add(FramePhase.EarlyUpdate, Engine.Purchasing.StorePurchasing.Step);
    }
}
