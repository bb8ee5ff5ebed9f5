namespace Lirrabel.Server;

/// <summary>
/// The server's settings, read from the "Lirrabel" section of the configuration (appsettings.json,
/// environment variables such as Lirrabel__DataFolder, or command-line options such as
/// --Lirrabel:DataFolder=DIR). Every limit a deployment may want to tune is here.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>The configuration section these settings are read from.</summary>
    public const string SECTION = "Lirrabel";

    /// <summary>
    /// Folder of the embedded database (lirrabel.db) and of the default content folder. Empty: the
    /// user's data folder + "lirrabel-server".
    /// </summary>
    public string DataFolder { get; set; } = string.Empty;

    /// <summary>
    /// PostgreSQL connection string. When set, every record goes to that database instead of the
    /// embedded one, and instances share nothing but it, so several can run behind a load balancer.
    /// </summary>
    public string PostgresConnection { get; set; } = string.Empty;

    /// <summary>The folder served under /content/ in the layout the game downloads; empty: DataFolder + "/content".</summary>
    public string ContentFolder { get; set; } = string.Empty;

    /// <summary>Largest archive upload accepted, in bytes (the whole request); larger ones are answered 413.</summary>
    public int MaxArchiveBytes { get; set; } = 256 * 1024;

    /// <summary>Archive uploads one client address may make per minute; more are answered 429.</summary>
    public int UploadsPerMinute { get; set; } = 60;

    /// <summary>Statistics requests one client address may make per minute; more are answered 429.</summary>
    public int StatisticsPerMinute { get; set; } = 600;

    /// <summary>A request that takes longer than this (seconds) is answered 503 and its work cancelled.</summary>
    public int RequestTimeoutSeconds { get; set; } = 15;

    /// <summary>
    /// Addresses of the load balancers or proxies in front of the server. Only requests from these
    /// may name the client's address in X-Forwarded-For; from anyone else the header is ignored.
    /// </summary>
    public string[] TrustedProxies { get; set; } = Array.Empty<string>();

    /// <summary>When false (the default) the dashboard answers only requests from this machine.</summary>
    public bool DashboardRemote { get; set; }

    /// <summary>The data folder in effect.</summary>
    public string ResolvedDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder)) return Path.GetFullPath(DataFolder);
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "lirrabel-server");
    }

    /// <summary>The content folder in effect.</summary>
    public string ResolvedContentFolder() =>
        string.IsNullOrWhiteSpace(ContentFolder) ? Path.Combine(ResolvedDataFolder(), "content") : Path.GetFullPath(ContentFolder);

    /// <summary>What is wrong with these settings, or none: a server never starts on a limit it cannot keep.</summary>
    public string Problem()
    {
        if (MaxArchiveBytes < 1024) return SECTION + ":MaxArchiveBytes must be at least 1024";
        if (UploadsPerMinute < 1 || StatisticsPerMinute < 1) return SECTION + ":UploadsPerMinute and StatisticsPerMinute must be at least 1";
        if (RequestTimeoutSeconds < 1) return SECTION + ":RequestTimeoutSeconds must be at least 1";
        foreach (string proxy in TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _)) return SECTION + ":TrustedProxies: '" + proxy + "' is not an IP address";
        }
        return null;
    }

    /// <summary>True when records go to PostgreSQL.</summary>
    public bool usesPostgres => !string.IsNullOrWhiteSpace(PostgresConnection);
}
