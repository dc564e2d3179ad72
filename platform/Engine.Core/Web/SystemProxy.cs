using System.Net;

namespace Engine.Web;

/// <summary>
/// The system's proxy (on Linux: HTTPS_PROXY, HTTP_PROXY, ALL_PROXY and NO_PROXY, read by the
/// runtime), asked afresh for every request, with loopback addresses always reached directly: a
/// local server such as the embedded dev CDN is never sent through a proxy.
/// </summary>
internal sealed class SystemProxy : IWebProxy
{
    public ICredentials? Credentials
    {
        get => HttpClient.DefaultProxy.Credentials;
        set => HttpClient.DefaultProxy.Credentials = value;
    }

    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : HttpClient.DefaultProxy.GetProxy(destination);

    public bool IsBypassed(Uri host) => host.IsLoopback || HttpClient.DefaultProxy.IsBypassed(host);
}
