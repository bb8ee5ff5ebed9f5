/*
 * Checks how the scene module enters, drives, leaves and destroys scenes, and how starting a
 * loader in the scene-load module affects the current scene. The constructor subscribes to the
 * enter and leave events and turns each into a short text, so a test can compare both their order
 * and the scene's state when they fired. Recording scenes count their starts, updates and
 * destroys, and the fixture's host drives the modules frame by frame. The last tests join both
 * modules in a full scene change and destroy the scene module itself.
 */
using Xunit;
using static Kelto.Tests.assets.ScenesFixture;

namespace Kelto.Tests.assets;

public sealed class ScenesModuleTests : IDisposable
{
    private readonly ScenesFixture _s = new();
    private readonly List<string> _events = new();

    public ScenesModuleTests()
    {
        // The suffixes record state at the time of the event: "leave A destroyed" means that A was
        // already destroyed and the module no longer had a current scene when the handler ran.
        _s.scenes.onEnterScene += scene => _events.Add("enter " + Name(scene) + (scene.isDestroyed ? " destroyed" : ""));
        _s.scenes.onLeaveScene += scene => _events.Add("leave " + Name(scene) + (scene.isDestroyed ? " destroyed" : "")
            + (_s.scenes.currentScene == null ? "" : " still current"));
    }

    public void Dispose() => _s.Dispose();

    private RecordingScene _a, _b;

    /// <summary>
    /// Compares by reference, so a test must assign _a or _b before entering that scene; otherwise
    /// its events read "?".
    /// </summary>
    private string Name(VScene scene) => ReferenceEquals(scene, _a) ? "A" : ReferenceEquals(scene, _b) ? "B" : "?";

    /// <summary>A loader with a single batch that asks for nothing: it finishes in a few frames.</summary>
    private static VMultBatchLoader QuickLoader()
    {
        var loader = new VMultBatchLoader();
        // The only batch has a share of 1, so finishing it brings the loader's progress to 1.
        loader.AddBatchLoader(new VBatchLoader(1f, static () => { }));
        return loader;
    }

    [Fact]
    public void AnEnteredSceneStartsOnceIsDrivenAndEndsDestroyedAfterwards()
    {
        _a = new RecordingScene();
        _s.scenes.EnterScene(_a);
        Assert.Same(_a, _s.scenes.currentScene);
        Assert.Equal(1, _a.starts);
        _s.f.host.Frames(3);
        // The host's driver updates the registry once a frame, so three frames give three updates;
        // the count must stay at 3 after the scene is left.
        Assert.Equal(3, _a.updates);

        _s.scenes.LeaveCurrent();
        Assert.Null(_s.scenes.currentScene);
        Assert.Equal(1, _a.destroys);
        _s.f.host.Frames(2);
        Assert.Equal(3, _a.updates);
        Assert.Equal(new[] { "enter A", "leave A destroyed" }, _events);

        // With no current scene, leaving does nothing: the event count stays at 2.
        _s.scenes.LeaveCurrent();
        Assert.Equal(2, _events.Count);
    }

    public enum Entry { None, SameAgain, Destroyed, AnotherWhileCurrent }

    /// <summary>
    /// Null, the current scene again and a destroyed scene all leave A running with no new event.
    /// Only a live, different scene replaces it, and A's leave event comes before B's enter.
    /// </summary>
    [Theory]
    [InlineData(Entry.None, new[] { "enter A" }, "A")]
    [InlineData(Entry.SameAgain, new[] { "enter A" }, "A")]
    [InlineData(Entry.Destroyed, new[] { "enter A" }, "A")]
    [InlineData(Entry.AnotherWhileCurrent, new[] { "enter A", "leave A destroyed", "enter B" }, "B")]
    public void EnteringASceneWhileOneIsCurrent(Entry entry, string[] events, string current)
    {
        _a = new RecordingScene();
        _b = new RecordingScene();
        _s.scenes.EnterScene(_a);
        switch (entry)
        {
            case Entry.None: _s.scenes.EnterScene(null); break;
            case Entry.SameAgain: _s.scenes.EnterScene(_a); break;
            // B is destroyed before it is entered, so it must be refused without being started and
            // without ending A.
            case Entry.Destroyed: _b.DoDestroy(); _s.scenes.EnterScene(_b); break;
            case Entry.AnotherWhileCurrent: _s.scenes.EnterScene(_b); break;
        }
        Assert.Equal(events, _events);
        Assert.Equal(current, Name(_s.scenes.currentScene));
        Assert.Equal(1, _a.starts);
        Assert.Equal(current == "A" ? 0 : 1, _a.destroys);
        Assert.Equal(entry == Entry.AnotherWhileCurrent ? 1 : 0, _b.starts);

        // Only the current scene is driven.
        _s.f.host.Frames(1);
        Assert.Equal(current == "A" ? 1 : 0, _a.updates);
        Assert.Equal(current == "B" ? 1 : 0, _b.updates);
    }

