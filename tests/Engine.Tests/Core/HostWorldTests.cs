using Engine.Core;
using Engine.Device;
using Engine.Headless;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// Each host owns its world: the static clock, screen, life cycle and scenes read the world of the
/// flow that runs, so hosts of two flows (tests side by side) never see each other's game, and the
/// work a flow starts (a read on a background task) reaches the world of that flow.
/// </summary>
public class HostWorldTests
{
    // Makes a host in a flow of its own and hands back that flow, to run code in it later.
    private static (T host, ExecutionContext flow) InOwnFlow<T>(Func<T> make) =>
        Task.Run(() => (make(), ExecutionContext.Capture())).GetAwaiter().GetResult();

    private static TResult In<TResult>(ExecutionContext flow, Func<TResult> read)
    {
        TResult result = default;
        ExecutionContext.Run(flow.CreateCopy(), _ => result = read(), null);
        return result;
    }

    private static void In(ExecutionContext flow, Action act) => In(flow, () => { act(); return 0; });

    [Fact]
    public void Hosts_of_two_flows_each_keep_their_own_clock_screen_scenes_and_life_cycle()
    {
        var (a, flowA) = InOwnFlow(() => new HeadlessTestHost(540, 960));
        var (b, flowB) = InOwnFlow(() => new HeadlessTestHost(800, 600));
        try
        {
            Assert.False(a.engine.hasQuit); // the second host did not replace the first
            var sceneA = In(flowA, () => SceneManager.activeScene);
            var sceneB = In(flowB, () => SceneManager.activeScene);
            Assert.NotSame(sceneA, sceneB);

            In(flowA, () => a.Frames(3));
            In(flowB, () => b.Frames(5));
            In(flowB, () => Time.timeScale = 0.5f);
            In(flowA, () => Application.Quit());

            Assert.Equal((3, 540, 960, 1f), In(flowA, () => (Time.frameCount, Screen.width, Screen.height, Time.timeScale)));
            Assert.Equal((5, 800, 600, 0.5f), In(flowB, () => (Time.frameCount, Screen.width, Screen.height, Time.timeScale)));
            Assert.Same(a.engine, In(flowA, () => EngineHost.current));
            Assert.Same(b.engine, In(flowB, () => EngineHost.current));

            // The quit asked in A's flow ends A at its next frame and leaves B running.
            In(flowA, () => a.Frames());
            In(flowB, () => b.Frames());
            Assert.True(a.engine.hasQuit);
            Assert.False(b.engine.hasQuit);
            Assert.Equal((false, true), (In(flowA, () => Application.isPlaying), In(flowB, () => Application.isPlaying)));
            Assert.Equal(6, In(flowB, () => Time.frameCount));
        }
        finally
        {
            In(flowA, () => a.Dispose());
            In(flowB, () => b.Dispose());
        }
    }

    [Fact]
    public void Work_started_from_a_flow_reaches_the_world_of_that_flow()
    {
        var (a, flowA) = InOwnFlow(() => new HeadlessTestHost(540, 960));
        var (b, flowB) = InOwnFlow(() => new HeadlessTestHost(800, 600));
        try
        {
            In(flowA, () => a.Frames(2));
            var seenFromA = In(flowA, () => Task.Run(async () =>
            {
                await Task.Yield();
                return (Time.frameCount, Screen.width);
            }).GetAwaiter().GetResult());
            var seenFromB = In(flowB, () => new Func<(int, int)>(() =>
            {
                (int, int) seen = default;
                var thread = new Thread(() => seen = (Time.frameCount, Screen.width));
                thread.Start();
                thread.Join();
                return seen;
            })());
            Assert.Equal((2, 540), seenFromA);
            Assert.Equal((0, 800), seenFromB);
        }
        finally
        {
            In(flowA, () => a.Dispose());
            In(flowB, () => b.Dispose());
        }
    }

    [Fact]
    public void A_host_runs_its_frames_in_its_own_world_whichever_flow_drives_it()
    {
        var (a, flowA) = InOwnFlow(() => new HeadlessTestHost(540, 960));
        using var b = new HeadlessTestHost(800, 600);
        try
        {
            int seenInFrame = -1, widthInFrame = -1;
            In(flowA, () =>
            {
                var probe = new GameObject("probe").AddComponent<Probe>();
                probe.onUpdate = () => (seenInFrame, widthInFrame) = (Time.frameCount, Screen.width);
            });

            a.Frames(4); // driven from the test's flow, where b is the host
            Assert.Equal((3, 540), (seenInFrame, widthInFrame));
            Assert.Equal((0, 800), (Time.frameCount, Screen.width)); // the caller's world is its own again
            Assert.Same(b.engine, EngineHost.current);
            Assert.Equal(4, In(flowA, () => Time.frameCount));
        }
        finally
        {
            In(flowA, () => a.Dispose());
        }
    }

    [Fact]
    public void The_one_game_of_the_process_replaces_the_host_before_it_and_its_last_state_stays_readable()
    {
        var (first, flow) = InOwnFlow(() =>
        {
            var host = new EngineHost(new HeadlessPlatform());
            host.RunFrame();
            host.RunFrame();
            return host;
        });
        using var second = new EngineHost(new HeadlessPlatform());
        Assert.True(first.hasQuit);
        Assert.Same(second, EngineHost.current);
        Assert.Equal(0, Time.frameCount);

        second.RunFrame();
        second.Dispose();
        Assert.Null(EngineHost.current);
        Assert.Equal(1, Time.frameCount); // what the game left is read after its host is gone
        Assert.False(Application.isPlaying);
        Assert.Equal(2, In(flow, () => Time.frameCount));
    }

    private sealed class Probe : Behaviour
    {
        public Action onUpdate;

        protected internal override void Update() => onUpdate?.Invoke();
    }
}
