/*
 * Times the concurrent download of several archives by the engine's Download component and by
 * curl, both from one local nginx. Run writes random archives, starts the server and a host
 * without a window loop of its own, then does an untimed fetch that checks each archive's MD5
 * digest. The timed runs follow, with FetchOurs driving the host frame by frame until its
 * callbacks have counted every download, and Report turns the medians and frame times into
 * Markdown. The server has to be stopped before the work folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Bench.Infrastructure;
using Engine;
using Engine.Logging;
using TestSupport;

namespace Bench.Commands;

/// <summary>
/// Fetching resource-pack archives concurrently: our <see cref="Download"/> component on the engine's
/// frame loop (size request, then the whole file into its cache file) against <c>curl --parallel</c>, both
/// from the same local nginx, in the same run.
/// </summary>
public sealed class DownloadBenchmark : IBenchCommand
{
    /// <summary>
    /// A double, so that sizes may be fractions: 0.5 MB gives 524,288 bytes.
    /// </summary>
    private const double MB = 1024 * 1024;

    /// <inheritdoc />
    public string Name => "download";

    /// <inheritdoc />
    public string Summary => "fetch archives concurrently from a local nginx (our Download component, curl --parallel)";

    /// <inheritdoc />
    public IReadOnlyList<string> OptionHelp => new[]
    {
        "--packs N          archives fetched at once (8)",
        "--pack-mb N        megabytes per archive (16)",
        "--runs N           timed runs of each, the median is reported (5)",
        "--work-dir PATH    where the archives go (a folder of its own under the system temp folder)",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        int packCount = (int)options.Number("packs", 8);
        double packMb = options.Number("pack-mb", 16);
        int runs = options.Runs(Name, 5);
        string work = options.Text("work-dir", RepositoryPaths.WorkFolder("download"));
        string? curl = ExternalTool.Find("curl");
        if (curl == null)
        {
            Console.Error.WriteLine("curl is needed on the PATH (Debian: apt-get install curl)");
            return 1;
        }

        // The folder is emptied here and deleted at the end, so --work-dir has to name one that
        // holds nothing worth keeping.
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }

        string www = Path.Combine(work, "www");
        Directory.CreateDirectory(www);
        Console.WriteLine($"writing {packCount} archives of {packMb} MB in {www}");
        // A fixed seed, so every run with the same options serves the same bytes.
        var random = new Random(20_261_223);
        var digests = new string[packCount];
        for (int i = 0; i < packCount; i++)
        {
            var bytes = new byte[(int)(packMb * MB)];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(www, $"pack{i}.zip"), bytes);
            // Only the digest is kept for the later check, so the archive's bytes need not stay in
            // memory.
            digests[i] = Convert.ToHexStringLower(MD5.HashData(bytes));
        }

        // Cut to whole bytes per archive before multiplying, as the arrays above are. The defaults
        // give 16,777,216 × 8 = 134,217,728 bytes.
        long totalBytes = (long)(packMb * MB) * packCount;
        if (NginxServer.Tool == null)
        {
            Console.Error.WriteLine("nginx is needed (Debian: apt-get install nginx-light)");
            return 1;
        }

        using var nginx = NginxServer.Start(www, work, workers: Math.Min(8, Environment.ProcessorCount), accessLog: false);

        string[] urls = Enumerable.Range(0, packCount).Select(i => $"{nginx.BaseUrl}/pack{i}.zip").ToArray();
        // The limit equals the number of archives, so curl transfers all of them at once as our
        // side does. With -f an HTTP error makes curl fail instead of passing the error page off
        // as a download.
        var curlArgs = new List<string> { "-s", "--no-progress-meter", "-f", "--parallel", "--parallel-immediate", "--parallel-max", packCount.ToString(CultureInfo.InvariantCulture) };
        foreach (string url in urls)
        {
            // curl pairs each -o with one URL, so it is repeated for every archive.
            curlArgs.AddRange(new[] { "-o", "/dev/null", url });
        }

        LogConsole.WriteToStandardOutput = false;
        using var host = new GameHost(new HostOptions
        {
            DataFolder = Path.Combine(work, "data"),
            PackageFolder = Path.Combine(work, "package"),
            ResourcesFolder = Path.Combine(work, "resources"),
            BuiltinSplashSeconds = 0,
            WriteLogFile = false,
        });
        // Lies inside the host's data folder; FetchOurs puts its cache files here and uses the
        // same names on every run.
        string temp = Path.Combine(work, "data", "Temp");
        Directory.CreateDirectory(temp);
        host.RunFrame();

        // Warm-up: code compiled, files in the page cache, and every byte checked once.
        var received = new byte[packCount][];
        FetchOurs(host, urls, temp, received);
        for (int i = 0; i < packCount; i++)
        {
            // FetchOurs throws when a download failed, so every slot is filled by now.
            if (Convert.ToHexStringLower(MD5.HashData(received[i])) != digests[i])
            {
                Console.Error.WriteLine($"pack{i}.zip arrived damaged");
                return 1;
            }
        }

        // Drops the checked copies, 128 MB with the defaults, so that they need not stay in memory
        // during the timed runs.
        received = new byte[packCount][];
        // curl gets an untimed run as well, so neither side is timed on its first fetch.
        ExternalTool.Capture(curl, curlArgs);

        var ours = new List<double>();
        var tool = new List<double>();
        var frames = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            Console.WriteLine($"run {run + 1} of {runs}");
            void Ours() => ours.Add(FetchOurs(host, urls, temp, null, frames));
            void Tool() => tool.Add(Measure.Seconds(() => ExternalTool.Capture(curl, curlArgs)));
            // Swapping the order on every other run keeps either side from gaining by going first
            // or second each time.
            if (run % 2 == 0)
            {
                Ours();
                Tool();
            }
            else
            {
                Tool();
                Ours();
            }
        }

        string report = Report(packCount, packMb, totalBytes, runs, Measure.Median(ours), Measure.Median(tool), frames);
        summary.Publish(Name, report);

        // nginx stops through the files in its folder: stopped before the folder goes.
        nginx.Dispose();
        Directory.Delete(work, recursive: true);
        return 0;
    }

    /// <summary>
    /// Starts every download at once and runs the frame loop as the engine's real-time loop does
    /// until all have arrived; the seconds taken. Each frame's own work time goes to <paramref name="frameMs"/>.
    /// </summary>
    private static double FetchOurs(GameHost host, string[] urls, string temp, byte[][]? keep, List<double>? frameMs = null)
    {
        // The callbacks lower this without a lock, so they have to run on this thread, from within
        // RunFrame.
        int remaining = urls.Length;
        // A failed download counts as finished too, or the loop below would never end; of several
        // errors the last one is kept.
        string? failure = null;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < urls.Length; i++)
        {
            // A for loop has a single i for all its closures, and by the time a callback runs it
            // may have moved on. The copy holds this archive's own position.
            int index = i;
            // As the App downloads a pack: the complete file is handed over open, not read into memory.
            global::Download.Instance.StartNewDownload(HotUpdateDownload_ForApp.HandingOverTheFile(
                urls[i],
                Path.Combine(temp, $"pack{i}.tmp"),
                file =>
                {
                    // The callback receives the file open and has to close it, as the next fetch
                    // writes to the same path.
                    using (file)
                    {
                        // The timed runs pass null, so reading the file back is not part of their
                        // time.
                        if (keep != null)
                        {
                            var copy = new MemoryStream();
                            file.CopyTo(copy);
                            keep[index] = copy.ToArray();
                        }
                    }

                    remaining--;
                },
                error =>
                {
                    failure = error;
                    remaining--;
                }));
        }

        while (remaining > 0)
        {
            long started = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            frameMs?.Add(ms);
            // The interval is in seconds. At 0.001 s, a frame of 0.4 ms leaves 0.6 ms to sleep,
            // while one of 0.95 ms leaves 0.05 ms and the next frame starts at once.
            double rest = (host.Options.UpdateInterval * 1000) - ms;
            if (rest > 0.1)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(rest));
            }
        }

        // The time includes the pause after the last frame, because the loop tests its condition
        // only after sleeping.
        double seconds = watch.Elapsed.TotalSeconds;
        // Checked once all downloads have ended, so no callback of this fetch is still to come
        // when the exception leaves.
        if (failure != null)
        {
            throw new InvalidOperationException("a download failed: " + failure);
        }

        return seconds;
    }

    /// <summary>
    /// The two times are medians, but the frame list pools the frames of all timed runs.
    /// </summary>
    private static string Report(int packCount, double packMb, long totalBytes, int runs, double ours, double tool, List<double> frames)
    {
        static string S(double seconds) => seconds.ToString("F3", CultureInfo.InvariantCulture);
        // Megabytes of all archives over the seconds: 128 MB in 0.5 s gives 256.
        string Rate(double seconds) => (totalBytes / MB / seconds).ToString("F0", CultureInfo.InvariantCulture);
        double[] sorted = frames.Order().ToArray();
        // The value 99 percent of the way up the sorted list: with 200 frames it is the one at
        // index 198. An empty list gives 0.
        double p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];

        var table = new MarkdownTable("Measurement", "Ours", "Time (s)", "MB/s", "Standard tool", "Time (s)", "MB/s", "Time ratio ours / tool");
        // A ratio above 1 means ours was slower: 0.6 s against 0.5 s gives 1.20.
        table.Add($"{packCount} archives at once", "`Download` + `HotUpdateDownload_ForApp`", S(ours), Rate(ours), $"`curl --parallel`, {packCount} transfers", S(tool), Rate(tool), (ours / tool).ToString("F2", CultureInfo.InvariantCulture));

        var text = new StringBuilder();
        text.AppendLine("# Download benchmark").AppendLine();
        text.AppendLine("Command: `dotnet run -c Release --project bench/Bench -- download`").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Data: {packCount} archives of {packMb} MB ({totalBytes / MB:F1} MB in all) served by a local nginx (sendfile) on 127.0.0.1.");
        text.AppendLine(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}. Median of {runs} runs, both measured in this one run, the order alternating.").AppendLine();
        text.AppendLine("Ours: every download started at once on the engine's real-time frame loop (1 ms update interval), each a size request (HEAD) and then the archive into its cache file, handed over open to its success action as the App's pack downloads are (the copies that check the bytes come from an untimed first fetch). curl: one process with parallel transfers, bodies thrown away (`-o /dev/null`).").AppendLine();
        text.Append(table);
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Frame loop while downloading: {frames.Count} frames, longest {sorted.LastOrDefault():F2} ms, 99th percentile {p99:F2} ms of work per frame.");
        return text.ToString();
    }
}
