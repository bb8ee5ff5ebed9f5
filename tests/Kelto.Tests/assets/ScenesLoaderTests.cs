/*
 * Runs scene loaders through the scene-load module and checks the progress they report, the engine
 * scene they leave active and how many uses of the scene bundle remain. Three nested loaders each
 * change one step: one asks for a panel before the scene, one takes a second use of the scene
 * bundle, one skips the clean-up. A typical test enters a loader, runs frames until the module
 * drops it, then reads the bundle's reference count, in some cases after entering and leaving a
 * scene built on that loader.
 */
using Engine.Core;
using Engine.Scene;
using Xunit;
using static Kelto.Tests.assets.ScenesFixture;

namespace Kelto.Tests.assets;

public sealed class ScenesLoaderTests : IDisposable
{
    private readonly ScenesFixture _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>Asks for a panel bundle before the scene and notes what the world looked like then.</summary>
    private sealed class PanelFirstLoader : VSceneLoader
    {
        public VBundle panel;
        public string activeSceneAtPreLoad;
        public bool oldObjectAtPreLoad;

        public PanelFirstLoader(string path) : base(path) { }

        public override void PreLoad()
        {
            // Both values are captured here because the scene change goes on afterwards; read at
            // the end of the run they would describe the new scene.
            activeSceneAtPreLoad = SceneManager.activeScene?.name;
            oldObjectAtPreLoad = GameObject.Find(OLD_OBJECT) != null;
            panel = V.LoadModule().GetAsset(PANEL, static _ => { });
        }
    }

    /// <summary>A second user of the scene bundle, as a pool holding it would be.</summary>
    private sealed class SharedSceneLoader : VSceneLoader
    {
        public SharedSceneLoader(string path) : base(path) { }

        /// <summary>
        /// Adds a use beside the one the loader takes for itself. The clean-up releases only one,
        /// so a finished run leaves refCount at 1.
        /// </summary>
        public override void PreLoad() => V.LoadModule().GetAsset(sceneBundlePath, static _ => { });
    }

    /// <summary>Leaves out the clean-up, so the loader still holds the scene bundle when the scene ends.</summary>
    private sealed class NoCleanUpLoader : VSceneLoader
    {
        public NoCleanUpLoader(string path) : base(path) { }

        /// <summary>
        /// The base clean-up is what releases the loader's use of the scene bundle; with it left
        /// out, refCount is still 1 after the run.
        /// </summary>
        public override void PostLoad() { }
    }

    /// <summary>
    /// Finds the first reading within 1e-5 of step, at or after from, or gives -1. The tolerance is
    /// needed because progress is a sum of float shares.
    /// </summary>
    private static int IndexOf(List<float> seen, float step, int from)
    {
        for (int i = from; i < seen.Count; i++)
            if (Math.Abs(seen[i] - step) < 1e-5f) return i;
        return -1;
    }

    [Fact]
    public void ASceneChangeReadsItsStepsAndSwapsTheEngineScene()
    {
        var loader = new PanelFirstLoader(SCENE);
        // The shares add up to 1, and their running sums 0.1, 0.2, 0.85 and 1 are the readings
        // looked for below.
        Assert.Equal(new[] { 0.1f, 0.1f, 0.65f, 0.15f }, loader.allBatchLoader.Select(b => b.totalProgress));
        Assert.IsType<VEmptySceneBatchLoader>(loader.allBatchLoader[0]);
        Assert.True(_s.sceneLoad.EnterLoading(loader));

        string sceneAtScenePart = null;
        bool panelLoadedAtPreLoadPart = false;
        var seen = new List<float>();
        _s.f.RunUntil(() =>
        {
            float p = loader.progress;
            // Only changes are recorded, so a value held over several frames appears once and the
            // checks below run when it is first seen.
            if (seen.Count == 0 || seen[^1] != p)
            {
                seen.Add(p);
                // 0.2 is the empty-scene share plus the pre-load share, and 0.85 adds the scene's
                // 0.65. The state is noted at that moment, since by the end of the run the panel
                // would be loaded in either case.
                if (Math.Abs(p - 0.2f) < 1e-5f) panelLoadedAtPreLoadPart = loader.panel?.progress == 1f;
                if (Math.Abs(p - 0.85f) < 1e-5f) sceneAtScenePart = SceneManager.activeScene?.name;
            }
            return _s.sceneLoad.currentLoader == null;
        });

        int at = 0;
        foreach (float step in new[] { 0.1f, 0.2f, 0.85f, 0.99f, 1f })
        {
            // Each search starts after the previous match, so the steps must come in this order,
            // while other readings may lie between them.
            int found = IndexOf(seen, step, at);
            Assert.True(found >= 0, "progress never read " + step + ": " + string.Join(", ", seen));
            at = found + 1;
        }
        Assert.Equal(new[] { 0.99f, 1f }, seen.Skip(seen.Count - 2));

        // The transit scene came first, so the old scene was gone before anything was asked for.
        Assert.Equal(VDefine.TransitScene, loader.activeSceneAtPreLoad);
        Assert.False(loader.oldObjectAtPreLoad);
        Assert.True(panelLoadedAtPreLoadPart, "the pre-load share was counted before its bundle had loaded");
        Assert.Equal("Home", sceneAtScenePart);

        // The scene stays while its bundle went in the clean-up; the pre-loaded panel is still held.
        Assert.Equal("Home", SceneManager.activeScene.name);
        Assert.NotNull(GameObject.Find("HomeRoot"));
        Assert.Null(_s.Bundle(SCENE));
        Assert.False(loader.holdsSceneBundle);
        Assert.NotNull(_s.Bundle(PANEL));
        Assert.False(loader.isDestroyed);
        Assert.Empty(_s.f.host.Lines(LogLevel.Error));
    }

