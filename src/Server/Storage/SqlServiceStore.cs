/*
 * Turns account records and play statistics into rows of two tables and reads them back, for
 * whichever database a subclass connects to. Each public operation opens its own connection
 * through OpenAsync, builds a command with Command and Add, and disposes both before its task
 * completes, so calls share no connection. MigrateAsync has to succeed before the reads and
 * writes, since it creates their tables. The two writes pass through WriteAsync, where a subclass
 * can queue them; migration relies on BeginMigrationAsync instead. The column list made from
 * PlayRecord's parameter arrays drives the insert, the select and the reading of plays, so the
 * three stay in step.
 */
using System.Data;
using System.Data.Common;
using System.Text;
using Lirrabel.Server.Archive;
using Lirrabel.Server.Statistics;

namespace Lirrabel.Server.Storage;

/// <summary>
/// The storage both databases share: the same tables, the same parameterised statements (no text
/// from a request is ever part of the SQL itself), and numbered migrations applied in order at
/// start. A subclass opens connections and gives the few statements whose words differ.
/// </summary>
public abstract class SqlServiceStore : IServiceStore
{
    /// <summary>Columns of the plays table that hold the record's parameters, in order.</summary>
    protected static readonly string[] PLAY_COLUMNS = BuildPlayColumns();

    /// <summary>
    /// Must stay below PLAY_COLUMNS: static fields are initialised in textual order, and
    /// BuildInsertPlay reads that array, which would still be null if this came first.
    /// </summary>
    private static readonly string INSERT_PLAY_SQL = BuildInsertPlay();

    private const string SELECT_ARCHIVE_SQL =
        "SELECT content FROM archives WHERE game = @game AND platform = @platform AND file = @file";

    // One statement, so the new record replaces the old one in a single step.
    private const string UPSERT_ARCHIVE_SQL =
        "INSERT INTO archives (game, platform, file, content, updated_at_ms) VALUES (@game, @platform, @file, @content, @updated) " +
        "ON CONFLICT (game, platform, file) DO UPDATE SET content = excluded.content, updated_at_ms = excluded.updated_at_ms";

    /// <summary>
    /// Rows without a level or an outcome are left out, while missing stars, time band or boosters
    /// count as 0. A play sent without stars therefore falls in the same bucket as one sent with 0
    /// stars. There is no ORDER BY, so callers cannot rely on the order of the buckets.
    /// </summary>
    private const string BUCKETS_SQL =
        "SELECT i_param1, i_param2, COALESCE(i_param3, 0), COALESCE(i_param4, 0), COUNT(*), " +
        "SUM(COALESCE(i_param9, 0)), SUM(COALESCE(i_param11, 0)), SUM(COALESCE(i_param12, 0)), SUM(COALESCE(i_param13, 0)) " +
        "FROM plays WHERE game_name = @game AND stcs_type = 1 AND i_param1 IS NOT NULL AND i_param2 IS NOT NULL " +
        "GROUP BY i_param1, i_param2, COALESCE(i_param3, 0), COALESCE(i_param4, 0)";

    public abstract string kind { get; }

    /// <summary>The numbered schema steps of this database, from 1 up; a step once shipped never changes.</summary>
    protected abstract IReadOnlyList<string> migrations { get; }

    /// <summary>An open connection.</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>
    /// Starts the migration transaction and keeps other instances out of it until it ends, so two
    /// servers starting together do not both apply a step.
    /// </summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel);

