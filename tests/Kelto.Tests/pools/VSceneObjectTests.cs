/*
 * Tests the wrappers that scene objects are built on: pooled and wrapped game objects, visuals
 * loaded later, effects, cameras and timed states. Tests that need updates add a Driver module,
 * put the object on its update list and advance time with f.host.Frames. For a loaded visual the
 * order is Load, a frame that sends the request, Deliver, then a frame after which the visual is
 * checked. Pool counts of used and idle instances show whether an object was really given back.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Kelto.Tests;

public class VSceneObjectTests
{
    private static readonly string VisualA = PoolFixture.PathOf("effects/spark.prefab");
    private static readonly string VisualB = PoolFixture.PathOf("effects/smoke.prefab");

    /// <summary>Drives scene objects after the pool module, as a game module would.</summary>
    private sealed class Driver : VModule { }

    private sealed class Visual : VAsyncGameObject
    {
        /// <summary>
        /// Counts the visual-changed callback, which the tests see raised both when a visual is
        /// attached and when it is taken away, but not for one that arrives too late.
        /// </summary>
        public int updates;

        public Visual() { onAsyncGameObjectUpdate += _ => updates++; }

        public void Load(string path, bool force = false) => LoadGameObject(path, force);
    }

    private sealed class PlainCamera : VCamera
    {
        public PlainCamera(Camera camera = null) : base(camera) { }
    }

    private sealed class TimedState : VGameObjectState
    {
        public TimedState(VStateMachine machine) : base(machine) { }

        /// <summary>
        /// In milliseconds: the state has to be left on the first update after half a second.
        /// </summary>
        protected override int _exitMillSecond => 500;
    }

    private sealed class TimedMachine : VGameObjectMachine
    {
        public TimedMachine(VGameObject owner) : base(owner) { }

        public override void Initialize() => RegistState(new TimedState(this));
    }

    private sealed class Walker : VGameObject
    {
        /// <summary>
        /// Enter and leave notifications in the order they came, so one comparison checks both
        /// their sequence and their number.
        /// </summary>
        public readonly List<string> heard = new();

        protected override VGameObjectMachine CreateMachine() => new TimedMachine(this);

        protected override void OnEnterState(Type stateType) => heard.Add("enter " + stateType.Name);

        protected override void OnLeaverState(Type stateType) => heard.Add("leave " + stateType.Name);
    }

    /// <summary>
    /// Registers the same TimedState as TimedMachine but derives from VStateMachine directly, so
    /// the kind of machine is what makes entering fail.
    /// </summary>
    private sealed class PlainMachine : VStateMachine
    {
        public override void Initialize() => RegistState(new TimedState(this));
    }

    private static Driver AddDriver(PoolFixture f)
    {
        var driver = new Driver();
        f.host.registry.AddModule(driver);
        return driver;
    }

    [Theory]
    [InlineData(true, "", "需要指定从 Kelto.VPrefabPool 内存池,获取资源的地址……")]
    [InlineData(false, "kelto/assets/vbundles/a.prefab", "kelto/assets/vbundles/a.prefab 需要指定获取对象的内存池……")]
    [InlineData(true, "kelto/assets/vbundles/a.prefab", null)]
    public void An_object_without_a_usable_pool_or_path_gets_nothing_and_says_why(bool withPool, string path, string reason)
    {
        using var f = new PoolFixture();
        var pool = withPool ? f.Pool<VPrefabPool>() : null;

        var wrapper = new VSyncGameObject(path, pool);

        Assert.Null(wrapper.gameobject);
        Assert.Null(wrapper.transform);
        // The whole error log is compared, so order and count matter. With no pool, the
        // missing-pool reason comes first, then the preload message with an empty pool name,
        // leaving two spaces in a row. With pool and path both given, reason is null and only the
        // preload message remains, because nothing was preloaded.
        var expected = new List<string>();
        if (reason != null) expected.Add(reason);
        expected.Add("需要使用 " + (withPool ? "Kelto.VPrefabPool" : string.Empty) + " 预加载 " + path);
        Assert.Equal(expected, f.host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_pooled_object_is_reset_on_taking_and_goes_back_to_its_pool_on_destroy()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        var template = PoolFixture.MakeTemplate("tree");
        // Layer, position and scale are all set away from their defaults so that the reset is
        // visible; the child gets the layer too, because the reset has to reach below the root.
        template.layer = 5;
        template.transform.GetChild(0).gameObject.layer = 5;
        template.transform.localPosition = new Vector3(3f, 4f, 0f);
        template.transform.localScale = new Vector3(2f, 2f, 1f);
        // The synchronous wrapper takes its instance while it is being constructed, so the prefab
        // must be loaded and delivered beforehand. Preloading adds no use of its own, which is why
        // the count below is exactly 1.
        pool.PreLoadAsset(VisualA);
        f.loader.Deliver(VisualA, template);

        var wrapper = new VSyncGameObject(VisualA, pool);
        var go = wrapper.gameobject;

        Assert.Equal(typeof(VSyncGameObject).FullName, go.name);
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(0, go.layer);
        Assert.Equal(0, go.transform.GetChild(0).gameObject.layer);
        Assert.Equal(1, pool.GetAssetUseCount(VisualA));

        wrapper.DoDestroy();

        Assert.Null(wrapper.gameobject);
        Assert.Equal(0, pool.GetAssetUseCount(VisualA));
        Assert.Equal(1, pool.GetIdleInstanceCount(VisualA));
        // The instance is parked under the pool's instance root rather than destroyed, so go is
        // still a valid object here.
        Assert.Same(pool.instanceRoot.transform, go.transform.parent);
    }

    [Fact]
    public void Without_pool_and_path_the_object_is_an_empty_one_from_the_transform_pool_and_a_wrapped_one_is_left_alone()
    {
        using var f = new PoolFixture();
        var transforms = f.Pool<VTransformPool>();

        var empty = new VSyncGameObject();
        Assert.NotNull(empty.gameobject);
        Assert.Equal(1, transforms.GetUsingInstanceCount(transforms.templatePath));
        empty.DoDestroy();
        Assert.Equal(0, transforms.GetUsingInstanceCount(transforms.templatePath));
        Assert.Equal(1, transforms.GetIdleInstanceCount(transforms.templatePath));

        var own = new GameObject("own");
        own.transform.localPosition = new Vector3(1f, 2f, 0f);
        var wrapped = new VSyncGameObject(own);
        Assert.Same(own, wrapped.gameobject);
        Assert.Equal("own", own.name);
        wrapped.DoDestroy();
        Assert.Null(own.transform.parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), own.transform.localPosition);
        // The single idle instance is the one left by the empty wrapper above; the wrapped object
        // was not added to the pool.
        Assert.Equal(1, transforms.GetIdleInstanceCount(transforms.templatePath));
    }

    [Fact]
    public void A_visual_hangs_under_the_object_and_a_new_path_gives_the_old_visual_back_before_asking_again()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        var driver = AddDriver(f);
        var visual = new Visual();
        driver.AddToDirveList(visual);
        // Set before loading, so that finding layer 3 on the visual proves it was taken from the
        // owner and not from the template.
        visual.gameobject.layer = 3;

        visual.Load(VisualA);
        Assert.Empty(f.loader.requests); // asked for in the next update
        f.host.Frames(1);
        Assert.Equal(new[] { VisualA }, f.loader.requests);
        f.loader.Deliver(VisualA, PoolFixture.MakeTemplate("spark"));
        f.host.Frames(1);

        var shown = visual.asyncGameObject;
        Assert.NotNull(shown);
        Assert.Same(visual.transform, shown.transform.parent);
        Assert.Equal(3, shown.layer);
        Assert.Equal(1, visual.updates);

        // Loading the path already shown, without force, must keep the same instance and take no
        // second one from the pool.
        visual.Load(VisualA);
        f.host.Frames(2);
        Assert.Same(shown, visual.asyncGameObject);
        Assert.Equal(1, pool.GetUsingInstanceCount(VisualA));

        visual.Load(VisualB);
        // No frame has run since Load, so the old visual goes back inside that call, while the
        // request for the new path waits for the next update.
        Assert.Null(visual.asyncGameObject);
        Assert.Equal(1, pool.GetIdleInstanceCount(VisualA));
        // One call for the arrival, none for repeating the same path, and one for giving the
        // visual back make 2.
        Assert.Equal(2, visual.updates);
        f.host.Frames(1);
        Assert.Equal(new[] { VisualA, VisualB }, f.loader.requests);
    }

    [Fact]
    public void A_visual_that_arrives_after_the_object_moved_to_another_path_goes_straight_back()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        var driver = AddDriver(f);
        var visual = new Visual();
        driver.AddToDirveList(visual);
        visual.Load(VisualA);
        f.host.Frames(1);
        // The path changes while the first request is still unanswered, so the delivery below is
        // for a visual nobody wants any more.
        visual.Load(VisualB);
        f.host.Frames(1);

        f.loader.Deliver(VisualA, PoolFixture.MakeTemplate("spark"));
        f.host.Frames(1);

        Assert.Null(visual.asyncGameObject);
        // The late instance ends up idle instead of lost: 0 used and 1 idle, with no callback
        // raised for it.
        Assert.Equal(0, pool.GetUsingInstanceCount(VisualA));
        Assert.Equal(1, pool.GetIdleInstanceCount(VisualA));
        Assert.Equal(0, visual.updates);

        f.loader.Deliver(VisualB, PoolFixture.MakeTemplate("smoke"));
        f.host.Frames(1);
        Assert.NotNull(visual.asyncGameObject);
    }

    [Fact]
    public void An_effect_shows_its_delay_after_the_visual_arrives_and_stops_after_its_duration()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        var driver = AddDriver(f);
        AddEffectTable(f, (1, VisualA, 1f, 2f));

        var effect = new VEffect(1);
        driver.AddToDirveList(effect);
        f.host.Frames(1);
        f.loader.Deliver(VisualA, PoolFixture.MakeTemplate("spark"));
        f.host.Frames(1);
        // The delay is measured from here, when the visual has arrived, not from the creation of
        // the effect.
        float arrived = Time.time;
        var visual = effect.asyncGameObject;
        Assert.False(visual.activeSelf);

        float shownAt = -1f, stoppedAt = -1f;
        // At 60 frames a second, 300 frames are 5 seconds, enough for the 1 second delay plus 2
        // seconds of play. The cap keeps a failing effect from looping for ever; a time left at -1
        // then fails the range checks.
        for (int frame = 0; frame < 300 && stoppedAt < 0f; frame++)
        {
            f.host.Frames(1);
            if (shownAt < 0f && visual.activeSelf) shownAt = Time.time;
            if (effect.isDestroyed) stoppedAt = Time.time;
        }

        // The lower bound allows 1e-3 for float rounding and the upper one two and a half frames,
        // so the delay must lie between about 0.999 and 1.042 seconds.
        Assert.InRange(shownAt - arrived, 1f - 1e-3f, 1f + 2.5f / 60f);
        Assert.InRange(stoppedAt - shownAt, 2f - 1e-3f, 2f + 2.5f / 60f);
        Assert.Equal(0, pool.GetUsingInstanceCount(VisualA));
        Assert.Equal(1, pool.GetIdleInstanceCount(VisualA));
    }

    [Fact]
    public void An_effect_without_a_duration_plays_until_stopped_and_a_kept_one_only_hides()
    {
        using var f = new PoolFixture();
        var driver = AddDriver(f);
        // A last time of -1 means the effect has no end of its own, so 300 frames later it must
        // still be playing.
        AddEffectTable(f, (7, VisualA, 0f, -1f));

        var effect = new VEffect(7, autoDestroy_: false);
        driver.AddToDirveList(effect);
        f.host.Frames(1);
        f.loader.Deliver(VisualA, PoolFixture.MakeTemplate("spark"));
        f.host.Frames(300);

        Assert.False(effect.isDestroyed);
        Assert.True(effect.asyncGameObject.activeSelf);
        // 300 frames come to about 5 seconds; the check at 4.9 leaves room for the frames spent
        // starting.
        Assert.True(effect.playingTime > 4.9f);

        effect.Stop();
        Assert.False(effect.isDestroyed);
        Assert.False(effect.asyncGameObject.activeSelf);
        Assert.Equal(0f, effect.playingTime);

        effect.DoDestroy();
        // Playing a destroyed effect must neither throw nor revive it; a logged warning is the
        // expected result.
        effect.Play();
        Assert.Contains("特效已经销毁,无法再操作……", f.host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void An_effect_without_a_row_loads_nothing()
    {
        using var f = new PoolFixture();
        // The table is loaded but holds only key 1, so what is tested is a missing row and not a
        // missing table.
        AddEffectTable(f, (1, VisualA, 0f, -1f));

        var effect = new VEffect(99);
        // Called directly because no driver is needed: one update would be enough to send a
        // request if there were a path to load.
        effect.DoUpdate();

        Assert.Null(effect.rowData);
        Assert.Empty(f.loader.requests);
        Assert.Contains(f.host.Lines(LogLevel.Warning), line => line.StartsWith("can't fing id:99", StringComparison.Ordinal));
    }

    [Fact]
    public void A_camera_wrapper_adds_a_camera_to_an_empty_object_and_removes_only_the_one_it_added()
    {
        using var f = new PoolFixture();
        var added = new PlainCamera();
        var camera = added.camera;
        Assert.Same(added.gameobject, camera.gameObject);
        added.DoDestroy();
        // The wrapper created this camera, so it must remove it. The variable still holds a
        // reference, hence the engine's == instead of Assert.Null.
        Assert.True(camera == null);

        var own = new GameObject("eye").AddComponent<Camera>();
        var wrapped = new PlainCamera(own);
        Assert.Same(own.gameObject, wrapped.gameobject);
        wrapped.DoDestroy();
        // A camera handed in belongs to the caller and has to outlive its wrapper.
        Assert.True(own != null);
    }

    [Fact]
    public void A_state_with_a_time_limit_leaves_its_machine_on_the_first_update_past_the_limit()
    {
        using var f = new PoolFixture();
        f.host.AddCallBackModule();
        var driver = AddDriver(f);
        var walker = new Walker();
        driver.AddToDirveList(walker);
        bool? outcome = null;

        // The machine is never initialized by the test, so the walker must have done it already;
        // otherwise TimedState would not be registered.
        Assert.True(walker.machine.Enter<TimedState>(new VStateArgs(ok => outcome = ok)));
        float entered = Time.realtimeSinceStartup;
        float leftAt = -1f;
        for (int frame = 0; frame < 120 && leftAt < 0f; frame++)
        {
            f.host.Frames(1);
            if (!walker.machine.isInState<TimedState>()) leftAt = Time.realtimeSinceStartup;
        }

        // Leaving must come strictly after the limit but within one frame of it: more than 0.5 and
        // at most about 0.5168 seconds. Had the state never been left, leftAt would be -1 and this
        // line would fail.
        Assert.True(leftAt - entered > 0.5f);
        Assert.True(leftAt - entered <= 0.5f + 1f / 60f + 1e-4f);
        // The outcome is read only after two more frames, so it need not be reported in the same
        // frame as the leaving.
        f.host.Frames(2);
        Assert.True(outcome);
        Assert.Equal(new[] { "enter TimedState", "leave TimedState" }, walker.heard);

        walker.DoDestroy();
        Assert.Null(walker.machine);
    }

    [Fact]
    public void An_object_state_refuses_a_machine_that_is_not_an_objects_own()
    {
        using var f = new PoolFixture();
        f.host.AddCallBackModule();
        var machine = new PlainMachine();
        // No game object owns this machine, so its states have to be registered by hand.
        machine.Initialize();
        bool? outcome = null;

        Assert.False(machine.Enter<TimedState>(new VStateArgs(ok => outcome = ok)));
        f.host.Frames(2);

        // The refusal is reported twice, by the return value of Enter and by the callback.
        // Assert.False also fails on null, so passing proves that the callback ran.
        Assert.False(outcome);
        Assert.False(machine.isInState<TimedState>());
    }

    /// <summary>
    /// Feeds the rows through the sheet pool, where effects look up their data by key. The tests
    /// call it before building a VEffect, so that the table is there when the row is needed.
    /// </summary>
    private static void AddEffectTable(PoolFixture f, params (int key, string resPath, float delay, float last)[] rows)
    {
        var table = new EffectSheetData { name = "effect" };
        foreach (var (key, resPath, delay, last) in rows)
            table.rows.Add(new EffectRowData { key = key, resPath = resPath, delayTime = delay, lastTime = last });
        string path = PoolFixture.PathOf("xlsxassets/effect.asset");
        var sheets = f.Pool<VSheetDataPool>();
        sheets.GetAsset(path, null);
        f.loader.Deliver(path, table);
        // Removes the table's own request, so that later checks on the request list see only what
        // the effects ask for.
        f.loader.requests.Clear();
    }
}
