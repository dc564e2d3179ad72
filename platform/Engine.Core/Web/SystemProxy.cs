using System.Net;

namespace Engine.Web;

/// <summary>
/// The system's proxy (on Linux: HTTPS_PROXY, HTTP_PROXY, ALL_PROXY and NO_PROXY, read by the
/// runtime), asked afresh for every request, with loopback addresses always reached directly: a
/// local server such as the embedded dev CDN is never sent through a proxy. Every HTTP client of
/// the process takes its proxy from here, so that no request chooses otherwise.
/// </summary>
public sealed class SystemProxy : IWebProxy
{
    /// <summary>The one instance; it holds no state of its own.</summary>
    public static SystemProxy Instance { get; } = new();

    private SystemProxy()
    {
    }

    /// <inheritdoc />
    public ICredentials? Credentials
    {
        get => HttpClient.DefaultProxy.Credentials;
        set => HttpClient.DefaultProxy.Credentials = value;
    }

    /// <inheritdoc />
    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : HttpClient.DefaultProxy.GetProxy(destination);

    /// <inheritdoc />
    public bool IsBypassed(Uri host) => host.IsLoopback || HttpClient.DefaultProxy.IsBypassed(host);
}
