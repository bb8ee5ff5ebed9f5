/*
 * Drives a LoadRun against a server and then compares what the clients saw acknowledged with what
 * the store holds. One test uses a server inside the test process and expects no errors at all.
 * The other runs the server as a separate process, kills it while the clients keep sending, starts
 * it again on the same data and expects some errors but no loss. In both, the load must have ended
 * before CheckAsync runs, because the check reads the records the clients are still changing until
 * then.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Lirrabel.Server.Tests.Load;

/// <summary>
/// Concurrent uploads and statistics from many simulated players, on each back end, for a short
/// fixed time; and a server killed outright in the middle of it and started again. Nothing
/// acknowledged may be lost. The figures go to the test output; for longer runs set
/// LIRRABEL_LOAD_SECONDS and LIRRABEL_LOAD_CLIENTS (docs/server.md).
/// </summary>
public sealed class LoadTests
{
    /// <summary>
    /// Set far above what a run reaches, so that rate limiting does not turn requests away and
    /// count as errors.
    /// </summary>
    private static readonly string[] NO_LIMITS = { "--Lirrabel:UploadsPerMinute=10000000", "--Lirrabel:StatisticsPerMinute=10000000" };

    private readonly ITestOutputHelper _output;

    public LoadTests(ITestOutputHelper output) => _output = output;

    private static double Seconds => Setting("LIRRABEL_LOAD_SECONDS", 2);

    private static int Clients => (int)Setting("LIRRABEL_LOAD_CLIENTS", 32);

    /// <summary>
    /// Falls back when the variable is unset, unreadable, zero or negative. The invariant culture
    /// makes "2.5" mean two and a half on any machine; Clients then cuts off the fraction, so 32.9
    /// gives 32.
    /// </summary>
    private static double Setting(string name, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && value > 0 ? value : fallback;

    [SkippableTheory]
    [InlineData(Backend.SQLITE)]
    [InlineData(Backend.POSTGRES)]
    public async Task Many_players_at_once_get_every_request_answered_and_nothing_acknowledged_is_lost(string kind)
    {
        using var server = TestServer.Start(kind, NO_LIMITS);
        var run = new LoadRun(Clients) { address = server.address };

        // Cancelling only keeps clients from starting another request. Those under way are still
        // awaited, so RunAsync can return a little after the set time.
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(Seconds)))
            await run.RunAsync(stop.Token);
        var (lostPlays, lostUploads) = await run.CheckAsync(server.app.store);

        _output.WriteLine(run.Figures(kind));
        Assert.Equal(0, run.errors);
        Assert.Equal((0, 0), (lostPlays, lostUploads));
        // Guards against an empty pass: with nothing acknowledged, nothing could be lost. With 32
        // clients at least 33 acknowledgements are needed.
        Assert.True(run.acknowledged > Clients, "the run hardly got going: " + run.acknowledged + " requests");
    }

    [SkippableTheory]
    [InlineData(Backend.SQLITE)]
    [InlineData(Backend.POSTGRES)]
    public async Task A_server_killed_under_load_and_started_again_has_lost_nothing_it_acknowledged(string kind)
    {
        using var backend = new Backend(kind);
        // The port is chosen once and both processes get the same arguments, so the second one
        // opens the same data at the same address.
        var args = new List<string> { "--urls", "http://127.0.0.1:" + ServerProcess.FreePort() };
        args.AddRange(backend.ServerArgs());
        args.AddRange(NO_LIMITS);
        var run = new LoadRun(Clients);
        using var stop = new CancellationTokenSource();
        Task load;
        int before;
        using (var first = ServerProcess.Start(args.ToArray()))
        {
            // Must be set before RunAsync, as the clients build each request's URL from it.
            run.address = first.address;
            load = run.RunAsync(stop.Token);
            await WaitAsync(() => run.acknowledged > 200, "the first requests answered");
            before = run.acknowledged;
            first.Kill();
        }
        using var second = ServerProcess.Start(args.ToArray());
        run.address = second.address;
        // The count is taken once the second process is listening, so the next 200
        // acknowledgements show that service has resumed: from 230, the wait ends at 431.
        int afterRestart = run.acknowledged;
        await WaitAsync(() => run.acknowledged > afterRestart + 200, "requests answered after the restart");
        stop.Cancel();
        await load;

        // Opens the data directly rather than through the server, so the check sees what was
        // really stored.
        var store = backend.NewStore();
        var (lostPlays, lostUploads) = await run.CheckAsync(store);
        await store.DisposeAsync();

        _output.WriteLine(run.Figures(kind + " killed and restarted") + string.Create(CultureInfo.InvariantCulture, $", {before} acknowledged before the kill"));
        // Without a failed request the kill would have missed the load, and the test would prove
        // nothing about a crash.
        Assert.True(run.errors > 0, "the kill should have cost some requests their answer");
        // An upload stored without its answer arriving is no loss: if a client had 7 acknowledged
        // and 9 sent, a stored 9 passes and a stored 5 counts as lost.
        Assert.Equal((0, 0), (lostPlays, lostUploads));
    }

    /// <summary>
    /// Checks the condition every 10 ms and fails the test after 60 seconds, naming what was
    /// awaited; a condition that already holds returns at once.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "never reached: " + what);
            await Task.Delay(10);
        }
    }
}
