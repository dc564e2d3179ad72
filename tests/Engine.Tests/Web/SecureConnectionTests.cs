/*
 * Starts a real https server with a faulty certificate and checks what a web request reports when
 * the handshake fails. Each case makes a self-signed certificate, serves it from Kestrel on a
 * loopback port, sends a request and steps the host until the request is done. The result, the
 * failure kind and the cause named in the error text are then compared.
 */
using IPAddress = System.Net.IPAddress;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Testing;
using Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>An https server on loopback whose certificate the client refuses: the failure names the real cause, not "see the inner exception".</summary>
[Collection(ProcessAloneCollection.Name)]
public sealed class SecureConnectionTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("untrusted", "UntrustedRoot")]
    [InlineData("expired", "NotTimeValid")]
    [InlineData("another name", "RemoteCertificateNameMismatch")]
    public async Task A_refused_certificate_is_an_untrusted_connection_that_says_why(string fault, string cause)
    {
        var now = DateTimeOffset.UtcNow;
        // The certificate is self-signed in all three cases; the other two add one fault each. The
        // expired one was valid from ten to five days ago, the rest from yesterday until five days
        // ahead. The wrong name is example.invalid, while the client connects to 127.0.0.1.
        using var certificate = SelfSigned(fault == "another name" ? "example.invalid" : "127.0.0.1", fault == "expired" ? now.AddDays(-10) : now.AddDays(-1), fault == "expired" ? now.AddDays(-5) : now.AddDays(5));
        await using var server = await StartHttpsAsync(certificate);
        // The server listens on port 0, so the real port is known only from the address it
        // publishes once started.
        string address = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        var request = WebRequest.Get(address + "/file").Send();
        host.StepUntil(() => request.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebFailure.UntrustedConnection, request.Failure);
        Assert.StartsWith("The secure connection failed: ", request.Error, StringComparison.Ordinal);
        Assert.Contains(cause, request.Error, StringComparison.Ordinal);
    }

    private static X509Certificate2 SelfSigned(string name, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        using var key = RSA.Create(2048);
        var csr = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        if (IPAddress.TryParse(name, out var ip))
        {
            names.AddIpAddress(ip);
        }
        else
        {
            names.AddDnsName(name);
        }

        csr.CertificateExtensions.Add(names.Build());
        using var made = csr.CreateSelfSigned(notBefore, notAfter);

        // Through PKCS#12, so that the TLS layer can use the private key.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private static async Task<WebApplication> StartHttpsAsync(X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so no fixed number can clash with another
        // process.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        app.Run(ctx => ctx.Response.WriteAsync("secret"));
        await app.StartAsync();
        return app;
    }
}
