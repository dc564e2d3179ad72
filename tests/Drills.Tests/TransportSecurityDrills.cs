/*
 * Gives the App one plain http address per case and expects it to exit with code 2, name the
 * setting and the address, and send nothing to the loopback server.
 */
using LaunchSupport;
using TestSupport;

namespace Drills.Tests;

/// <summary>A build whose server addresses would reach a real host in the clear stops before its first request.</summary>
public sealed class TransportSecurityDrills : IClassFixture<LaunchFixture>
{
    private readonly LaunchFixture launch;

    public TransportSecurityDrills(LaunchFixture launch) => this.launch = launch;

    /// <summary>
    /// The hosts come from names and an address range reserved for documentation.
    /// </summary>
    [Theory]
    [InlineData("LoginGateTamsk", "http://gate.example.com")]
    [InlineData("AnalyticsReceiverUrl", "http://203.0.113.9:33010")]
    [InlineData("CdnHost", "http://cdn.example.com")]
    public async Task An_http_address_of_a_real_host_stops_the_app_with_exit_code_2_naming_the_setting(string setting, string address)
    {
        await using var server = await LoopbackServer.StartAsync();
        string data = Path.Combine(launch.Root, "tls-" + Guid.NewGuid().ToString("N")[..8]);
        // CdnHost is set through --cdn itself. The other cases pass the loopback server there, so
        // that the setting under test holds the address to be refused.
        string[] args = setting == "CdnHost"
            ? ["--cdn", address]
            : ["--cdn", server.BaseUrl, "--set", $"{setting}={address}"];

        var app = launch.StartApp(data, [.. args, "--timeout", "30"]);

        Assert.Equal(2, app.WaitForExit(60));
        Assert.True(app.Saw($"The build setting {setting} ('{address}') uses http://"), app.Output);
        // Where --cdn names this server, the App knew its address, so an empty list shows that it
        // stopped before asking for anything.
        Assert.Empty(server.Requests);
        Assert.False(app.Saw("HotPathGetter"), app.Output);
    }
}
