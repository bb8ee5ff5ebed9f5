/*
 * Checks the rules by which VModuleRegistry accepts, replaces, drives and destroys modules.
 * Registration depends on inheritance: a subclass takes the place of its registered base, while a
 * base or a repeated type is refused. The small nested types supply that inheritance, and the
 * Journaled ones also record initialisation, updates and destruction in a list, so the last test
 * can follow a registry through its whole life. V.logEnable is static, so a test that depends on
 * it sets it first.
 */
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class VModuleRegistryTests
{
    private class UIModule : VModule { }

    private class GameUIModule : UIModule { }

    private class LoadModule : VModule { }

    private class LevelModule : VModule { }

    /// <summary>A module that writes its passes and its destruction into a shared journal.</summary>
    private class Journaled : VModule
    {
        private readonly List<string> _journal;
        private readonly string _name;

        /// <summary>
        /// Takes the list from the caller so that several modules and the game machine can write
        /// into one sequence.
        /// </summary>
        public Journaled(string name, List<string> journal) { _name = name; _journal = journal; }

        public override void Initialize() => _journal.Add(_name + " init");
        public override void DoUpdate() { _journal.Add(_name); base.DoUpdate(); }
        /// <summary>
        /// The flag is read before the base call, which sets it; a repeated destroy therefore
        /// leaves no second line.
        /// </summary>
        public override void DoDestroy() { if (!isDestroyed) _journal.Add(_name + " destroyed"); base.DoDestroy(); }
    }

    /// <summary>
    /// Each module needs a class of its own, because the registry refuses a second module of the
    /// same type.
    /// </summary>
    private class First : Journaled { public First(List<string> j) : base("first", j) { } }

    private class Second : Journaled { public Second(List<string> j) : base("second", j) { } }

    private class Third : Journaled { public Third(List<string> j) : base("third", j) { } }

    /// <summary>
    /// Passes on the name "third", so it writes the same lines as the module it replaces.
    /// </summary>
    private class ThirdReplacement : Third { public ThirdReplacement(List<string> j) : base(j) { } }

    [Fact]
    public void A_subclass_replaces_its_base_and_moves_to_the_end_of_the_dispatch_order()
    {
        using var host = new KeltoHost();
        // The replacement message asserted at the end is written at info level and depends on this
        // switch.
        V.logEnable = true;
        var registry = new VModuleRegistry();
        var ui = new UIModule();
        registry.AddModule(new LoadModule());
        registry.AddModule(ui);
        registry.AddModule(new LevelModule());
        var gameUi = new GameUIModule();

        Assert.True(registry.AddModule(gameUi));

        Assert.True(ui.isDestroyed);
        // The order goes from Load, UI, Level to Load, Level, GameUI: the replacement does not
        // inherit its base's place.
        Assert.Equal(new[] { typeof(LoadModule), typeof(LevelModule), typeof(GameUIModule) }, registry.typesList);
        // A lookup by the base type finds the subclass, so callers that ask for UIModule keep
        // working after a replacement.
        Assert.Same(gameUi, registry.GetModule<UIModule>());
        Assert.Contains("使用 " + typeof(GameUIModule) + " 替换 " + typeof(UIModule), host.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_base_added_after_its_subclass_is_refused_and_the_subclass_stays()
    {
        using var host = new KeltoHost();
        var registry = new VModuleRegistry();
        var gameUi = new GameUIModule();
        registry.AddModule(gameUi);

        // The first attempt is refused silently and the second with a warning, so the refusal
        // itself does not depend on the switch, and two attempts leave one warning.
        V.logEnable = false;
        Assert.False(registry.AddModule(new UIModule()));
        Assert.Empty(host.Lines(LogLevel.Warning)); // the warning is informational, behind the switch
        V.logEnable = true;
        Assert.False(registry.AddModule(new UIModule()));

        Assert.Equal(new[] { typeof(GameUIModule) }, registry.typesList);
        Assert.Same(gameUi, registry.GetModule<UIModule>());
        Assert.False(gameUi.isDestroyed);
        Assert.Equal(new[] { "模块父类需要替换子类模块，Are you sure？" }, host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_same_type_twice_keeps_the_first_and_logs_an_error()
    {
        using var host = new KeltoHost();
        var registry = new VModuleRegistry();
        var first = new LoadModule();
        registry.AddModule(first);

        Assert.False(registry.AddModule(new LoadModule()));

        Assert.Same(first, registry.GetModule<LoadModule>());
        // Unlike the base-after-subclass case, this is logged as an error, and the first instance
        // stays registered.
        Assert.Equal(new[] { "重复添加" + typeof(LoadModule) + "!" }, host.Lines(LogLevel.Error));
        Assert.Null(registry.GetModule<LevelModule>());
    }

    [Fact]
    public void Modules_are_initialised_driven_after_the_game_machine_and_destroyed_with_the_named_ones_last()
    {
        var journal = new List<string>();
        var registry = new VModuleRegistry { gameMachine = new Probe("machine", journal) };
        registry.AddModule(new First(journal));
        registry.AddModule(new Second(journal));
        registry.AddModule(new Third(journal));
        registry.AddModule(new ThirdReplacement(journal));

        registry.InitializeAll();
        registry.DoUpdate();
        // The named types go last, in the order of this array and not of registration: Third is
        // destroyed first, then Second, then First, and the game machine after them.
        registry.DestroyAll(new[] { typeof(Second), typeof(First) });

        Assert.Equal(new[]
        {
            "third destroyed", // replaced at registration
            "first init", "second init", "third init",
            "machine", "first", "second", "third",
            "third destroyed", "second destroyed", "first destroyed", "machine destroyed",
        }, journal);
        // DestroyAll also empties the registry and lets go of the game machine, so nothing
        // destroyed can be driven through it again.
        Assert.Empty(registry.typesList);
        Assert.Null(registry.gameMachine);
    }
}
