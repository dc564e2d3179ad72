/*
 * Runs one dev CDN server for a whole test class over a temporary release tree holding a 100-byte
 * archive and a small manifest. xUnit awaits InitializeAsync before the first test and
 * DisposeAsync after the last, so the tests share the server, its request log and whatever they
 * have stored in it.
 */
using Launcher.Tools.DevCdn;
using TestSupport;

namespace Tools.Tests.Cdn;

/// <summary>A dev CDN on a free loopback port over a small release folder, with its request log kept.</summary>
public sealed class DevCdnFixture : IAsyncLifetime
{
    public TempFolder Temp { get; } = new();

    public List<string> Log { get; } = new();

    public DevCdnServer Server { get; private set; } = null!;

    public string Url { get; private set; } = string.Empty;

    /// <summary>100 bytes, 0 to 99, served as "/Tamsk_Lindora/packs/P-1.zip".</summary>
    public byte[] Archive { get; } = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Lies beside "root", not under it, so the analytics log is outside the served tree.
    /// </summary>
    public string AnalyticsLog => Temp.Combine("analytics/events.jsonl");

    public async Task InitializeAsync()
    {
        string root = Temp.Combine("root");
        Directory.CreateDirectory(Temp.Combine("root/Tamsk_Lindora/packs"));
        File.WriteAllBytes(Temp.Combine("root/Tamsk_Lindora/packs/P-1.zip"), Archive);
        Temp.Write("root/Tamsk_Lindora/TaptapAndroid/10203/HotUpdateConfig.json", """{"ShopVer":10203}""");
        Server = new DevCdnServer(new DevCdnOptions
        {
            AnalyticsLogFile = AnalyticsLog,
            RequestLog = line =>
            {
                // The server calls this while a test may be reading, so LogLines takes the same
                // lock and hands out a copy.
                lock (Log)
                {
                    Log.Add(line);
                }
            },
        });
        Url = await Server.StartAsync(root);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, because the folder it serves and logs into is deleted next.
        await Server.StopAsync();
        Temp.Dispose();
    }

    public string[] LogLines()
    {
        lock (Log)
        {
            return Log.ToArray();
        }
    }
}
