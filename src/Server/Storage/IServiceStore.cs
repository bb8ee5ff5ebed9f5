using Lirrabel.Server.Archive;
using Lirrabel.Server.Statistics;

namespace Lirrabel.Server.Storage;

/// <summary>
/// Where the server keeps everything it is sent: account records and statistics rows. Every call
/// has finished writing (committed, on disk) when its task completes, so an answer sent after it
/// never acknowledges something a crash could lose. The server keeps no other state.
/// </summary>
public interface IServiceStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string kind { get; }

    /// <summary>Creates the schema or brings it up to date; safe to run from several instances at once.</summary>
    Task MigrateAsync(CancellationToken cancel);

    /// <summary>The schema version the database is at.</summary>
    Task<int> SchemaVersionAsync(CancellationToken cancel);

    /// <summary>Replaces the record of an account in one step: readers see the old record or the new one, never part of one.</summary>
    Task PutArchiveAsync(ArchiveKey key, byte[] content, long updatedAtMs, CancellationToken cancel);

    /// <summary>The record of an account, or none.</summary>
    Task<byte[]> GetArchiveAsync(ArchiveKey key, CancellationToken cancel);

    /// <summary>Stores one statistics request as one row.</summary>
    Task AddPlayAsync(PlayRecord record, CancellationToken cancel);

    /// <summary>Rows of a game, oldest first, after row <paramref name="afterId"/>, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<StoredPlay>> ReadPlaysAsync(string game, long afterId, int limit, CancellationToken cancel);

    /// <summary>The level results of a game, counted by level, outcome, stars and time band.</summary>
    Task<IReadOnlyList<PlayBucket>> ReadLevelBucketsAsync(string game, CancellationToken cancel);
}
