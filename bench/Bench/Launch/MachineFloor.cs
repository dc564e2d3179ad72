using System.Globalization;
using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>
/// The machine's floor on the bytes of a first start, each step by a standard tool on the same
/// data: the archives copied into tmpfs (reading them), fetched from nginx by <c>curl --parallel</c>
/// into /dev/null (the wire alone), the unpacked tree copied with <c>cp -r</c> (writing it), and
/// <c>md5sum</c> over every file on all cores (hashing it). Their sum is the least the data phases
/// of a first start could take here.
/// </summary>
public sealed class MachineFloor
{
    private readonly LaunchWorld world;
    private readonly string cp = Tool("cp");
    private readonly string curl = Tool("curl");
    private readonly string sh = Tool("sh");

    /// <summary>Finds the tools.</summary>
    /// <exception cref="InvalidOperationException">A tool is missing, or there is no tmpfs at /dev/shm.</exception>
    public MachineFloor(LaunchWorld world)
    {
        this.world = world;
        if (!Directory.Exists(Tmpfs))
        {
            throw new InvalidOperationException("the floor needs a tmpfs at " + Tmpfs);
        }
    }

    /// <summary>Seconds of copying the archives into tmpfs, one per run.</summary>
    public List<double> CopyToTmpfs { get; } = new();

    /// <summary>Seconds of <c>curl --parallel</c> into /dev/null, one per run.</summary>
    public List<double> CurlToNull { get; } = new();

    /// <summary>Seconds of <c>cp -r</c> of the unpacked tree, one per run.</summary>
    public List<double> CopyTree { get; } = new();

    /// <summary>Seconds of <c>md5sum</c> over every file on all cores, one per run.</summary>
    public List<double> Md5AllCores { get; } = new();

    /// <summary>The four steps added up, run by run.</summary>
    public List<double> SumRuns => CopyToTmpfs.Select((c, i) => c + CurlToNull[i] + CopyTree[i] + Md5AllCores[i]).ToList();

    private static string Tmpfs => "/dev/shm";

    /// <summary>One run of the four steps over <paramref name="tree"/>, the unpacked packs (one folder each), leaving nothing behind.</summary>
    public void RunOnce(string tree)
    {
        string shm = Path.Combine(Tmpfs, $"launcher-bench-floor-{Environment.ProcessId}");
        Directory.CreateDirectory(shm);
        try
        {
            var copy = new List<string>();
            copy.AddRange(world.Downloaded.Select(p => p.Archive));
            copy.Add(shm);
            ExternalTool.Settle();
            CopyToTmpfs.Add(Measure.Seconds(() => ExternalTool.Capture(cp, copy)));
        }
        finally
        {
            Directory.Delete(shm, recursive: true);
        }

        var fetch = new List<string> { "-s", "-f", "--parallel", "--parallel-immediate", "--parallel-max", world.Downloaded.Count.ToString(CultureInfo.InvariantCulture) };
        foreach (var pack in world.Downloaded)
        {
            fetch.AddRange(new[] { "-o", "/dev/null", pack.Url });
        }

        ExternalTool.Settle();
        CurlToNull.Add(Measure.Seconds(() => ExternalTool.Capture(curl, fetch)));

        string copied = tree.TrimEnd(Path.DirectorySeparatorChar) + "-copied";
        ExternalTool.Settle();
        CopyTree.Add(Measure.Seconds(() => ExternalTool.Capture(cp, new[] { "-r", tree, copied })));
        ExternalTool.Settle();
        Directory.Delete(copied, recursive: true);

        // Files in batches over every core, as `xargs -P` spreads them.
        string cores = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);
        string output = string.Empty;
        ExternalTool.Settle();
        Md5AllCores.Add(Measure.Seconds(() => output = ExternalTool.Capture(sh, new[] { "-c", "find \"$1\" -type f -print0 | xargs -0 -P \"$2\" -n 64 md5sum", "floor", tree, cores })));
        int expected = world.Downloaded.Sum(p => p.Codes.Count);
        int got = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        if (got != expected)
        {
            throw new InvalidOperationException($"md5sum on all cores hashed {got} files of {expected}");
        }
    }

    private static string Tool(string name) => ExternalTool.Find(name) ?? throw new InvalidOperationException(name + " is needed");
}
