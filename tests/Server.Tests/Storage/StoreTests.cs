/*
 * Runs the same expectations against both implementations of IServiceStore, so that a server
 * behaves alike whichever it is set up with. Open makes a fresh back end and migrates its store,
 * which has to happen before anything is read or written. Play turns a query string into a record
 * through the server's own parser, so the tests store what a real request would produce. The
 * migration test works without Open, because it needs several stores on one back end.
 */
using System.Text;
using Lirrabel.Server.Archive;
using Lirrabel.Server.Statistics;
using Lirrabel.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Lirrabel.Server.Tests.Storage;

/// <summary>What each storage back end keeps and gives back; every case runs on SQLite and on PostgreSQL.</summary>
public sealed class StoreTests
{
    private static readonly ArchiveKey GOOGLE = new("Lirrabel", "google", "0123456789ABCDEF0123456789ABCDEF.es3");

    /// <summary>
    /// The caller owns both results and must dispose the store before the back end, whose Dispose
    /// deletes the data folder and drops the database. Tests declare the back end first, since
    /// using declarations are released in reverse order.
    /// </summary>
    private static async Task<(Backend, IServiceStore)> Open(string kind)
    {
        var backend = new Backend(kind);
        var store = backend.NewStore();
        await store.MigrateAsync(CancellationToken.None);
        return (backend, store);
    }

