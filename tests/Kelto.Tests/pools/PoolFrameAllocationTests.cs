/*
 * Runs one asset path through request, frame step and return again and again, and compares the
 * bytes this thread has allocated before and after. The asset is loaded and three warm-up cycles
 * are run first, so that only the 200 cycles after them are measured.
 */
using Engine.Assets;
using Xunit;

namespace Kelto.Tests;

/// <summary>The pools' frame step must not allocate once it runs steadily; these count bytes, not time.</summary>
public class PoolFrameAllocationTests
{
    private static int _heard;
    /// <summary>
    /// One static delegate is shared by all cycles, as a lambda capturing locals would allocate and
    /// spoil the count.
    /// </summary>
    private static readonly Action<string, object, object[]> _onAsset = static (p, a, args) => _heard++;

    [Fact]
    public void Steady_frame_steps_that_deliver_a_request_every_frame_allocate_nothing()
    {
        using var f = new PoolFixture();
        var pool = f.Pool<VAssetPool>();
        var prefabs = f.Pool<VPrefabPool>();
        string path = PoolFixture.PathOf("texts/a.txt");
        string prefabPath = PoolFixture.PathOf("a.prefab");
        pool.GetAsset(path, null);
        f.loader.Deliver(path, new TextAsset("a", "x"));
        prefabs.PreInstances(prefabPath, 4);
        f.loader.Deliver(prefabPath, PoolFixture.MakeTemplate("a"));
        // The array is made once, because passing loose arguments would build a new one per call.
        var args = new object[] { 1 };

        for (int i = 0; i < 3; i++) Cycle(f.module, pool, path, args); // callback lists made once, then reused
        _heard = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Cycle(f.module, pool, path, args);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(200, _heard);
        Assert.Equal(0, allocated);
        // The use left is the one taken during set-up; each cycle returns what it took.
        Assert.Equal(1, pool.GetAssetUseCount(path));
    }

    private static void Cycle(VPoolModule module, VAssetPool pool, string path, object[] args)
    {
        pool.GetAsset(path, _onAsset, args);
        module.DoUpdate();
        pool.RetrieveAsset(path);
    }
}
