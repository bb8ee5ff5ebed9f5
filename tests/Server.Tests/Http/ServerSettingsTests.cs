/*
 * Starts the server in-process with a single bad setting added to otherwise usable SQLite
 * arguments, and requires StartAsync to throw an InvalidOperationException whose message equals
 * the expected text exactly, so rewording a message breaks the case.
 */
using Microsoft.Extensions.Logging;

namespace Lirrabel.Server.Tests.Http;

/// <summary>A server refuses to start on settings it cannot keep, and says which one.</summary>
public sealed class ServerSettingsTests
{
    [Theory]
    [InlineData("--Lirrabel:TrustedProxies:0=proxy.example", "Lirrabel:TrustedProxies: 'proxy.example' is not an IP address")]
    [InlineData("--Lirrabel:MaxArchiveBytes=0", "Lirrabel:MaxArchiveBytes must be at least 1024")]
    [InlineData("--Lirrabel:UploadsPerMinute=0", "Lirrabel:UploadsPerMinute and StatisticsPerMinute must be at least 1")]
    [InlineData("--Lirrabel:RequestTimeoutSeconds=-5", "Lirrabel:RequestTimeoutSeconds must be at least 1")]
    public async Task A_setting_it_cannot_keep_stops_the_start_with_its_name(string setting, string message)
    {
        using var backend = new Backend(Backend.SQLITE);
        // Port 0 lets the system pick a free port, so the bad setting is the only thing here meant
        // to stop the start.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", setting };
        args.AddRange(backend.ServerArgs());

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerApp.StartAsync(args.ToArray(), static l => l.ClearProviders()));

        Assert.Equal(message, refused.Message);
    }
}
