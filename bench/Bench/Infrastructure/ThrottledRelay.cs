using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Bench.Infrastructure;

/// <summary>
/// A TCP relay on a loopback port in front of a server, whose answers to all connections together
/// pass at most a given number of bytes a second: the total cap of a player's link, on top of
/// whatever each connection gets from the server. Requests pass unthrottled. Unprivileged, unlike
/// a kernel shaper on the loopback device.
/// </summary>
public sealed class ThrottledRelay : IDisposable
{
    // The burst the link lets through after an idle moment, as a share of a second's bytes.
    private const double BurstSeconds = 0.02;
    private const int ChunkBytes = 16 * 1024;

    private readonly TcpListener listener;
    private readonly int upstreamPort;
    private readonly double bytesPerSecond;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly object gate = new();
    private readonly CancellationTokenSource stop = new();
    private double nextFree;

    private ThrottledRelay(int upstreamPort, double bytesPerSecond)
    {
        this.upstreamPort = upstreamPort;
        this.bytesPerSecond = bytesPerSecond;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAll);
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts a relay to <paramref name="upstreamPort"/> on loopback that passes at most <paramref name="bytesPerSecond"/> of answers in all.</summary>
    public static ThrottledRelay Start(int upstreamPort, double bytesPerSecond) => new(upstreamPort, bytesPerSecond);

    /// <inheritdoc />
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptAll()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Relay(client));
        }
    }

    private async Task Relay(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                client.NoDelay = true;
                server.NoDelay = true;
                await server.ConnectAsync(IPAddress.Loopback, upstreamPort, stop.Token);
                NetworkStream toClient = client.GetStream();
                NetworkStream toServer = server.GetStream();
                Task requests = Pump(toClient, toServer, throttled: false);
                Task answers = Pump(toServer, toClient, throttled: true);
                await Task.WhenAny(requests, answers);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // A side closed or the relay stops: the other side is closed with it.
            }
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to, bool throttled)
    {
        var buffer = new byte[ChunkBytes];
        while (true)
        {
            int read = await from.ReadAsync(buffer, stop.Token);
            if (read == 0)
            {
                return;
            }

            if (throttled)
            {
                await Take(read);
            }

            await to.WriteAsync(buffer.AsMemory(0, read), stop.Token);
        }
    }

    // Every connection reserves its bytes on one shared clock: the link's time runs out for all together.
    private Task Take(int bytes)
    {
        double wait;
        lock (gate)
        {
            double now = clock.Elapsed.TotalSeconds;
            double begin = Math.Max(now - BurstSeconds, nextFree);
            nextFree = begin + (bytes / bytesPerSecond);
            wait = nextFree - now;
        }

        return wait > 0 ? Task.Delay(TimeSpan.FromSeconds(wait), stop.Token) : Task.CompletedTask;
    }
}
