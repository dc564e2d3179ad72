using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>Loopback ports on which nothing listens at the moment.</summary>
public static class FreePort
{
    /// <summary>A port the system just handed out and took back; free until someone else takes it.</summary>
    public static int Next()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>"http://127.0.0.1:PORT" on a port where nothing listens: a server that is down.</summary>
    public static string UnusedAddress(out int port)
    {
        port = Next();
        return "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
