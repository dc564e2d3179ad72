using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Launcher.Tools.DevCdn;
using TestSupport;

namespace Tools.Tests.Cdn;

public sealed class LoopbackTests
{
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("::1")]
    [InlineData("127.0.0.2")]
    [InlineData("192.168.1.10")]
    [InlineData("example.org")]
    public void Any_host_but_the_ipv4_loopback_is_refused(string host)
    {
        var e = Assert.Throws<ArgumentException>(() => LoopbackOnly.Parse(host));
        Assert.Contains("127.0.0.1 only", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void Loopback_names_are_taken(string host) => Assert.Equal(IPAddress.Loopback, LoopbackOnly.Parse(host));

    [Fact]
    public async Task Server_listens_on_127_0_0_1_and_not_on_the_machines_other_addresses()
    {
        using var temp = new TempFolder();
        await using var server = new DevCdnServer(new DevCdnOptions { RequestLog = _ => { } });
        string url = await server.StartAsync(temp.Path);
        var uri = new Uri(url);
        Assert.Equal("127.0.0.1", uri.Host);

        // Connecting here first proves the port is open, so the refusals below are due to the
        // address and not to a dead server.
        using (var loopback = new TcpClient())
        {
            await loopback.ConnectAsync(IPAddress.Loopback, uri.Port);
        }

        var others = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .Where(a => !IPAddress.IsLoopback(a) && a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6 && !a.IsIPv6LinkLocal)
            .ToList();

        // On Linux the whole 127/8 block reaches this machine, so 127.0.0.2 shows a wider bind even without a network.
        if (OperatingSystem.IsLinux())
        {
            others.Add(IPAddress.Parse("127.0.0.2"));
        }

        foreach (IPAddress other in others)
        {
            // The socket is made for the address's own family, since an IPv4 socket cannot connect
            // to an IPv6 address.
            using var client = new TcpClient(other.AddressFamily);
            await Assert.ThrowsAnyAsync<SocketException>(async () => await client.ConnectAsync(other, uri.Port));
        }
    }

    [Fact]
    public async Task A_missing_root_is_refused_before_anything_listens()
    {
        await using var server = new DevCdnServer();
        // The random GUID makes sure the folder does not exist.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => server.StartAsync(Path.Combine(Path.GetTempPath(), "no-such-root-" + Guid.NewGuid())));
        Assert.Null(server.Url);
    }
}
