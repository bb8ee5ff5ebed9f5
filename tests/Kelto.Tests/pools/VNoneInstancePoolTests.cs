/*
 * Checks the asset pool's use counts, callbacks and unloading, with a fake loader that delivers
 * only when told to. GetAsset with a callback takes a use at once, while PreLoadAsset takes none;
 * both leave their callbacks to the pool's next frame step after arrival. RetrieveAsset gives a
 * use back without unloading anything. GC then unloads paths at zero uses, or whatever it is aimed
 * at when forced. Most checks therefore depend on the order of request, delivery, frame step and
 * collection.
 */
using Engine.Assets;
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class VNoneInstancePoolTests
{
    private static readonly string PathA = PoolFixture.PathOf("texts/a.txt");
    private static readonly string PathB = PoolFixture.PathOf("texts/b.txt");

    [Fact]
    public void Two_requests_before_arrival_take_two_uses_with_one_load_and_both_callbacks_come_in_the_next_frame_step()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var asset = new TextAsset("a", "hello");
        var heard = new List<string>();

        pool.GetAsset(PathA, (p, a, args) => heard.Add("first:" + ((TextAsset)a).text + ":" + args[0]), 1);
        pool.GetAsset(PathA, (p, a, args) => heard.Add("second:" + args[0]), 2);

        // Uses are counted when asked for, not on arrival, so both show before anything is loaded.
        Assert.Equal(2, pool.GetAssetUseCount(PathA));
        Assert.Equal(new[] { PathA }, f.loader.requests);
        f.host.Frames(2);
        Assert.Empty(heard); // nothing has arrived yet

        f.loader.Deliver(PathA, asset);
        Assert.Empty(heard); // arrival is recorded, callbacks wait for the pool's frame step
        Assert.True(pool.IsAssetExists(PathA));

        f.host.Frames(1);
        Assert.Equal(new[] { "first:hello:1", "second:2" }, heard);
        // More frames must not repeat the callbacks: each one is dropped once it has been called.
        f.host.Frames(2);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void A_request_for_a_loaded_path_takes_a_use_and_answers_in_the_frame_step_not_inside_the_call()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var asset = new TextAsset("a", "x");
        // A null callback still takes a use, which is why the count reaches 2 after the second
        // request.
        pool.GetAsset(PathA, null);
        f.loader.Deliver(PathA, asset);
        f.host.Frames(1);

        object received = null;
        pool.GetAsset(PathA, (p, a, args) => received = a);

        Assert.Null(received);
        Assert.Equal(2, pool.GetAssetUseCount(PathA));
        // The asset is already held, so the loader is not asked again.
        Assert.Single(f.loader.requests);
        f.host.Frames(1);
        Assert.Same(asset, received);
    }

    [Fact]
    public void A_request_made_while_its_path_is_being_delivered_is_kept_for_the_next_frame_step()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var order = new List<string>();
        pool.GetAsset(PathA, (p, a, args) =>
        {
            order.Add("outer");
            // Asked for from inside a callback of the same path. It has to wait for the second
            // frame, which keeps a callback that asks again from looping within one step.
            pool.GetAsset(PathA, (p2, a2, args2) => order.Add("inner"));
        });
        pool.PreLoadAsset(PathB, (p, args) =>
        {
            order.Add("outer-load");
            pool.PreLoadAsset(PathB, (p2, args2) => order.Add("inner-load"));
        });
        f.loader.Deliver(PathA, new TextAsset("a", "x"));
        f.loader.Deliver(PathB, new TextAsset("b", "y"));

        f.host.Frames(1);
        // Load callbacks run before asset callbacks within a step, although PathA was both
        // requested and delivered first.
        Assert.Equal(new[] { "outer-load", "outer" }, order);

        f.host.Frames(1);
        Assert.Equal(new[] { "outer-load", "outer", "inner-load", "inner" }, order);
        // The outer and the inner request took one use each; the two preloads of PathB took none.
        Assert.Equal(2, pool.GetAssetUseCount(PathA));
        Assert.Equal(0, pool.GetAssetUseCount(PathB));
    }

    [Fact]
    public void Preloading_takes_no_use_and_a_give_back_still_succeeds_without_going_below_zero()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        string loadedPath = null;
        pool.PreLoadAsset(PathA, (p, args) => loadedPath = p);
        f.loader.Deliver(PathA, new TextAsset("a", "x"));
        f.host.Frames(1);

        Assert.Equal(PathA, loadedPath);
        Assert.Equal(0, pool.GetAssetUseCount(PathA));
        // The path is known to the pool, so the return succeeds, but the count stays at 0 instead
        // of dropping to -1.
        Assert.True(pool.RetrieveAsset(PathA));
        Assert.Equal(0, pool.GetAssetUseCount(PathA));
        Assert.True(pool.IsAssetExists(PathA));
    }

    [Fact]
    public void Preloading_a_path_already_loading_or_loaded_asks_no_more_and_says_so_when_logging()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        // The two notices checked at the end are Info lines, so logging is on before the first
        // request.
        V.logEnable = true;
        var heard = new List<int>();

        pool.PreLoadAsset(PathA, (p, args) => heard.Add((int)args[0]), 1);
        pool.PreLoadAsset(PathA, (p, args) => heard.Add((int)args[0]), 2);
        f.loader.Deliver(PathA, new TextAsset("a", "x"));
        // The first two calls came while the path was loading and this one comes after arrival.
        // All three callbacks are still served in one step, in order.
        pool.PreLoadAsset(PathA, (p, args) => heard.Add((int)args[0]), 3);
        f.host.Frames(1);

        Assert.Single(f.loader.requests);
        Assert.Equal(new[] { 1, 2, 3 }, heard);
        Assert.Equal(0, pool.GetAssetUseCount(PathA));
        var info = f.host.Lines(LogLevel.Info);
        Assert.Contains("正在加载Path=" + PathA, info);
        Assert.Contains("已经加载Path=" + PathA, info);
    }

    [Fact]
    public void The_immediate_lookup_takes_a_use_only_when_the_path_is_loaded_and_answers_none_for_another_type()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var asset = new TextAsset("a", "x");

        // Nothing is loaded yet, so the lookup warns, answers null and takes no use.
        Assert.Null(pool.GetAsset<TextAsset>(PathA));
        Assert.Equal(new[] { "Path=" + PathA + ",未加载……" }, f.host.Lines(LogLevel.Warning));
        Assert.Equal(0, pool.GetAssetUseCount(PathA));

        pool.PreLoadAsset(PathA);
        f.loader.Deliver(PathA, asset);
        Assert.Same(asset, pool.GetAsset<TextAsset>(PathA));
        // The path is loaded, so this lookup counts as a use even though the type does not match:
        // one from the call before plus this one gives 2.
        Assert.Null(pool.GetAsset<Texture2D>(PathA));
        Assert.Equal(2, pool.GetAssetUseCount(PathA));
    }

    [Fact]
    public void Collection_unloads_only_paths_at_zero_and_tells_the_loader()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var a = new TextAsset("a", "x");
        var b = new TextAsset("b", "y");
        pool.GetAsset(PathA, null);
        // PathB is requested twice, so one return leaves it at 1 while PathA falls to 0.
        pool.GetAsset(PathB, null);
        pool.GetAsset(PathB, null);
        f.loader.Deliver(PathA, a);
        f.loader.Deliver(PathB, b);
        f.host.Frames(1);

        Assert.True(pool.RetrieveAsset(a));
        Assert.True(pool.RetrieveAsset(PathB));
        // Reaching zero does not unload by itself; the asset stays until a collection runs.
        Assert.True(pool.IsAssetExists(PathA));
        pool.GC();

        Assert.False(pool.IsAssetExists(PathA));
        Assert.True(pool.IsAssetExists(PathB));
        Assert.Equal(1, pool.GetAssetUseCount(PathB));
        Assert.Equal(new[] { PathA }, f.loader.unUsed);
        // Unloaded, the asset is a stranger to the pool.
        Assert.False(pool.RetrieveAsset(a));

        // Forcing unloads PathB in spite of its remaining use.
        pool.GC(true);
        Assert.False(pool.IsAssetExists(PathB));
        Assert.Equal(new[] { PathA, PathB }, f.loader.unUsed);
    }

    /// <summary>
    /// One use and no force keeps the path. Force overrides the use, and a count of zero needs no
    /// force.
    /// </summary>
    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 1, true)]
    [InlineData(false, 0, true)]
    public void A_targeted_collection_unloads_at_zero_or_when_forced_and_then_lets_the_bundle_go(bool force, int uses, bool unloaded)
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        pool.GetAsset(PathA, null);
        f.loader.Deliver(PathA, new TextAsset("a", "x"));
        if (uses == 0) pool.RetrieveAsset(PathA);

        pool.GC(PathA, force);

        Assert.Equal(!unloaded, pool.IsAssetExists(PathA));
        // The loader is told to let the bundle go only in the cases where the path was unloaded.
        Assert.Equal(unloaded ? new[] { PathA } : Array.Empty<string>(), f.loader.collectedBundles);
    }

    [Fact]
    public void Unloading_a_path_still_loading_answers_its_waiting_callbacks_at_once_with_none_and_drops_the_late_arrival()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var heard = new List<string>();
        pool.GetAsset(PathA, (p, a, args) => heard.Add("get:" + (a == null ? "none" : "asset")));
        pool.PreLoadAsset(PathA, (p, args) => heard.Add("load"));

        // Forced while the load is still under way. The waiting callbacks are answered inside this
        // call, load callbacks first, with null as the asset, so no caller is left waiting.
        pool.GC(PathA, true);

        Assert.Equal(new[] { "load", "get:none" }, heard);
        Assert.Equal(0, pool.GetAssetUseCount(PathA));

        // The loader still holds the request and delivers late. The pool must not record the
        // asset; it reports it to the loader as unused and calls no one a second time.
        f.loader.Deliver(PathA, new TextAsset("a", "x"));
        f.host.Frames(1);
        Assert.False(pool.IsAssetExists(PathA));
        Assert.Equal(new[] { PathA }, f.loader.unUsed);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void A_load_that_delivers_nothing_is_recorded_as_none_reported_and_retried_on_the_next_request()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var received = new List<object>();
        // Null is stored as a marker, so a callback that was given nothing can be told from one
        // that never ran.
        pool.GetAsset(PathA, (p, a, args) => received.Add(a ?? "none"));
        f.loader.Deliver(PathA, null);
        f.host.Frames(1);

        Assert.Equal(new object[] { "none" }, received);
        Assert.Contains("Path=" + PathA + ",加载到的资源为Null……", f.host.Lines(LogLevel.Error));
        // A path whose load gave null does not count as existing, and that is what makes the next
        // request load again.
        Assert.False(pool.IsAssetExists(PathA));

        var asset = new TextAsset("a", "x");
        pool.GetAsset(PathA, (p, a, args) => received.Add(a));
        Assert.Equal(new[] { PathA, PathA }, f.loader.requests);
        // The use of the failed request is not carried over: the retry starts at 1, not 2.
        Assert.Equal(1, pool.GetAssetUseCount(PathA));
        f.loader.Deliver(PathA, asset);
        f.host.Frames(1);
        Assert.Same(asset, received[1]);
    }

    [Fact]
    public void The_same_asset_arriving_for_a_second_path_is_an_error_and_keeps_its_first_path()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var asset = new TextAsset("a", "x");
        pool.GetAsset(PathA, null);
        pool.GetAsset(PathB, null);
        f.loader.Deliver(PathA, asset);
        // The object is already tied to PathA. The second delivery logs an error and leaves that
        // link as it was.
        f.loader.Deliver(PathB, asset);

        Assert.Equal(new[] { "资源重复加载?" }, f.host.Lines(LogLevel.Error));
        // A return by object goes through that link, so PathA drops from 1 to 0 and PathB keeps
        // its use.
        pool.RetrieveAsset(asset);
        Assert.Equal(0, pool.GetAssetUseCount(PathA));
        Assert.Equal(1, pool.GetAssetUseCount(PathB));
    }

    [Fact]
    public void Give_backs_of_what_the_pool_does_not_hold_are_refused_with_their_warnings()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var stranger = new TextAsset("stranger", "x");

        Assert.False(pool.RetrieveAsset(PathA));
        Assert.False(pool.RetrieveAsset(stranger));
        Assert.False(pool.RetrieveAsset(string.Empty));
        // The cast passes the null as an object and not as a path string.
        Assert.False(pool.RetrieveAsset((object)null));

        // Four returns are refused but only two warn: the empty path and the null are turned away
        // silently.
        Assert.Equal(new[]
        {
            "资源Path=" + PathA + ",不属于Kelto.VAssetPool管理,无法回收……",
            "资源类型=TextAsset,name=stranger,不属于VAssetPool管理,无法回收……",
        }, f.host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_the_others()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        bool secondHeard = false;
        // The throwing callback is registered first, so the second is reached only if the pool
        // catches the exception. Its message must then appear among the error lines.
        pool.GetAsset(PathA, (p, a, args) => throw new InvalidOperationException("boom"));
        pool.GetAsset(PathA, (p, a, args) => secondHeard = true);
        f.loader.Deliver(PathA, new TextAsset("a", "x"));

        f.host.Frames(1);

        Assert.True(secondHeard);
        Assert.Contains(f.host.Lines(LogLevel.Error), line => line.Contains("boom"));
    }
}