    public enum Start { Nothing, TheRunningLoader, ANewLoader, ABusyLoader }

    /// <summary>
    /// Nothing and the running loader are settled before the current scene is touched. A busy
    /// loader is refused only after the scene has ended, which is why that row has accepted false
    /// and sceneEnded true.
    /// </summary>
    [Theory]
    [InlineData(Start.Nothing, false, false)]
    [InlineData(Start.TheRunningLoader, true, false)]
    [InlineData(Start.ANewLoader, true, true)]
    [InlineData(Start.ABusyLoader, false, true)]
    public void StartingALoaderEndsTheCurrentSceneUnlessRefusedEarly(Start start, bool accepted, bool sceneEnded)
    {
        var running = QuickLoader();
        var busy = QuickLoader();
        // Entered directly and not through the module, so this loader is already under way when it
        // is offered below.
        Assert.True(busy.Enter());

        // The loader goes in before the scene, because starting a new loader ends the current
        // scene; this order gives the test both at once.
        Assert.True(_s.sceneLoad.EnterLoading(running));
        _a = new RecordingScene();
        _s.scenes.EnterScene(_a);
        _events.Clear();

        VMultBatchLoader given = start switch
        {
            Start.TheRunningLoader => running,
            Start.ANewLoader => QuickLoader(),
            Start.ABusyLoader => busy,
            _ => null,
        };
        Assert.Equal(accepted, _s.sceneLoad.EnterLoading(given));
        Assert.Equal(sceneEnded, _a.isDestroyed);
        Assert.Equal(sceneEnded ? new[] { "leave A destroyed" } : Array.Empty<string>(), _events);
        // A refusal leaves the running loader in place, and only a new loader destroys it.
        Assert.Same(accepted ? given : running, _s.sceneLoad.currentLoader);
        Assert.Equal(start == Start.ANewLoader, running.isDestroyed);
    }

    [Fact]
    public void ASceneChangeEndToEnd()
    {
        _a = new RecordingScene();
        _s.scenes.EnterScene(_a);
        _events.Clear();

        var loader = new VSingleSceneLoader(SCENE);
        _b = new RecordingScene(loader);
        Assert.True(_s.sceneLoad.EnterLoading(loader));
        Assert.Equal(new[] { "leave A destroyed" }, _events);

        // Entered the way the loading state does: once the loader reads 1, in that frame.
        bool droppedBeforeEntered = false;
        _s.f.RunUntil(() =>
        {
            // The check for no current scene keeps B from being entered twice. By the time
            // progress reads 1 the module must already have let go of the loader.
            if (loader.progress == 1f && _s.scenes.currentScene == null)
            {
                droppedBeforeEntered = _s.sceneLoad.currentLoader == null;
                _s.scenes.EnterScene(_b);
            }
            return _s.scenes.currentScene != null;
        });
        Assert.True(droppedBeforeEntered, "the scene-load module kept a finished loader past the frame");
        Assert.Equal(new[] { "leave A destroyed", "enter B" }, _events);
        Assert.Equal("Home", Engine.Scene.SceneManager.activeScene.name);
        Assert.False(loader.isDestroyed);
        Assert.Same(loader, _b.sceneLoader);

        _s.f.host.Frames(2);
        // B was entered between frames, after the last one of the wait, so its updates count from
        // zero: two frames, two updates.
        Assert.Equal(2, _b.updates);
    }

    [Fact]
    public void DestroyingTheSceneModuleDestroysTheCurrentScene()
    {
        _a = new RecordingScene();
        _s.scenes.EnterScene(_a);
        _s.scenes.DoDestroy();
        Assert.Equal(1, _a.destroys);
        Assert.Null(_s.scenes.currentScene);
    }
}
