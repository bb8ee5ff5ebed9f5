using System.Data.Common;
using Npgsql;

namespace Lirrabel.Server.Storage;

/// <summary>
/// The store of a scaled-out deployment: a PostgreSQL database that every instance shares. The
/// instances keep nothing of their own, so any of them can answer any request.
/// </summary>
public sealed class PostgresServiceStore : SqlServiceStore
{
    // Any fixed number: the instances that start together agree on it and take turns migrating.
    private const long MIGRATION_LOCK = 0x4C69727261_62L;

    private static readonly string[] MIGRATIONS =
    {
        // 1: archives and statistics rows.
        "CREATE TABLE archives (game TEXT NOT NULL, platform TEXT NOT NULL, file TEXT NOT NULL, content BYTEA NOT NULL, " +
        "updated_at_ms BIGINT NOT NULL, PRIMARY KEY (game, platform, file));" +
        "CREATE TABLE plays (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, game_name TEXT NOT NULL, stcs_type INTEGER NOT NULL, " +
        "i_param1 BIGINT, i_param2 BIGINT, i_param3 BIGINT, i_param4 BIGINT, i_param9 BIGINT, i_param11 BIGINT, " +
        "i_param12 BIGINT, i_param13 BIGINT, i_param15 BIGINT, str_param7 TEXT, str_param8 TEXT, " +
        "query TEXT NOT NULL, received_at_ms BIGINT NOT NULL);" +
        "CREATE INDEX plays_by_level ON plays (game_name, stcs_type, i_param1)",
    };

    private readonly NpgsqlDataSource _dataSource;

    public PostgresServiceStore(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string kind => "postgres";

    protected override IReadOnlyList<string> migrations => MIGRATIONS;

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel) =>
        await _dataSource.OpenConnectionAsync(cancel);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel)
    {
        var transaction = await ((NpgsqlConnection)connection).BeginTransactionAsync(cancel);
        await using var command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@lock)");
        Add(command, "@lock", MIGRATION_LOCK);
        await command.ExecuteNonQueryAsync(cancel);
        return transaction;
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
