/*
 * Supplies modules, a game machine and an entry that append a line to one static journal and then
 * pass the call on to their base class, plus a video player that the test drives by hand.
 * JournalEntry puts the journaling types together, so a test that runs the entry can read the
 * order of frame passes and destruction from the journal.
 */
using Engine.Scene;

namespace Kelto.Tests;

/// <summary>Where the journaling modules and the entry below write what happened to them, in order.</summary>
public static class Journal
{
    /// <summary>
    /// Static, and not cleared by anything here: lines from an earlier test stay until a test
    /// clears them, and tests that write here must not run side by side.
    /// </summary>
    public static readonly List<string> lines = new();
}

/// <summary>Framework modules that note their frame passes and their destruction.</summary>
public class JLoadModule : VLoadModule
{
    /// <summary>
    /// The line goes in before the base call, here and in the types below, so whatever the base
    /// call causes to be journaled comes after it.
    /// </summary>
    public override void DoUpdate() { Journal.lines.Add("load"); base.DoUpdate(); }
    public override void DoOnGUI() { Journal.lines.Add("load gui"); base.DoOnGUI(); }
    public override void DoDestroy() { Journal.lines.Add("load destroyed"); base.DoDestroy(); }
}

public class JCallBackModule : VCallBackModule
{
    public override void DoUpdate() { Journal.lines.Add("callback"); base.DoUpdate(); }
    public override void DoDestroy() { Journal.lines.Add("callback destroyed"); base.DoDestroy(); }
}

/// <summary>
/// Notes destruction only, like the audio, ui, scene load and scene modules below, so the absence
/// of a pool line in a frame says nothing about whether the module was updated.
/// </summary>
public class JPoolModule : VPoolModule
{
    public override void DoDestroy() { Journal.lines.Add("pool destroyed"); base.DoDestroy(); }
}

public class JAudioModule : VAudioModule
{
    public override void DoDestroy() { Journal.lines.Add("audio destroyed"); base.DoDestroy(); }
}

public class JUIModule : VUIModule
{
    public override void DoDestroy() { Journal.lines.Add("ui destroyed"); base.DoDestroy(); }
}

public class JSceneLoadModule : VSceneLoadModule
{
    public override void DoDestroy() { Journal.lines.Add("sceneload destroyed"); base.DoDestroy(); }
}

public class JSceneModule : VSceneModule
{
    public override void DoDestroy() { Journal.lines.Add("scene destroyed"); base.DoDestroy(); }
}

/// <summary>A module of the game, registered after the framework's.</summary>
public class JGameModuleA : VModule
{
    public override void DoUpdate() { Journal.lines.Add("gameA"); base.DoUpdate(); }
    public override void DoDestroy() { Journal.lines.Add("gameA destroyed"); base.DoDestroy(); }
}

/// <summary>
/// Registered last and silent in updates, so its one line shows where the end of the module list
/// falls during destruction.
/// </summary>
public class JGameModuleB : VModule
{
    public override void DoDestroy() { Journal.lines.Add("gameB destroyed"); base.DoDestroy(); }
}

public class JGameMachine : VGameMachine
{
    public override void DoUpdate() { Journal.lines.Add("machine"); base.DoUpdate(); }
    public override void DoDestroy() { Journal.lines.Add("machine destroyed"); base.DoDestroy(); }
}

/// <summary>An entry made of journaling modules, on a language the test picks.</summary>
public class JournalEntry : VEntry
{
    /// <summary>
    /// The order of these calls is the order of registration, which the journal makes visible;
    /// moving a line can change what a test reads there.
    /// </summary>
    protected override void AddAllModules()
    {
        AddModule(new JLoadModule());
        AddModule(new JCallBackModule());
        AddModule(new JPoolModule());
        AddModule(new JAudioModule());
        AddModule(new JUIModule());
        AddModule(new JSceneLoadModule());
        AddModule(new JSceneModule());
        AddModule(new JGameModuleA());
        AddModule(new JGameModuleB());
    }

    /// <summary>
    /// English stands for the device language whatever the machine runs on. A stored language
    /// choice still wins over it, as the VConfig tests show.
    /// </summary>
    protected override VConfig CreateConfig() => new VConfig(Engine.Device.SystemLanguage.English);

    protected override VGameMachine CreateGameMachine() => new JGameMachine();
}

/// <summary>A video player whose clip the test sets and whose end the test triggers.</summary>
public class FakeVideoPlayer : Behaviour, IVideoPlayer
{
    /// <summary>
    /// The defaults describe a portrait clip, 1000 wide and 2000 high. The properties below read
    /// these fields at each access, so a test may change them at any time.
    /// </summary>
    public bool clipSet = true;
    public int width = 1000;
    public int height = 2000;
    public int playCount;

    public bool hasClip => clipSet;
    public int clipWidth => width;
    public int clipHeight => height;

    public event Action loopPointReached;

    /// <summary>
    /// Only counts the calls: nothing plays, and the end comes solely from ReachEnd.
    /// </summary>
    public void Play() => playCount++;

    /// <summary>
    /// Does nothing while no one has subscribed.
    /// </summary>
    public void ReachEnd() => loopPointReached?.Invoke();
}