    /// <summary>Runs a write; the SQLite store lets one at a time through.</summary>
    protected virtual Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken cancel) => write();

    /// <summary>
    /// Runs all pending steps in one transaction, so a failure at any step leaves without the
    /// commit and the database stays at the version it had. Calling it on an up-to-date database
    /// applies nothing.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await BeginMigrationAsync(connection, cancel);
        await ExecuteAsync(connection, transaction,
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at_ms BIGINT NOT NULL)", cancel);
        // Read only after BeginMigrationAsync has returned: an instance that had to wait then sees
        // the versions the other one committed and skips them.
        int current = await CurrentVersionAsync(connection, transaction, cancel);
        // Step n sits at index n - 1. With one step defined, an empty database is at 0 and runs
        // migrations[0] as version 1; a database at 1 starts the loop at 2 and ends at once.
        for (int version = current + 1; version <= migrations.Count; version++)
        {
            // The split is on every semicolon, with no regard for quotes, so a step must not hold
            // one inside a literal or a body. PostgreSQL's step 1 yields three statements: two
            // tables and an index.
            foreach (string statement in migrations[version - 1].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                await ExecuteAsync(connection, transaction, statement, cancel);
            await using var mark = Command(connection, transaction, "INSERT INTO schema_migrations (version, applied_at_ms) VALUES (@version, @now)");
            Add(mark, "@version", version);
            Add(mark, "@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await mark.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        // The null transaction matters: it lets CurrentVersionAsync answer 0 when the version
        // table does not exist yet.
        return await CurrentVersionAsync(connection, null, cancel);
    }

    /// <summary>
    /// The connection is opened inside the delegate, so a subclass that queues writes also holds
    /// back the opening. With no explicit transaction the single statement commits by itself.
    /// </summary>
    public Task PutArchiveAsync(ArchiveKey key, byte[] content, long updatedAtMs, CancellationToken cancel) =>
        WriteAsync(async () =>
        {
            await using var connection = await OpenAsync(cancel);
            await using var command = Command(connection, null, UPSERT_ARCHIVE_SQL);
            AddKey(command, key);
            Add(command, "@content", content);
            Add(command, "@updated", updatedAtMs);
            return await command.ExecuteNonQueryAsync(cancel);
        }, cancel);

    public async Task<byte[]> GetArchiveAsync(ArchiveKey key, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, SELECT_ARCHIVE_SQL);
        AddKey(command, key);
        object value = await command.ExecuteScalarAsync(cancel);
        // No matching row makes the scalar null, and the cast passes that on as null; an empty
        // record comes back as an empty array.
        return value as byte[];
    }

    public Task AddPlayAsync(PlayRecord record, CancellationToken cancel) =>
        WriteAsync(async () =>
        {
            await using var connection = await OpenAsync(cancel);
            await using var command = Command(connection, null, INSERT_PLAY_SQL);
            Add(command, "@game_name", record.gameName);
            Add(command, "@stcs_type", record.statisticsType);
            // Parameter names are the column names with "@" in front, just as BuildInsertPlay
            // writes them. A new entry in either array also needs a migration that adds its
            // column.
            for (int i = 0; i < PlayRecord.INT_PARAMETERS.Length; i++) Add(command, "@" + PlayRecord.INT_PARAMETERS[i], record.ints[i]);
            for (int i = 0; i < PlayRecord.TEXT_PARAMETERS.Length; i++) Add(command, "@" + PlayRecord.TEXT_PARAMETERS[i], record.texts[i]);
            Add(command, "@query", record.query);
            Add(command, "@received_at_ms", record.receivedAtMs);
            return await command.ExecuteNonQueryAsync(cancel);
        }, cancel);

    /// <summary>
    /// Pages by id: pass the last id received as afterId to get the next page. If a game has rows
    /// 3, 5 and 9, afterId 3 with limit 1 returns row 5.
    /// </summary>
    public async Task<IReadOnlyList<StoredPlay>> ReadPlaysAsync(string game, long afterId, int limit, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            "SELECT id, " + string.Join(", ", PLAY_COLUMNS) + " FROM plays WHERE game_name = @game AND id > @after ORDER BY id LIMIT @limit");
        Add(command, "@game", game);
        Add(command, "@after", afterId);
        Add(command, "@limit", limit);
        var plays = new List<StoredPlay>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            // Ordinals follow the select: id 0, game_name 1, stcs_type 2, nine integers 3 to 11,
            // two texts 12 and 13, query 14, received_at_ms 15. Each read advances the counter, so
            // the reads cannot be reordered.
            int column = 0;
            long id = reader.GetInt64(column++);
            var record = new PlayRecord
            {
                gameName = reader.GetString(column++),
                statisticsType = Convert.ToInt32(reader.GetValue(column++)),
            };
            for (int i = 0; i < record.ints.Length; i++, column++)
                record.ints[i] = reader.IsDBNull(column) ? null : Convert.ToInt64(reader.GetValue(column));
            for (int i = 0; i < record.texts.Length; i++, column++)
                record.texts[i] = reader.IsDBNull(column) ? null : reader.GetString(column);
            record.query = reader.GetString(column++);
            record.receivedAtMs = reader.GetInt64(column);
            plays.Add(new StoredPlay(id, record));
        }
        return plays;
    }

    public async Task<IReadOnlyList<PlayBucket>> ReadLevelBucketsAsync(string game, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, BUCKETS_SQL);
        Add(command, "@game", game);
        var buckets = new List<PlayBucket>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            // Values go through Convert because drivers return different types: PostgreSQL's SUM
            // over BIGINT is numeric and arrives as a decimal. Clamping happens after grouping, so
            // levels 3000000000 and 4000000000 give two buckets that both say 2147483647.
            buckets.Add(new PlayBucket(
                ToInt(reader.GetValue(0)), ToInt(reader.GetValue(1)), ToInt(reader.GetValue(2)), ToInt(reader.GetValue(3)),
                Convert.ToInt64(reader.GetValue(4)), Convert.ToInt64(reader.GetValue(5)), Convert.ToInt64(reader.GetValue(6)),
                Convert.ToInt64(reader.GetValue(7)), Convert.ToInt64(reader.GetValue(8))));
        }
        return buckets;
    }

    /// <summary>
    /// Nothing is held here between calls; a subclass that owns a pool or a lock overrides this to
    /// release it.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // A level number beyond the int range cannot be a level of the game; it is clamped rather than thrown on.
    private static int ToInt(object value) => (int)Math.Clamp(Convert.ToInt64(value), int.MinValue, int.MaxValue);

    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        // MAX over an empty table is NULL, hence the COALESCE to 0. Inside a migration the table
        // has just been created, so an error there is real and propagates.
        try
        {
            await using var command = Command(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
            return Convert.ToInt32(await command.ExecuteScalarAsync(cancel));
        }
        catch (DbException) when (transaction == null)
        {
            return 0; // no schema yet
        }
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancel);
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    protected static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        if (value is byte[]) parameter.DbType = DbType.Binary;
        else if (value == null) parameter.DbType = name.StartsWith("@str", StringComparison.Ordinal) ? DbType.String : DbType.Int64;
        command.Parameters.Add(parameter);
    }

    private static void AddKey(DbCommand command, ArchiveKey key)
    {
        Add(command, "@game", key.game);
        Add(command, "@platform", key.platform);
        Add(command, "@file", key.file);
    }

    /// <summary>
    /// This order is also the order in which ReadPlaysAsync reads its columns; change both
    /// together.
    /// </summary>
    private static string[] BuildPlayColumns()
    {
        var columns = new List<string> { "game_name", "stcs_type" };
        columns.AddRange(PlayRecord.INT_PARAMETERS);
        columns.AddRange(PlayRecord.TEXT_PARAMETERS);
        columns.Add("query");
        columns.Add("received_at_ms");
        return columns.ToArray();
    }

    private static string BuildInsertPlay()
    {
        var sql = new StringBuilder("INSERT INTO plays (").Append(string.Join(", ", PLAY_COLUMNS)).Append(") VALUES (");
        for (int i = 0; i < PLAY_COLUMNS.Length; i++) sql.Append(i == 0 ? "@" : ", @").Append(PLAY_COLUMNS[i]);
        return sql.Append(')').ToString();
    }
}
