using System.Globalization;
using Bench.Infrastructure;
using Framework.Inner;

namespace Bench.Launch;

/// <summary>
/// What standard tools take for the work of a first start on the same data: <c>curl --parallel</c>
/// fetching every downloaded archive from the same nginx into files, <c>unzip -P</c> unpacking all
/// of them at once (one process per archive), and <c>md5sum</c> over every unpacked file in one process.
/// For the explanations, each run also times our own unpacking and hashing without the App around
/// them: <c>Zip.DecompressFile</c> on all archives at once, with no log lines and with the App's
/// own log callback (two lines per file, to standard output and a flushed log file), and our MD5 of
/// every file on all processors.
/// </summary>
public sealed class ToolBaselines
{
    private readonly LaunchWorld world;
    private readonly string curl;
    private readonly string unzip;
    private readonly string md5sum;
    private readonly string folder;
    private readonly string shell;

    /// <summary>Finds the tools; with <paramref name="withFloor"/> each run also measures the machine's floor on the same bytes.</summary>
    /// <exception cref="InvalidOperationException">A tool is missing.</exception>
    public ToolBaselines(LaunchWorld world, bool withFloor = false)
    {
        this.world = world;
        Floor = withFloor ? new MachineFloor(world) : null;
        curl = ExternalTool.Find("curl") ?? throw new InvalidOperationException("curl is needed (Debian: apt-get install curl)");
        unzip = ExternalTool.Find("unzip") ?? throw new InvalidOperationException("unzip is needed (Debian: apt-get install unzip)");
        md5sum = ExternalTool.Find("md5sum") ?? throw new InvalidOperationException("md5sum is needed (Debian: apt-get install coreutils)");
        shell = ExternalTool.Find("sh") ?? throw new InvalidOperationException("sh is needed");
        folder = Path.Combine(world.Root, "tools");
    }

    /// <summary>The machine's floor on the same bytes, when asked for.</summary>
    public MachineFloor? Floor { get; }

    /// <summary>How many packs the per-pack pipeline works on at once.</summary>
    public static int PipelineWidth => 8;

    /// <summary>The seconds of curl in each run.</summary>
    public List<double> Curl { get; } = new();

    /// <summary>The seconds of unzip in each run.</summary>
    public List<double> Unzip { get; } = new();

    /// <summary>The seconds of md5sum in each run.</summary>
    public List<double> Md5sum { get; } = new();

    /// <summary>The seconds of our own unpacking of all archives at once, without log lines, in each run.</summary>
    public List<double> OurQuietUnzip { get; } = new();

    /// <summary>The seconds of the same unpacking with the App's callback, which logs every file, in each run.</summary>
    public List<double> OurLoggedUnzip { get; } = new();

    /// <summary>The seconds of our MD5 of every file on all processors in each run.</summary>
    public List<double> OurParallelMd5 { get; } = new();

    /// <summary>The seconds of the per-pack pipeline in each run: each pack <c>curl &amp;&amp; unzip -P &amp;&amp; md5sum</c>, <see cref="PipelineWidth"/> packs at a time.</summary>
    public List<double> Pipeline { get; } = new();

    /// <summary>curl + unzip + md5sum of each run, summed run by run.</summary>
    public List<double> CurlUnzipMd5Runs => Curl.Select((c, i) => c + Unzip[i] + Md5sum[i]).ToList();

    /// <summary>The median of each tool's runs, summed.</summary>
    public double MedianSum => Measure.Median(Curl) + Measure.Median(Unzip) + Measure.Median(Md5sum);

    /// <summary>Every unpacked file in the order the App verifies them (after a run).</summary>
    public IReadOnlyList<string> UnpackedFiles =>
        world.Downloaded.SelectMany(p => p.Codes.Select(c => Path.Combine(folder, "unzip", p.Name, c.fileName))).ToList();

    /// <summary>The arguments of <c>curl --parallel</c> fetching every downloaded archive of the world at once into <paramref name="folder"/>, each as PACK.zip.</summary>
    public static List<string> CurlParallel(LaunchWorld world, string folder)
    {
        var arguments = new List<string> { "-s", "--no-progress-meter", "-f", "--parallel", "--parallel-immediate", "--parallel-max", world.Downloaded.Count.ToString(CultureInfo.InvariantCulture) };
        foreach (var pack in world.Downloaded)
        {
            arguments.AddRange(new[] { "-o", Path.Combine(folder, pack.Name + ".zip"), pack.Url });
        }

        return arguments;
    }

    /// <summary>One run of the three tools, one after the other; the first run also checks every digest.</summary>
    public void RunOnce()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        string fetched = Path.Combine(folder, "curl");
        Directory.CreateDirectory(fetched);
        ExternalTool.Settle();
        Curl.Add(Measure.Seconds(() => ExternalTool.Capture(curl, CurlParallel(world, fetched))));
        ExternalTool.Settle();

