using System.Net;

namespace Launcher.Tools.DevCdn;

/// <summary>
/// The dev CDN answers logins and takes analytics without any authentication, so it must never be
/// reachable from another machine: the only address it listens on is 127.0.0.1.
/// </summary>
public static class LoopbackOnly
{
    /// <summary>The one address the dev CDN binds.</summary>
    public static readonly IPAddress Address = IPAddress.Loopback;

    /// <summary>
    /// The listening address for a host given on a command line: "127.0.0.1" or "localhost".
    /// Anything else is refused with an error that says why.
    /// </summary>
    /// <exception cref="ArgumentException">The host is not the IPv4 loopback address.</exception>
    public static IPAddress Parse(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host, out IPAddress? address) && address.Equals(Address)))
        {
            return Address;
        }

        throw new ArgumentException(
            $"The dev CDN binds 127.0.0.1 only; '{host}' is refused (it has no authentication and must not be reachable from other machines).");
    }
}
