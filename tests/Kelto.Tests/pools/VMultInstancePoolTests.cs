/*
 * Checks the pools that copy a template into many instances: making them in advance, handing them
 * out, taking them back and collecting them. A test asks a pool for instances, lets the fake
 * loader deliver the template when it chooses, and steps host frames to run the waiting callbacks.
 * Instances are either idle, parked under the pool's instanceRoot, or in use, when they add to the
 * path's use count. Destroyed objects compare equal to null only after a frame has passed, so the
 * tests step one before checking.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Kelto.Tests;

public class VMultInstancePoolTests
{
    private static readonly string ItemPath = PoolFixture.PathOf("uicomponents/item.prefab");

    /// <summary>
    /// The largest request wins whatever the order, so 5 then 3 and 3 then 5 both make 5 and not 8.
    /// The cap applies to the winner: 5000 makes 1000, and so does 1001 after a 2.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 5, 3 }, 5)]
    [InlineData(new uint[] { 3, 5 }, 5)]
    [InlineData(new uint[] { 5000 }, 1000)]
    [InlineData(new uint[] { 2, 1001 }, 1000)]
    public void Instances_asked_for_in_advance_are_made_on_arrival_at_the_largest_count_capped_at_1000(uint[] counts, int made)
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        for (int i = 0; i < counts.Length; i++) pool.PreInstances(ItemPath, counts[i]);

        Assert.Equal(0, pool.GetIdleInstanceCount(ItemPath));
        // Repeated requests before arrival share a single load.
        Assert.Single(f.loader.requests);
        f.loader.Deliver(ItemPath, PoolFixture.MakeTemplate("item"));

        Assert.Equal(made, pool.GetIdleInstanceCount(ItemPath));
        // Idle instances hold no use; only those handed out do.
        Assert.Equal(0, pool.GetAssetUseCount(ItemPath));
    }

    [Fact]
    public void Instances_asked_for_after_arrival_top_the_idle_list_up_and_the_callback_waits_for_the_frame_step()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        var heard = new List<string>();
        pool.PreInstances(ItemPath, 2, (p, args) => heard.Add("first"));
        f.loader.Deliver(ItemPath, PoolFixture.MakeTemplate("item"));

        // The template is present by now, so the missing instances are made inside the call: 2 are
        // idle, 5 are wanted, 3 are added. A later request for 3 is already met and changes
        // nothing.
        pool.PreInstances(ItemPath, 5, (p, args) => heard.Add("second:" + args[0]), "x");
        Assert.Equal(5, pool.GetIdleInstanceCount(ItemPath));
        pool.PreInstances(ItemPath, 3);
        Assert.Equal(5, pool.GetIdleInstanceCount(ItemPath));
        Assert.Empty(heard);

        // No frame has run since the delivery, so both callbacks are still waiting and come
        // together, in the order they were asked for.
        f.host.Frames(1);
        Assert.Equal(new[] { "first", "second:x" }, heard);
        // Idle instances sit under the pool's inactive root, so none of them is seen.
        Assert.All(IdleOf(pool), go => Assert.False(go.activeInHierarchy));
    }

    [Fact]
    public void An_instance_asked_for_with_a_callback_arrives_active_in_the_frame_step_and_holds_two_uses()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        var received = new List<GameObject>();
        pool.GetInstance(ItemPath, (p, go, args) => received.Add(go));
        // A request without a callback has no one to give an instance to. It adds no use here and
        // no instance in use later on.
        pool.GetInstance(ItemPath, null);

        Assert.Equal(1, pool.GetAssetUseCount(ItemPath));
        var template = PoolFixture.MakeTemplate("item");
        // An inactive template makes the activeInHierarchy check below meaningful, since the pool
        // must activate the copy itself.
        template.SetActive(false);
        f.loader.Deliver(ItemPath, template);
        Assert.Empty(received);

        f.host.Frames(1);
        var instance = Assert.Single(received);
        Assert.NotSame(template, instance);
        Assert.True(instance.activeInHierarchy);
        // The instance handed out sits at the scene root, no longer under the inactive parent that
        // hides idle ones.
        Assert.Null(instance.transform.parent);
        Assert.Equal(1, instance.transform.childCount);
        // One use for the template request, one for the instance handed out.
        Assert.Equal(2, pool.GetAssetUseCount(ItemPath));
        Assert.Equal(1, pool.GetUsingInstanceCount(ItemPath));
        // The template itself is parked out of sight.
        Assert.Same(pool.assetRoot.transform, template.transform.parent);
    }

    [Fact]
    public void An_instance_request_made_inside_an_instance_callback_is_served_in_the_next_frame_step()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        var received = new List<GameObject>();
        pool.GetInstance(ItemPath, (p, go, args) =>
        {
            received.Add(go);
            // This request is added while the frame step is working through the callbacks. It must
            // not be served in that same step, so the count stays at 1 until the second frame.
            pool.GetInstance(ItemPath, (p2, go2, args2) => received.Add(go2));
        });
        f.loader.Deliver(ItemPath, PoolFixture.MakeTemplate("item"));

        f.host.Frames(1);
        Assert.Single(received);
        f.host.Frames(1);
        Assert.Equal(2, received.Count);
        Assert.NotSame(received[0], received[1]);
        Assert.Equal(2, pool.GetUsingInstanceCount(ItemPath));
    }

    [Fact]
    public void A_given_back_instance_is_the_next_one_handed_out_and_a_destroyed_one_is_not()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        Assert.Null(pool.GetInstance(ItemPath)); // template not loaded
        pool.PreLoadAsset(ItemPath);
        f.loader.Deliver(ItemPath, PoolFixture.MakeTemplate("item"));

        var first = pool.GetInstance(ItemPath);
        // Switched off by the test so that the flag can be checked again after the round trip
        // through the idle list.
        first.SetActive(false);
        Assert.Equal(1, pool.GetAssetUseCount(ItemPath));
        // Giving back frees the use and parks the object under instanceRoot, where the next lookup
        // finds it.
        Assert.True(pool.RetrieveInstance(first));
        Assert.Equal(0, pool.GetAssetUseCount(ItemPath));
        Assert.Same(pool.instanceRoot.transform, first.transform.parent);

        var again = pool.GetInstance(ItemPath);
        Assert.Same(first, again);
        Assert.Null(again.transform.parent);
        Assert.False(again.activeSelf); // the immediate look-up leaves the active flag alone

        // The second argument asks for destruction instead of parking. The object goes away by the
        // next frame, after which the variable still refers to it but compares equal to null.
        Assert.True(pool.RetrieveInstance(again, true));
        f.host.Frames(1);
        Assert.True(again == null);
        var fresh = pool.GetInstance(ItemPath);
        // The variables first and again name the same destroyed object, so a new copy has to be
        // made from the template.
        Assert.NotSame(first, fresh);
        Assert.Equal(0, pool.GetIdleInstanceCount(ItemPath));
    }

    [Fact]
    public void Giving_an_instance_back_twice_or_one_the_pool_never_handed_out_warns_and_fails()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        pool.PreLoadAsset(ItemPath);
        f.loader.Deliver(ItemPath, PoolFixture.MakeTemplate("item"));
        var instance = pool.GetInstance(ItemPath);

        Assert.True(pool.RetrieveInstance(instance));
        // The instance is idle by now and no longer counts as handed out, so a second return must
        // fail instead of listing it twice.
        Assert.False(pool.RetrieveInstance(instance));
        Assert.False(pool.RetrieveInstance(new GameObject("stranger")));
        Assert.False(pool.RetrieveInstance(null));

        // Three returns fail but only two warn: the null is refused silently.
        Assert.Equal(new[] { "Kelto.VPrefabPool 回收资源失败~", "Kelto.VPrefabPool 回收资源失败~" }, f.host.Lines(LogLevel.Warning));
        Assert.Equal(1, pool.GetIdleInstanceCount(ItemPath));
    }

    [Fact]
    public void Collection_destroys_idle_instances_of_unused_paths_only_and_a_forced_one_destroys_everything()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        string otherPath = PoolFixture.PathOf("uicomponents/other.prefab");
        pool.PreInstances(ItemPath, 2);
        pool.PreInstances(otherPath, 2);
        f.loader.Deliver(ItemPath, PoolFixture.MakeTemplate("item"));
        f.loader.Deliver(otherPath, PoolFixture.MakeTemplate("other"));
        // Holding one instance keeps otherPath at one use with one idle copy left, while ItemPath
        // has two idle copies and no use.
        var held = pool.GetInstance(otherPath);
        // The idle list mixes both paths, so the copies are told apart by name. They are captured
        // before the collection, because afterwards the pool no longer leads to them.
        var idleItems = IdleOf(pool).FindAll(go => go.name.StartsWith("item", StringComparison.Ordinal));
        Assert.Equal(2, idleItems.Count);

        pool.GC();
        f.host.Frames(1);

        Assert.False(pool.IsAssetExists(ItemPath));
        Assert.All(idleItems, go => Assert.True(go == null));
        Assert.True(pool.IsAssetExists(otherPath));
        Assert.Equal(1, pool.GetIdleInstanceCount(otherPath));
        Assert.True(held != null);

        // Forcing ignores the use still held, so even the instance in the test's hands is
        // destroyed.
        pool.GC(true);
        f.host.Frames(1);
        Assert.True(held == null);
        Assert.False(pool.IsAssetExists(otherPath));
        // The first entry comes from the plain collection and the second from the forced one, so
        // neither path is reported twice.
        Assert.Equal(new[] { ItemPath, otherPath }, f.loader.unUsed);
    }

    [Fact]
    public void Unloading_drops_instance_requests_unheard_and_destroys_the_paths_instances()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        bool heard = false;
        pool.PreLoadAsset(ItemPath);
        f.loader.Deliver(ItemPath, PoolFixture.MakeTemplate("item"));
        var handedOut = pool.GetInstance(ItemPath);
        // The path is loaded, so this request waits only for the frame step. The forced collection
        // comes before that step and must discard it.
        pool.GetInstance(ItemPath, (p, go, args) => heard = true);

        pool.GC(ItemPath, true);
        f.host.Frames(2);

        Assert.False(heard);
        Assert.True(handedOut == null);
        Assert.Equal(0, pool.GetUsingInstanceCount(ItemPath));
        Assert.Equal(new[] { ItemPath }, f.loader.collectedBundles);
    }

    [Fact]
    public void A_template_that_is_not_a_scene_object_is_recorded_but_makes_no_instances()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VPrefabPool>();
        // A non-null start value lets the final null check prove that the callback ran and was
        // given null, not that it was never called.
        GameObject received = new GameObject("placeholder");
        pool.PreInstances(ItemPath, 3);
        pool.GetInstance(ItemPath, (p, go, args) => received = go);
        f.loader.Deliver(ItemPath, new TextAsset("item", "not a template"));
        f.host.Frames(1);

        Assert.Contains(f.host.Lines(LogLevel.Error), line => line.Contains("实例池只能管理场景对象模板"));
        // The delivered object is still recorded as the path's asset, though no instance can be
        // copied from it.
        Assert.True(pool.IsAssetExists(ItemPath));
        Assert.Equal(0, pool.GetIdleInstanceCount(ItemPath));
        Assert.Null(received);
        Assert.Null(pool.GetInstance(ItemPath));
    }

    [Fact]
    public void Instances_of_an_object_template_file_are_built_from_it()
    {
        // An ObjectTemplate is a parsed description and not a GameObject, so the pool has to build
        // the named object and its child from it.
        using var f = new PoolFixture();
        var pool = f.Pool<VComponentPool>();
        var template = ObjectTemplate.Parse("item", "{\"name\": \"item\", \"children\": [{\"name\": \"label\"}]}");
        pool.PreInstances(ItemPath, 2);
        f.loader.Deliver(ItemPath, template);

        var instance = pool.GetInstance(ItemPath);

        Assert.Equal("item", instance.name);
        Assert.Equal("label", instance.transform.GetChild(0).name);
        // Two instances were built on arrival and one has been taken.
        Assert.Equal(1, pool.GetIdleInstanceCount(ItemPath));
    }

    /// <summary>
    /// This pool needs no load: its template exists under its own templatePath from the start, and
    /// the loader is never asked. The path a caller passes is ignored, so instances requested under
    /// any/path are counted under templatePath.
    /// </summary>
    [Fact]
    public void The_transform_pool_serves_empty_objects_whatever_path_is_named_and_only_a_forced_collection_clears_it()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VTransformPool>();
        Assert.Equal(PoolFixture.FOLDER + "/我是[特批]的TransfromPool允许的假资源地址~", pool.templatePath);
        Assert.True(pool.IsAssetExists(pool.templatePath));
        Assert.Equal(0, pool.GetAssetUseCount(pool.templatePath));

        pool.PreInstances("any/path", 200);
        Assert.Equal(200, pool.GetIdleInstanceCount(pool.templatePath));
        // Takes one of the 200 idle objects and one use; the return below brings the idle count
        // back to 200.
        var empty = pool.GetInstance("some/other/path");
        Assert.Equal(0, empty.transform.childCount);
        Assert.Equal(1, pool.GetAssetUseCount(pool.templatePath));
        Assert.Empty(f.loader.requests);

        Assert.True(pool.RetrieveInstance(empty));
        // The path is at zero uses here, which would unload it in the prefab pool, but a plain
        // collection leaves this pool as it is.
        pool.GC();
        Assert.Equal(200, pool.GetIdleInstanceCount(pool.templatePath));
        Assert.True(pool.IsAssetExists(pool.templatePath));

        pool.GC(true);
        Assert.Equal(0, pool.GetIdleInstanceCount(pool.templatePath));
        Assert.False(pool.IsAssetExists(pool.templatePath));
    }

    /// <summary>
    /// Lists a pool's idle instances, for all its paths together, by walking the children of
    /// instanceRoot. The result is a separate list, so it still refers to the objects after the
    /// pool has reparented or destroyed them.
    /// </summary>
    private static List<GameObject> IdleOf(VMultInstancePool pool)
    {
        var idle = new List<GameObject>();
        var root = pool.instanceRoot.transform;
        for (int i = 0; i < root.childCount; i++) idle.Add(root.GetChild(i).gameObject);
        return idle;
    }
}
