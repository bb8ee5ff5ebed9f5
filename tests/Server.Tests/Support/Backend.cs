using Lirrabel.Server.Storage;

namespace Lirrabel.Server.Tests;

/// <summary>
/// One storage back end under test, by name ("sqlite" or "postgres"): a fresh data folder, and for
/// PostgreSQL a fresh database. The same tests run against each.
/// </summary>
public sealed class Backend : IDisposable
{
    public const string SQLITE = "sqlite";
    public const string POSTGRES = "postgres";

    private readonly TestDatabase _database;

    public Backend(string kind)
    {
        this.kind = kind;
        dataFolder = Path.Combine(Path.GetTempPath(), "lirrabel-server-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        if (kind == POSTGRES) _database = TestPostgres.CreateDatabase();
        else if (kind != SQLITE) throw new ArgumentException("unknown back end " + kind);
    }

    public string kind { get; }

    public string dataFolder { get; }

    public string postgresConnection => _database?.connectionString;

    /// <summary>Takes the PostgreSQL database away under a running server, as an outage would.</summary>
    public void DropDatabase() => _database.Dispose();

    /// <summary>A store on this back end, schema not yet created.</summary>
    public IServiceStore NewStore() =>
        kind == POSTGRES ? new PostgresServiceStore(postgresConnection) : new SqliteServiceStore(dataFolder);

    /// <summary>The server settings that put a server on this back end.</summary>
    public List<string> ServerArgs()
    {
        var args = new List<string> { "--Lirrabel:DataFolder=" + dataFolder };
        if (kind == POSTGRES) args.Add("--Lirrabel:PostgresConnection=" + postgresConnection);
        return args;
    }

    public void Dispose()
    {
        _database?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