        // unzip makes only the last folder of its target: the pack folders' parent is made untimed.
        string unpacked = Path.Combine(folder, "unzip");
        Directory.CreateDirectory(unpacked);
        Unzip.Add(Measure.Seconds(() =>
        {
            var processes = world.Downloaded
                .Select(p => ExternalTool.Start(unzip, new[] { "-q", "-o", "-P", LaunchWorld.Password, Path.Combine(fetched, p.Name + ".zip"), "-d", Path.Combine(unpacked, p.Name) }))
                .ToList();
            foreach (var process in processes)
            {
                using (process)
                {
                    ExternalTool.WaitSucceeded(process, "unzip");
                }
            }
        }));

        ExternalTool.Settle();
        IReadOnlyList<string> files = UnpackedFiles;
        string output = string.Empty;
        Md5sum.Add(Measure.Seconds(() => output = ExternalTool.Capture(md5sum, files)));
        if (Md5sum.Count == 1)
        {
            CheckDigests(output);
        }

        Floor?.RunOnce(unpacked);
        RunPipeline();
        RunOurs(fetched);
    }

    // What a user would script: every pack through its own curl, unzip and md5sum, 8 packs at a time,
    // each pack's unzip starting as soon as its own download is done.
    private void RunPipeline()
    {
        string root = Path.Combine(folder, "pipeline");
        Directory.CreateDirectory(root);
        ExternalTool.Settle();
        var outputs = new string[world.Downloaded.Count];
        Pipeline.Add(Measure.Seconds(() => Parallel.For(0, world.Downloaded.Count, new ParallelOptions { MaxDegreeOfParallelism = PipelineWidth }, i =>
        {
            var pack = world.Downloaded[i];
            string archive = Path.Combine(root, pack.Name + ".zip");
            string into = Path.Combine(root, pack.Name);
            var script = "curl -s -f -o \"$1\" \"$2\" && unzip -q -o -P \"$3\" \"$1\" -d \"$4\" && cd \"$4\" && shift 4 && md5sum -- \"$@\"";
            var arguments = new List<string> { "-c", script, "pipeline", archive, pack.Url, LaunchWorld.Password, into };
            arguments.AddRange(pack.Codes.Select(c => c.fileName));
            outputs[i] = ExternalTool.Capture(shell, arguments);
        })));
        if (Pipeline.Count == 1)
        {
            CheckDigests(string.Concat(outputs));
        }

        ExternalTool.Settle();
    }

    private void RunOurs(string fetched)
    {
        string[] archives = world.Downloaded.Select(p => Path.Combine(fetched, p.Name + ".zip")).ToArray();
        string unpacked = Path.Combine(folder, "ours");
        ExternalTool.Settle();
        OurQuietUnzip.Add(Measure.Seconds(() => UnpackAll(archives, unpacked, _ => new QuietUnzipCallback())));
        ExternalTool.Settle();

        string logged = Path.Combine(folder, "ours-logged");
        using (new AppLikeLog(Path.Combine(folder, "launcher.log")))
        {
            OurLoggedUnzip.Add(Measure.Seconds(() => UnpackAll(archives, logged, name => new UsualUzipCallback(name, null))));
        }

        ExternalTool.Settle();
        string[] files = world.Downloaded.SelectMany(p => p.Codes.Select(c => Path.Combine(unpacked, p.Name, c.fileName))).ToArray();
        var digests = new string[files.Length];
        OurParallelMd5.Add(Measure.Seconds(() => Parallel.For(0, files.Length, i => digests[i] = ExtensionForMD5.GetMD5HashFromFile(files[i]))));
        if (!digests.SequenceEqual(world.Downloaded.SelectMany(p => p.Codes).Select(c => c.md5Code)))
        {
            throw new InvalidOperationException("our unpacking gave other files than the release lists");
        }
    }

    // Every archive from its file at once, in runs of entries on the App's own unpack workers, as the
    // App unpacks what it has downloaded.
    private void UnpackAll(string[] archives, string into, Func<string, IUnzipCallback> callbackFor)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var done = new CountdownEvent(archives.Length);
        for (int i = 0; i < archives.Length; i++)
        {
            var pack = world.Downloaded[i];
            var archive = new FileStream(archives[i], FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            UnpackWorkers.Queue(() => Zip.DecompressFileInParts(archive, Path.Combine(into, pack.Name), callbackFor(pack.Name), LaunchWorld.Password, UnpackBudget.Unlimited, UnpackWorkers.Count, UnpackWorkers.Queue, error =>
            {
                if (error != null || !File.Exists(Path.Combine(into, pack.Name, pack.Codes[^1].fileName)))
                {
                    failures.Enqueue("our unzip of " + pack.Name + " failed: " + error?.Message);
                }

                done.Signal();
            }));
        }

        done.Wait();
        if (!failures.IsEmpty)
        {
            throw new InvalidOperationException(string.Join("; ", failures));
        }
    }

    private void CheckDigests(string md5sumOutput)
    {
        string[] lines = md5sumOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var expected = world.Downloaded.SelectMany(p => p.Codes).Select(c => c.md5Code).ToList();
        if (lines.Length != expected.Count)
        {
            throw new InvalidOperationException($"md5sum gave {lines.Length} digests for {expected.Count} files");
        }

        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith(expected[i], StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"the tools' result differs from the release: {lines[i]}, expected {expected[i]}");
            }
        }
    }
}
