using System.Diagnostics;
using System.Runtime.CompilerServices;
using Npgsql;

namespace Lirrabel.Server.Tests;

/// <summary>
/// The PostgreSQL server the tests use: the one test.sh started (its connection string in
/// LIRRABEL_TEST_POSTGRES), else one started here through tools/postgres-for-tests.sh when the
/// server programs are installed. Each test gets a database of its own. Without a server the
/// PostgreSQL cases fail on CI, where test.sh must have provided one, and are skipped elsewhere.
/// </summary>
public static class TestPostgres
{
    public const string ENVIRONMENT_VARIABLE = "LIRRABEL_TEST_POSTGRES";

    private static readonly Lazy<(string connection, string why)> _server = new(Find);

    /// <summary>A fresh empty database; skips or fails the test when there is no server.</summary>
    public static TestDatabase CreateDatabase()
    {
        var (admin, why) = _server.Value;
        if (admin == null)
        {
            string message = "no PostgreSQL server for the tests: " + why;
            if (IsCi()) throw new InvalidOperationException(message + ". On CI test.sh starts one with tools/postgres-for-tests.sh (installing Debian's postgresql as root).");
            Skip.If(true, message);
        }
        return new TestDatabase(admin);
    }

    private static bool IsCi()
    {
        string ci = Environment.GetEnvironmentVariable("CI");
        return !string.IsNullOrEmpty(ci) && !ci.Equals("false", StringComparison.OrdinalIgnoreCase) && ci != "0";
    }

    private static (string, string) Find()
    {
        string given = Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrEmpty(given)) return (given, null);
        string script = Path.Combine(RepositoryRoot(), "tools", "postgres-for-tests.sh");
        if (!File.Exists(script)) return (null, script + " is missing");
        try
        {
            var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(script);
            start.ArgumentList.Add("--owner");
            start.ArgumentList.Add(Environment.ProcessId.ToString());
            start.ArgumentList.Add("--no-install");
            using var process = Process.Start(start);
            var errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            const string PREFIX = "export " + ENVIRONMENT_VARIABLE + "='";
            int at = output.IndexOf(PREFIX, StringComparison.Ordinal);
            if (at < 0) return (null, errors.Result.Trim());
            int end = output.IndexOf('\'', at + PREFIX.Length);
            return (output.Substring(at + PREFIX.Length, end - at - PREFIX.Length), null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return (null, "bash could not run " + script + ": " + e.Message);
        }
    }

    /// <summary>The repository's root, found from this source file.</summary>
    public static string RepositoryRoot([CallerFilePath] string thisFile = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(thisFile)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lirrabel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Lirrabel.slnx) is not above " + thisFile);
    }
}

/// <summary>A database made for one test and dropped after it.</summary>
public sealed class TestDatabase : IDisposable
{
    private readonly string _admin;
    private readonly string _name = "lirrabel_t_" + Guid.NewGuid().ToString("N");

    public TestDatabase(string admin)
    {
        _admin = admin;
        Execute("CREATE DATABASE " + _name);
        connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = _name, MaxPoolSize = 200 }.ToString();
    }

    public string connectionString { get; }

    private void Execute(string sql)
    {
        using var connection = new NpgsqlConnection(_admin);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            Execute("DROP DATABASE IF EXISTS " + _name + " WITH (FORCE)");
        }
        catch (NpgsqlException)
        {
            // The throwaway server goes with the run anyway.
        }
    }
}