    [Fact]
    public void ASceneWhoseBundleCannotLoadStillFinishesAndCanBeEntered()
    {
        var loader = new VSingleSceneLoader(MISSING_SCENE);
        Assert.True(_s.sceneLoad.EnterLoading(loader));
        var seen = _s.RunLoader(loader);
        // A failed load must still bring progress to 1, or whoever waits for that value would
        // never enter the scene. The transit scene stays active because no other replaced it.
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(VDefine.TransitScene, SceneManager.activeScene.name);

        var scene = new RecordingScene(loader);
        _s.scenes.EnterScene(scene);
        Assert.Same(scene, _s.scenes.currentScene);
        Assert.Equal(1, scene.starts);
    }

    [Fact]
    public void LeavingASceneGivesBackOnlyTheUseItsLoaderStillHolds()
    {
        // Normal clean-up released the loader's use; ending the scene must not take the other user's.
        var shared = new SharedSceneLoader(SCENE);
        Assert.True(_s.sceneLoad.EnterLoading(shared));
        _s.RunLoader(shared);
        var bundle = _s.Bundle(SCENE);
        Assert.NotNull(bundle);
        // Two uses were taken, the loader's and the one from PreLoad, and the clean-up gave one
        // back: 2 - 1 = 1.
        Assert.Equal(1, bundle.refCount);
        _s.scenes.EnterScene(new VSingleScene(shared));
        _s.scenes.LeaveCurrent();
        Assert.Equal(1, bundle.refCount);
    }

    [Fact]
    public void LeavingASceneGivesBackTheUseOfALoaderThatSkippedItsCleanUp()
    {
        var loader = new NoCleanUpLoader(SCENE);
        Assert.True(_s.sceneLoad.EnterLoading(loader));
        _s.RunLoader(loader);
        var bundle = _s.Bundle(SCENE);
        Assert.Equal(1, bundle.refCount);
        var scene = new VSingleScene(loader);
        _s.scenes.EnterScene(scene);
        _s.scenes.LeaveCurrent();
        // Leaving the scene released the use the loader still held, 1 to 0, and GCUnUseBundle can
        // then drop the bundle from the module.
        Assert.Equal(0, bundle.refCount);
        Assert.Null(scene.sceneLoader);
        _s.f.loadModule.GCUnUseBundle(SCENE);
        Assert.Null(_s.Bundle(SCENE));
    }

    [Fact]
    public void ALoaderCutOffAfterAskingForTheSceneGivesBackItsUse()
    {
        var first = new VSingleSceneLoader(SCENE);
        Assert.True(_s.sceneLoad.EnterLoading(first));
        // Stops as soon as the first loader holds the bundle, so the second one replaces it in the
        // middle of its change, before any clean-up.
        _s.f.RunUntil(() => first.holdsSceneBundle);
        var bundle = _s.Bundle(SCENE);
        Assert.Equal(1, bundle.refCount);

        var second = new VSingleSceneLoader(MISSING_SCENE);
        Assert.True(_s.sceneLoad.EnterLoading(second));
        Assert.True(first.isDestroyed);
        Assert.Same(second, _s.sceneLoad.currentLoader);
        Assert.Equal(0, bundle.refCount);
    }

    [Fact]
    public void ASpentSceneLoaderIsRefusedInsteadOfRunningForEver()
    {
        var loader = new VSingleSceneLoader(SCENE);
        Assert.True(_s.sceneLoad.EnterLoading(loader));
        _s.RunLoader(loader);
        // A finished run leaves no batches in the loader. Entering it again must fail and leave no
        // current loader, since one without batches has nothing to bring it to an end.
        Assert.Empty(loader.allBatchLoader);

        Assert.False(_s.sceneLoad.EnterLoading(loader));
        Assert.Null(_s.sceneLoad.currentLoader);
        Assert.Contains(_s.f.host.Lines(LogLevel.Error), l => l.Contains("already run its scene change", StringComparison.Ordinal));
    }
}
