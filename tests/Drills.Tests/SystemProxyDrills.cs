/*
 * Runs the App with proxy variables that point at a listener of the test's own, and checks that
 * the analytics request reaches the local server while the listener sees no connection. The
 * server's handler answers the batches, a background task counts connections, and the test polls
 * until a batch arrives before it compares the two.
 */
using System.Net;
using System.Net.Sockets;

namespace Drills.Tests;

/// <summary>With a proxy in the environment, every request to a loopback server still goes there directly.</summary>
public sealed class SystemProxyDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public SystemProxyDrills(DrillWorld world) => this.world = world;

    [Fact]
    public async Task The_cdn_and_the_analytics_receiver_on_loopback_are_reached_directly_past_HTTP_PROXY()
    {
        await using var server = await world.StartServerAsync();
        server.Handle("/analytics/batch", context =>
        {
            context.Response.StatusCode = 200;
            return Task.CompletedTask;
        });

        // A proxy that counts who connects and answers nobody: a request sent through it never arrives.
        using var proxy = new TcpListener(IPAddress.Loopback, 0);
        proxy.Start();
        int connections = 0;
        // Runs until the listener is disposed at the end of the test, when the pending accept
        // throws; the discarded task keeps that exception to itself.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                using var client = await proxy.AcceptTcpClientAsync();
                Interlocked.Increment(ref connections);
            }
        });
        // Port 0 let the system pick a free one, so the real number is known only after Start.
        string proxyUrl = "http://127.0.0.1:" + ((IPEndPoint)proxy.LocalEndpoint).Port;

        var drill = world.NewCase();
        var environment = new Dictionary<string, string>
        {
            ["HTTP_PROXY"] = proxyUrl,
            ["http_proxy"] = proxyUrl,
            ["HTTPS_PROXY"] = proxyUrl,
            ["NO_PROXY"] = string.Empty,
            ["no_proxy"] = string.Empty,
        };
        using var app = world.Launch.StartAppInTerminal(drill.Data, window: false, environment,
            "--cdn", server.BaseUrl, "--set", "AnalyticsReceiverUrl=" + server.BaseUrl, "--answer", "confirm", "--exit-after-handover", "60", "--timeout", "90");
        app.WaitFor("App: handed over to the game");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Ends at the first batch, after 30 seconds or when the App exits; the assertions below
        // decide which it was.
        while (server.RequestsFor("/analytics/batch", "POST").Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(30) && !app.HasExited)
        {
            await Task.Delay(100);
        }

        app.Kill();
        Assert.NotEmpty(server.RequestsFor("/analytics/batch", "POST"));
        // The accepting task writes the counter on another thread.
        Assert.Equal(0, Volatile.Read(ref connections));
    }
}
