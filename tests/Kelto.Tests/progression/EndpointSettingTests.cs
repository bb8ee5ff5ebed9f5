/*
 * Checks that a fresh VConfig points its cloud and statistics addresses at the local machine, and
 * that AttachConfigs, given one KEY=value pair per line, replaces both with the values exactly as
 * written.
 */
using Engine.Device;
using Xunit;

namespace Kelto.Tests.progression;

public class EndpointSettingTests
{
    [Fact]
    public void The_endpoints_default_to_the_loopback_server_and_follow_the_configuration()
    {
        var config = new VConfig(SystemLanguage.English);
        Assert.StartsWith("http://127.0.0.1:", config.cloud_url);
        Assert.StartsWith("http://127.0.0.1:", config.statistics_url);
        Assert.EndsWith("/?", config.statistics_url);

        config.AttachConfigs("CLOUD_URL=https://cloud.example/archive\nSTATISTICS_URL=https://stats.example/?", false);

        Assert.Equal("https://cloud.example/archive", config.cloud_url);
        Assert.Equal("https://stats.example/?", config.statistics_url);
    }
}
