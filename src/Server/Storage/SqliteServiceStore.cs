using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lirrabel.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in the data folder, in write-ahead mode with full syncs, so
/// a committed write survives a crash or a power cut. SQLite takes one writer at a time; writes
/// wait their turn here instead of spinning on the file lock.
/// </summary>
public sealed class SqliteServiceStore : SqlServiceStore
{
    /// <summary>The database file's name in the data folder.</summary>
    public const string FILE_NAME = "lirrabel.db";

    private static readonly string[] MIGRATIONS =
    {
        // 1: archives and statistics rows.
        "CREATE TABLE archives (game TEXT NOT NULL, platform TEXT NOT NULL, file TEXT NOT NULL, content BLOB NOT NULL, " +
        "updated_at_ms INTEGER NOT NULL, PRIMARY KEY (game, platform, file));" +
        "CREATE TABLE plays (id INTEGER PRIMARY KEY AUTOINCREMENT, game_name TEXT NOT NULL, stcs_type INTEGER NOT NULL, " +
        "i_param1 INTEGER, i_param2 INTEGER, i_param3 INTEGER, i_param4 INTEGER, i_param9 INTEGER, i_param11 INTEGER, " +
        "i_param12 INTEGER, i_param13 INTEGER, i_param15 INTEGER, str_param7 TEXT, str_param8 TEXT, " +
        "query TEXT NOT NULL, received_at_ms INTEGER NOT NULL);" +
        "CREATE INDEX plays_by_level ON plays (game_name, stcs_type, i_param1)",
    };

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteServiceStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        path = Path.Combine(Path.GetFullPath(dataFolder), FILE_NAME);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string path { get; }

    public override string kind => "sqlite";

    protected override IReadOnlyList<string> migrations => MIGRATIONS;

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        // Per connection: FULL syncs the log at every commit, so an answered write is on disk.
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000";
        await pragma.ExecuteNonQueryAsync(cancel);
        return connection;
    }

    protected override Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel) =>
        // An immediate transaction takes the write lock at once: a second process waits for the first.
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override async Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken cancel)
    {
        await _writer.WaitAsync(cancel);
        try
        {
            return await write();
        }
        finally
        {
            _writer.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }
}
