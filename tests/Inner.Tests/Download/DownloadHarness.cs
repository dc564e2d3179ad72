using Bridge.Settings;
using Engine.Testing;
using TestSupport;

namespace Inner.Tests.Download;

/// <summary>A headless host, a scripted file server and a cache folder, for one download test.</summary>
internal sealed class DownloadHarness : IDisposable
{
    public DownloadHarness()
    {
        Host = new TestHost();

        // The manual clock runs ahead of real I/O while a test waits for it: no watchdog unless a test sets one.
        UseStallSeconds(3600);
        Server = LoopbackServer.Start();
        CacheFolder = Path.Combine(Host.DataFolder, "Temp");
        Directory.CreateDirectory(CacheFolder);
    }

    public TestHost Host { get; }

    public LoopbackServer Server { get; }

    public string CacheFolder { get; }

    /// <summary>Deterministic bytes that are not all alike.</summary>
    public static byte[] Bytes(int length, int seed = 7)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Builds a resumable download of a served path into the cache folder and starts it; with <paramref name="expectedLength"/>, of a file of that size.</summary>
    public Outcome Start(string path, string cacheName = "pack.tmp", long expectedLength = 0)
    {
        var outcome = new Outcome();
        var download = new HotUpdateDownload_ForApp(Server.Url(path), CachePath(cacheName), outcome.Succeeded, outcome.Failed, expectedLength);
        outcome.Download = download;
        global::Download.Instance.StartNewDownload(download);
        return outcome;
    }

    public string CachePath(string cacheName = "pack.tmp") => Path.Combine(CacheFolder, cacheName);

    /// <summary>Sets how long a download may go without progress.</summary>
    public static void UseStallSeconds(double seconds) => BuildSettings.Use(new BuildSettings { DownloadStallSeconds = seconds });

    /// <summary>
    /// Leaves <paramref name="bytes"/> bytes of a served file in the cache, as an interrupted
    /// download does: the download stalls there and the application is paused (it stays paused).
    /// </summary>
    public void Interrupt(string path, int bytes, string cacheName = "pack.tmp")
    {
        Server.AddFault(path, ServerFault.StallAfter(bytes));
        var outcome = Start(path, cacheName);
        Host.StepUntil(() => outcome.Download.GetDownloadSize() >= (ulong)bytes);
        Host.SetPause(true);
        Host.Step();
        Server.ClearFaults();
        Server.ReleaseStalls();
    }

    /// <summary>Steps frames until the download has reported <paramref name="reports"/> times.</summary>
    public void StepUntilReported(Outcome outcome, int reports = 1) =>
        Host.StepUntil(() => outcome.Reports >= reports);

    /// <summary>Loses focus and gets it back, one frame each.</summary>
    public void LoseAndRegainFocus()
    {
        Host.SetFocus(false);
        Host.Step();
        Host.SetFocus(true);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
    }

    /// <summary>What one download reported.</summary>
    internal sealed class Outcome
    {
        public IDownload Download { get; set; } = null!;

        public List<byte[]> Successes { get; } = new();

        public List<string> Failures { get; } = new();

        public int Reports => Successes.Count + Failures.Count;

        public void Succeeded(byte[] data) => Successes.Add(data);

        public void Failed(string error) => Failures.Add(error);
    }
}