    public static PlayRecord Play(string query)
    {
        // The fixed arrival time ends in 123 ms, so a store that rounded to whole seconds would be
        // caught. A query the parser rejects fails the test with the parser's own reason.
        Assert.True(PlayRecord.TryParse(new QueryString("?" + query), QueryHelpers(query), DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123), out var record, out string problem), problem);
        return record;
    }

    private static IQueryCollection QueryHelpers(string query) =>
        new QueryCollection(Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(query));

    [SkippableTheory]
    [InlineData(Backend.SQLITE)]
    [InlineData(Backend.POSTGRES)]
    public async Task A_record_comes_back_byte_for_byte_and_a_new_upload_replaces_it(string kind)
    {
        var (backend, store) = await Open(kind);
        using var _ = backend;
        await using var __ = store;
        byte[] first = Encoding.UTF8.GetBytes("{\"bind_platform_name\":\"google\",\"name\":\"玩家\"}");
        // Not valid UTF-8 (255 and 254 never occur in it) and starting with a zero byte, so a
        // store that treated records as text would damage it.
        byte[] second = { 0, 1, 2, 255, 254, (byte)'{' };

        // A key that was never stored gives null, not an empty array or an exception.
        Assert.Null(await store.GetArchiveAsync(GOOGLE, default));
        await store.PutArchiveAsync(GOOGLE, first, 1, default);
        Assert.Equal(first, await store.GetArchiveAsync(GOOGLE, default));
        await store.PutArchiveAsync(GOOGLE, second, 2, default);

        Assert.Equal(second, await store.GetArchiveAsync(GOOGLE, default));
        // Game, platform and file each tell accounts apart.
        Assert.Null(await store.GetArchiveAsync(GOOGLE with { game = "Other" }, default));
        Assert.Null(await store.GetArchiveAsync(GOOGLE with { platform = "apple" }, default));
        Assert.Null(await store.GetArchiveAsync(GOOGLE with { file = "FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF.es3" }, default));
    }

    [SkippableTheory]
    [InlineData(Backend.SQLITE)]
    [InlineData(Backend.POSTGRES)]
    public async Task A_play_keeps_every_parameter_the_whole_query_and_its_time_and_rows_read_back_in_arrival_order(string kind)
    {
        var (backend, store) = await Open(kind);
        using var _ = backend;
        await using var __ = store;
        // Ends with a parameter that has no field of its own; it can only come back through the
        // stored query text.
        const string WIN = "game_name=Lirrabel&stcs_type=1&i_param1=10005&i_param2=1&i_param3=3&i_param4=3&str_param7=1.2" +
                           "&str_param8=1.0.1&i_param9=1&i_param11=0&i_param12=2&i_param13=0&i_param15=4&extra=kept";
        await store.AddPlayAsync(Play(WIN), default);
        await store.AddPlayAsync(Play("game_name=Lirrabel&stcs_type=1&i_param1=10006&i_param2=2"), default);
        await store.AddPlayAsync(Play("game_name=Other&stcs_type=1&i_param1=1&i_param2=1"), default);

        var rows = await store.ReadPlaysAsync("Lirrabel", 0, 10, default);

        Assert.Equal(2, rows.Count);
        Assert.True(rows[0].id < rows[1].id);
        var win = rows[0].record;
        Assert.Equal(("Lirrabel", 1), (win.gameName, win.statisticsType));
        // The order is i_param1, 2, 3, 4, 9, 11, 12, 13, 15. The 2 and the 4 near the end are
        // i_param12 and i_param15, so swapped columns there would show.
        Assert.Equal(new long?[] { 10005, 1, 3, 3, 1, 0, 2, 0, 4 }, win.ints);
        Assert.Equal(new[] { "1.2", "1.0.1" }, win.texts);
        Assert.Equal(WIN, win.query);
        Assert.Equal(1_700_000_000_123, win.receivedAtMs);
        var loss = rows[1].record;
        // Parameters the query left out come back as null, not 0, which keeps "not sent" apart
        // from a real zero.
        Assert.Equal(new long?[] { 10006, 2, null, null, null, null, null, null, null }, loss.ints);
        Assert.Equal(new string[] { null, null }, loss.texts);
        // The id is an exclusive lower bound: reading after the first row's id gives only the
        // second. LoadRun.CheckAsync pages through the plays this way.
        Assert.Single(await store.ReadPlaysAsync("Lirrabel", rows[0].id, 10, default));
    }

    [SkippableTheory]
    [InlineData(Backend.SQLITE)]
    [InlineData(Backend.POSTGRES)]
    public async Task Level_results_are_counted_by_level_outcome_stars_and_time_band_with_their_boosters(string kind)
    {
        var (backend, store) = await Open(kind);
        using var _ = backend;
        await using var __ = store;
        // The first two plays agree in i_param1 to i_param4 and so fall into one bucket: count 2,
        // i_param9 adding up to 1 + 2 = 3 and i_param11 to 0 + 1 = 1. The last play sends no
        // boosters at all, and its sums must be 0.
        foreach (string play in new[]
                 {
                     "i_param1=10001&i_param2=1&i_param3=3&i_param4=1&i_param9=1&i_param11=0&i_param12=0&i_param13=0",
                     "i_param1=10001&i_param2=1&i_param3=3&i_param4=1&i_param9=2&i_param11=1&i_param12=0&i_param13=0",
                     "i_param1=10001&i_param2=2&i_param3=0&i_param4=4&i_param9=0&i_param11=3&i_param12=1&i_param13=1",
                     "i_param1=10002&i_param2=1&i_param3=2&i_param4=2",
                 })
            await store.AddPlayAsync(Play("game_name=Lirrabel&stcs_type=1&" + play), default);
        // Another kind of statistics and another game stay out of the level figures.
        await store.AddPlayAsync(Play("game_name=Lirrabel&stcs_type=2&i_param1=10001&i_param2=1"), default);
        await store.AddPlayAsync(Play("game_name=Other&stcs_type=1&i_param1=10001&i_param2=1"), default);

        // Sorted here so that the comparison does not depend on the order a back end returns
        // groups in; level and outcome together are unique in this data.
        var buckets = (await store.ReadLevelBucketsAsync("Lirrabel", default)).OrderBy(b => (b.level, b.outcome)).ToList();

        Assert.Equal(new[]
        {
            new PlayBucket(10001, 1, 3, 1, 2, 3, 1, 0, 0),
            new PlayBucket(10001, 2, 0, 4, 1, 0, 3, 1, 1),
            new PlayBucket(10002, 1, 2, 2, 1, 0, 0, 0, 0),
        }, buckets);
    }

    [SkippableTheory]
    [InlineData(Backend.SQLITE)]
    [InlineData(Backend.POSTGRES)]
    public async Task Instances_starting_together_migrate_once_and_a_restart_keeps_the_data(string kind)
    {
        using var backend = new Backend(kind);
        // Four separate stores on the same folder or database stand for four server instances.
        var stores = Enumerable.Range(0, 4).Select(_ => backend.NewStore()).ToList();

        // Task.Run puts each migration on the thread pool, so they can overlap even where a store
        // works synchronously. WhenAll rethrows a failure, so every instance must get through.
        await Task.WhenAll(stores.Select(s => Task.Run(() => s.MigrateAsync(default))));
        await stores[0].PutArchiveAsync(GOOGLE, new byte[] { 7 }, 1, default);
        // All are closed before the data is read again, so the record must come from storage and
        // not from an open store's memory.
        foreach (var s in stores) await s.DisposeAsync();

        await using var again = backend.NewStore();
        await again.MigrateAsync(default);
        Assert.Equal(1, await again.SchemaVersionAsync(default));
        Assert.Equal(new byte[] { 7 }, await again.GetArchiveAsync(GOOGLE, default));
    }
}
