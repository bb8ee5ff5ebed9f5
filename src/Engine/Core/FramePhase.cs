namespace Engine.Core;

/// <summary>The steps of one frame, in the order the host runs them.</summary>
public enum FramePhase
{
    /// <summary>After devices were read: pointer events reach the UI.</summary>
    Input = 0,
    /// <summary>Before fixed steps and updates (requests finishing, scene loads).</summary>
    EarlyUpdate = 1,
    /// <summary>After the behaviours' updates and coroutines: tweens.</summary>
    Tweens = 2,
    /// <summary>After tweens: animators and particles.</summary>
    Animation = 3,
    /// <summary>After late update and the destruction queue: layouts rebuild, audio follows its sources.</summary>
    PreRender = 4,
    /// <summary>Right before the behaviours' immediate-mode GUI hooks run.</summary>
    GuiBegin = 5,
    /// <summary>Right after the behaviours' immediate-mode GUI hooks ran.</summary>
    GuiEnd = 6,
    /// <summary>Builds the draw list from cameras and canvases.</summary>
    BuildDrawList = 7,
    /// <summary>After the draw list was built: the GUI appends its own commands on top.</summary>
    Overlay = 8,
}
