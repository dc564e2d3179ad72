/*
 * Compares ways of unpacking password-protected packs, and of hashing the result, on data it
 * generates itself. Run writes and compresses the packs, times every unpacker with all packs at
 * once and one by one, then unpacks once more to check the trees against the sources before the
 * files are hashed. Everything lives in one work folder, whose "out" subfolder is emptied between
 * timings. The unpackers' names tie the parts together: they key the timing tables and select
 * output folders and report labels, so a new or renamed unpacker needs the same text in all of
 * these places.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bench.Data;
using Bench.Infrastructure;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace Bench.Commands;

/// <summary>
/// Unpacking of password-protected resource packs and MD5 of the unpacked files, against Info-ZIP
/// <c>unzip -P</c> (one process per pack) and <c>md5sum</c>, on generated packs written by our
/// <see cref="Zip.Compress"/>.
/// </summary>
public sealed class UnzipBenchmark : IBenchCommand
{
    /// <summary>
    /// A double, so that dividing byte counts by it keeps the fraction.
    /// </summary>
    private const double MB = 1024 * 1024;

    /// <inheritdoc />
    public string Name => "unzip";

    /// <inheritdoc />
    public string Summary => "unpack password packs (ours, the library's own reader, unzip -P) and hash the files (ours, md5sum)";

    /// <inheritdoc />
    public IReadOnlyList<string> OptionHelp => new[]
    {
        "--packs N          packs (8)",
        "--pack-mb N        unpacked megabytes per pack (32)",
        "--files N          files in all packs together (2000)",
        "--incompressible F share of files with random content (0.25)",
        "--runs N           timed runs of each measurement, the median is reported (3)",
        "--work-dir PATH    where packs and output go (a folder of its own under the system temp folder)",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        // The cast cuts off a fraction: 2.9 packs become 2.
        int packCount = (int)options.Number("packs", 8);
        double packMb = options.Number("pack-mb", 32);
        int files = (int)options.Number("files", 2000);
        double incompressible = options.Number("incompressible", 0.25);
        int runs = options.Runs(Name, 3);
        string work = options.Text("work-dir", RepositoryPaths.WorkFolder("unzip"));
        const string Password = "bench-pack-password";

        // Both tools are checked before anything on disk is touched, so a missing one ends the
        // command with code 1 and leaves the work folder as it was.
        string? unzipTool = ExternalTool.Find("unzip");
        string? md5Tool = ExternalTool.Find("md5sum");
        if (unzipTool == null || md5Tool == null)
        {
            Console.Error.WriteLine("unzip and md5sum are needed on the PATH (Debian: apt-get install unzip coreutils)");
            return 1;
        }

        // Leftovers of an earlier run would upset the file count and folder digests checked later,
        // so the folder is deleted with its contents and made anew.
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }

        Directory.CreateDirectory(work);
        Console.WriteLine($"generating {packCount} packs of {packMb} MB, {files} files in all, in {work}");
        var generator = new PackDataGenerator(packCount, (long)(packMb * MB), files, incompressible);
        IReadOnlyList<PackData> packs = generator.Write(work);
        // Each pack has its own source folder, archive and callback, so the compressions share no
        // output. The callback turns a reported failure into an exception, as nothing here looks
        // at a return value.
        Parallel.ForEach(packs, pack => Zip.Compress(new[] { pack.Folder }, pack.Archive, new QuietZipCallback(), Password));
        long unpackedBytes = packs.Sum(p => p.Bytes);
        long archiveBytes = packs.Sum(p => new FileInfo(p.Archive).Length);
        int fileCount = packs.Sum(p => p.FileCount);
        Console.WriteLine($"archives: {archiveBytes / MB:F1} MB for {unpackedBytes / MB:F1} MB unpacked");

        // The unpacker alone, without the file reads: every archive in memory.
        byte[][] archives = packs.Select(p => File.ReadAllBytes(p.Archive)).ToArray();
        // The folder names given here must agree with OutputRoot, which is used to create, empty
        // and verify the same folders.
        string Output(string who, int pack) => Path.Combine(work, "out", who, packs[pack].Name);

        // The lambda's result picks the constructor: the first three do their work inside the
        // call, the last returns a running process to wait for. "ours" has to stay first, because
        // the verification takes the files to hash from the first root. The -o lets unzip
        // overwrite without asking, which would otherwise stall the run.
        var unpackers = new Unpacker[]
        {
            new("ours", i => UnpackOurs(archives[i], Output("ours", i), Password, ZipDecryption.Fast)),
            new("ours, library decryption", i => UnpackOurs(archives[i], Output("ours-libdec", i), Password, ZipDecryption.Library)),
            new("library reader", i => UnpackWithLibraryReader(archives[i], Output("library", i), Password)),
            new("unzip -P", i => ExternalTool.Start(unzipTool, new[] { "-q", "-o", "-P", Password, packs[i].Archive, "-d", Output("unzip", i) })),
        };

        // Warm-up: code compiled, archives and tools in the page cache.
        CleanOutputs(work);
        foreach (Unpacker unpacker in unpackers)
        {
            // Pack 0 alone is enough to get each path compiled and loaded; its time is not
            // recorded.
            unpacker.RunOne(0);
            CleanOutputs(work);
        }

        var parallel = unpackers.ToDictionary(u => u.Who, _ => new List<double>());
        // One list per pack and unpacker, so that the report can take a median for each pack
        // before adding them up.
        var single = unpackers.ToDictionary(u => u.Who, _ => Enumerable.Range(0, packCount).Select(_ => new List<double>()).ToArray());
        for (int run = 0; run < runs; run++)
        {
            Console.WriteLine($"run {run + 1} of {runs}");

            // Rotate who goes first, so a noisy moment does not always hit the same one.
            foreach (Unpacker unpacker in Rotate(unpackers, run))
            {
                // Cleaning comes after the measured call, so each unpacker starts with empty
                // folders and the deletion costs nobody time.
                parallel[unpacker.Who].Add(Measure.Seconds(() => unpacker.RunAll(packCount)));
                CleanOutputs(work);
            }

            for (int i = 0; i < packCount; i++)
            {
                // Adding the pack index moves the start on within a run too. In run 1 at pack 2
                // the offset is 3, so with four unpackers `unzip -P` goes first and "ours" second.
                foreach (Unpacker unpacker in Rotate(unpackers, run + i))
                {
                    single[unpacker.Who][i].Add(Measure.Seconds(() => unpacker.RunOne(i)));
                    CleanOutputs(work);
                }
            }
        }

        // Every unpacker must have produced the same tree; ours stays for the digests.
        foreach (Unpacker unpacker in unpackers)
        {
            // The last timing ended with a clean-up, so all packs are unpacked again here,
            // untimed, to have something to compare.
            unpacker.RunAll(packCount);
        }

        // The roots keep the order of the unpackers, and the paths that come back are those under
        // the first one.
        string[] ourFiles = VerifySameOutputs(work, packs, unpackers.Select(u => OutputRoot(work, u.Who)).ToArray(), fileCount);

        var oursMd5 = new List<double>();
        var toolMd5 = new List<double>();
        Dictionary<string, string> ourDigests = new();
        string toolOutput = string.Empty;
        // The upper bound is inclusive to make room for the warm-up round: 3 runs give 4 rounds,
        // of which rounds 1 to 3 count.
        for (int run = 0; run <= runs; run++)
        {
            // The first round only warms up.
            double ours = Measure.Seconds(() => ourDigests = ourFiles.ToDictionary(f => f, ExtensionForMD5.GetMD5HashFromFile));
            // All paths go to a single md5sum process, so its start-up is paid once; our side
            // hashes the same files one after another.
            double tool = Measure.Seconds(() => toolOutput = ExternalTool.Capture(md5Tool, ourFiles));
            if (run > 0)
            {
                oursMd5.Add(ours);
                toolMd5.Add(tool);
            }
        }

        // Both variables were overwritten in each round, so the digests checked are those of the
        // last one.
        VerifyDigests(ourDigests, toolOutput);

        // Has to come before the folder is deleted, since the report reads the archive sizes from
        // disk again.
        string report = Report(packs, archiveBytes, unpackedBytes, fileCount, runs, parallel, single, Measure.Median(oursMd5), Measure.Median(toolMd5));
        summary.Publish(Name, report);
        // Not reached when a check throws, so the packs and outputs then remain on disk.
        Directory.Delete(work, recursive: true);
        return 0;
    }

    private static void UnpackOurs(byte[] archive, string output, string password, ZipDecryption decryption)
    {
        var callback = new QuietUnzipCallback();
        // The stream wraps the shared array without copying it and cannot write to it, so each run
        // unpacks the same bytes.
        Zip.DecompressFile(new MemoryStream(archive, writable: false), output, callback, password, decryption);
        // The outcome arrives through the callback. Anything but true throws, so a failed
        // unpacking cannot enter the timings as a fast one.
        if (callback.Result != true)
        {
            throw new InvalidOperationException("our unzip failed into " + output);
        }
    }

    // The library's reader used the way its samples show, in the 1024-byte blocks of the old code.
    private static void UnpackWithLibraryReader(byte[] archive, string output, string password)
    {
        Directory.CreateDirectory(output);
        // The password is set before the first entry is asked for, since the reader needs it to
        // decrypt entry data.
        using var reader = new ZipInputStream(new MemoryStream(archive)) { Password = password };
        var buffer = new byte[1024];
        while (reader.GetNextEntry() is { } entry)
        {
            // File.Create makes no missing parent folders, so this relies on the archive listing a
            // folder's entry before the files inside it.
            string target = Path.Combine(output, entry.Name);
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                continue;
            }

            using var file = File.Create(target);
            int read;
            // A read of 0 marks the end of the current entry, not of the archive; the outer loop
            // then moves on to the next one.
            while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                file.Write(buffer, 0, read);
            }
        }
    }

    /// <summary>
    /// Moves the first items to the end and keeps the order otherwise. For four items and an offset
    /// of 5 the remainder is 1, so a, b, c, d becomes b, c, d, a. The list must not be empty, as
    /// its count is the divisor.
    /// </summary>
    private static IEnumerable<T> Rotate<T>(IReadOnlyList<T> items, int by) => items.Skip(by % items.Count).Concat(items.Take(by % items.Count));

    /// <summary>
    /// Every name not listed falls through to the unzip folder, so a further unpacker without its
    /// own arm would share that folder.
    /// </summary>
    private static string OutputRoot(string work, string who) =>
        Path.Combine(work, "out", who switch { "ours" => "ours", "ours, library decryption" => "ours-libdec", "library reader" => "library", _ => "unzip" });

    // unzip makes only the last folder of its target: the roots are made here, untimed.
    private static void CleanOutputs(string work)
    {
        string outputs = Path.Combine(work, "out");
        if (Directory.Exists(outputs))
        {
            // Removing the whole tree also drops files that an unpacker put in unexpected places,
            // so they cannot carry over into the next timing.
            Directory.Delete(outputs, recursive: true);
        }

        foreach (string who in new[] { "ours", "ours, library decryption", "library reader", "unzip -P" })
        {
            Directory.CreateDirectory(OutputRoot(work, who));
        }
    }

    /// <summary>
    /// Compares the folder digest of every unpacker's output with that of the source, pack by pack,
    /// then counts our files. Returns the full paths of our unpacked files, which serve as the
    /// input for hashing.
    /// </summary>
    private static string[] VerifySameOutputs(string work, IReadOnlyList<PackData> packs, string[] roots, int fileCount)
    {
        foreach (PackData pack in packs)
        {
            string expected = ExtensionForMD5.GetMD5FromFolder(pack.Folder);
            foreach (string root in roots)
            {
                // The name appears twice because the outer folder is the target given to the
                // unpacker, and the inner one comes from the archive, which holds the pack's
                // folder itself.
                string unpacked = Path.Combine(root, pack.Name, pack.Name);
                if (ExtensionForMD5.GetMD5FromFolder(unpacked) != expected)
                {
                    throw new InvalidOperationException($"{unpacked} differs from {pack.Folder}");
                }
            }
        }

        string[] ours = Directory.GetFiles(roots[0], "*", SearchOption.AllDirectories);
        // The digests cover only the inner pack folders; the count also notices a stray file
        // beside them.
        if (ours.Length != fileCount)
        {
            throw new InvalidOperationException($"{ours.Length} files unpacked, {fileCount} expected in {work}");
        }

        return ours;
    }

    private static void VerifyDigests(Dictionary<string, string> ours, string toolOutput)
    {
        int lines = 0;
        foreach (string line in toolOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // An md5sum line is 32 hex digits, two separator characters and the path, so the path
            // begins at index 34.
            string digest = line[..32];
            string path = line[34..];
            // The comparison is case-sensitive, so our digests must be in lower case like
            // md5sum's. A path that was not among our files throws from the lookup.
            if (ours[path] != digest)
            {
                throw new InvalidOperationException($"digest of {path}: ours {ours[path]}, md5sum {digest}");
            }

            lines++;
        }

        // The loop sees only lines that exist; the count catches files for which md5sum printed
        // nothing.
        if (lines != ours.Count)
        {
            throw new InvalidOperationException($"md5sum gave {lines} digests for {ours.Count} files");
        }
    }

    private static string Report(
        IReadOnlyList<PackData> packs,
        long archiveBytes,
        long unpackedBytes,
        int fileCount,
        int runs,
        Dictionary<string, List<double>> parallel,
        Dictionary<string, List<double>[]> single,
        double oursMd5,
        double toolMd5)
    {
        static string S(double seconds) => seconds.ToString("F3", CultureInfo.InvariantCulture);
        static string R(double ratio) => ratio.ToString("F2", CultureInfo.InvariantCulture);
        // Always based on the unpacked size, for hashing as well as unpacking, so the rates are
        // comparable: 256 MB in 0.5 s gives 512.
        string Rate(double seconds) => (unpackedBytes / MB / seconds).ToString("F0", CultureInfo.InvariantCulture);

        double unzipParallel = Measure.Median(parallel["unzip -P"]);
        // One median per pack, in pack order, used for the summed row and again in the table per
        // pack.
        double[] unzipSingle = single["unzip -P"].Select(Measure.Median).ToArray();

        var summary = new MarkdownTable("Measurement", "Ours", "Time (s)", "MB/s", "Standard tool", "Time (s)", "MB/s", "Time ratio ours / tool");
        foreach (string who in Ours)
        {
            double ours = Measure.Median(parallel[who]);
            string label = Label(who);
            summary.Add($"unzip, {packs.Count} packs in parallel", label, S(ours), Rate(ours), $"`unzip -P`, {packs.Count} processes", S(unzipParallel), Rate(unzipParallel), R(ours / unzipParallel));
        }

        foreach (string who in Ours)
        {
            // Takes each pack's median first and then adds them, so a slow moment in one pack's
            // run does not spoil the total. Packs with medians of 0.4 and 0.5 s give 0.9 s.
            double ours = single[who].Sum(Measure.Median);
            string label = Label(who);
            summary.Add("unzip, one pack at a time (sum)", label, S(ours), Rate(ours), "`unzip -P`", S(unzipSingle.Sum()), Rate(unzipSingle.Sum()), R(ours / unzipSingle.Sum()));
        }

        summary.Add($"MD5 of all {fileCount} files, one thread", "`GetMD5HashFromFile`", S(oursMd5), Rate(oursMd5), "`md5sum`", S(toolMd5), Rate(toolMd5), R(oursMd5 / toolMd5));

        var perPack = new MarkdownTable("Pack", "Files", "Unpacked MB", "Archive MB", "Ours (s)", "Ours, library decryption (s)", "Library reader (s)", "`unzip -P` (s)", "Ours / unzip");
        for (int i = 0; i < packs.Count; i++)
        {
            // Stands for "ours" alone; the last column divides it by unzip's median for the same
            // pack.
            double ours = Measure.Median(single["ours"][i]);
            perPack.Add(
                packs[i].Name,
                packs[i].FileCount.ToString(CultureInfo.InvariantCulture),
                (packs[i].Bytes / MB).ToString("F1", CultureInfo.InvariantCulture),
                (new FileInfo(packs[i].Archive).Length / MB).ToString("F1", CultureInfo.InvariantCulture),
                S(ours),
                S(Measure.Median(single["ours, library decryption"][i])),
                S(Measure.Median(single["library reader"][i])),
                S(unzipSingle[i]),
                R(ours / unzipSingle[i]));
        }

        var text = new StringBuilder();
        text.AppendLine("# Unzip and MD5 benchmark").AppendLine();
        text.AppendLine($"Command: `dotnet run -c Release --project bench/Bench -- unzip{CommandLineTail()}`").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Data: {packs.Count} packs, {fileCount} files, {unpackedBytes / MB:F1} MB unpacked, {archiveBytes / MB:F1} MB of archives written by `Zip.Compress` (deflate level {Zip.CompressLevel}, traditional encryption).");
        text.AppendLine(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}. Median of {runs} runs, all measured in this one run; MB/s is unpacked megabytes per second.").AppendLine();
        text.AppendLine("Ours reads each archive from memory, one pack per thread (the App reads a downloaded pack from its cache file, its entries in runs on several workers: the start benchmark measures that); `unzip` reads the archive file from the page cache. Every unpacker's output was checked against the source tree, and every digest against `md5sum`.").AppendLine();
        text.AppendLine("- `Zip.DecompressFile`: our reader reads the archive format; entries are decrypted by our decryptor and inflated by the runtime's native zlib, one inflater per reader, reset for each entry.");
        text.AppendLine("- the same with the library's decryptor: as above, with the library's own traditional decryption.");
        text.AppendLine("- library reader as it comes: the library's `ZipInputStream` alone (its managed inflater and decryptor), copying in 1024-byte blocks.").AppendLine();
        text.Append(summary).AppendLine();
        text.AppendLine("Per pack, one at a time:").AppendLine();
        text.Append(perPack);
        return text.ToString();
    }

    /// <summary>
    /// Selects the summary rows compared with unzip, in this order. The library's own reader is
    /// among them, although its unpacking code is not ours. Each entry must be a key of the timing
    /// tables.
    /// </summary>
    private static readonly string[] Ours = { "ours", "ours, library decryption", "library reader" };

    private static string Label(string who) => who switch
    {
        "ours" => "`Zip.DecompressFile`",
        "ours, library decryption" => "the same with the library's decryptor",
        _ => "library reader as it comes",
    };

    /// <summary>
    /// Repeats the options as they were typed, so the printed command can be run again. Arguments
    /// ending in `unzip --packs 4` give " --packs 4" with its leading space; with nothing after the
    /// command name the result is empty.
    /// </summary>
    private static string CommandLineTail()
    {
        string[] args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, "unzip");
        return at >= 0 && at + 1 < args.Length ? " " + string.Join(' ', args[(at + 1)..]) : string.Empty;
    }

    /// <summary>One way of unpacking a pack, by index.</summary>
    private sealed class Unpacker
    {
        /// <summary>
        /// Null means the work was finished inside the call; a Process means it is still running
        /// and must be waited for and disposed.
        /// </summary>
        private readonly Func<int, object?> start;

        public Unpacker(string who, Action<int> unpack)
        {
            Who = who;
            // Wraps the synchronous action so that both kinds of unpacker fit one delegate type.
            start = i =>
            {
                unpack(i);
                return null;
            };
        }

        public Unpacker(string who, Func<int, Process> startProcess)
        {
            Who = who;
            start = i => startProcess(i);
        }

        public string Who { get; }

        public void RunOne(int pack)
        {
            // The wait belongs to the run, so a timing around this method includes the tool's exit
            // and a failed exit is noticed.
            if (start(pack) is Process process)
            {
                using (process)
                {
                    ExternalTool.WaitSucceeded(process, Who);
                }
            }
        }

        // Our unpackers run as thread-pool work items, the tool as one process per pack, all at once.
        public void RunAll(int packCount)
        {
            // For the tool each task ends once its process has started, so all processes run
            // together. Our unpackers hold their thread until done, so the thread pool decides how
            // many run at the same time.
            var work = Enumerable.Range(0, packCount).Select(i => Task.Run(() => start(i))).ToArray();
            // Throws if any task failed, before a single process is waited for.
            Task.WaitAll(work);
            foreach (var task in work)
            {
                if (task.Result is Process process)
                {
                    using (process)
                    {
                        // Waiting one after another is enough, because the time that counts is
                        // that of the slowest process.
                        ExternalTool.WaitSucceeded(process, Who);
                    }
                }
            }
        }
    }

    private sealed class QuietZipCallback : IZipCallback
    {
        public bool PreZip(ZipEntry entry) => true;

        public void PostZip(ZipEntry entry)
        {
        }

        public void FinishAllZip(bool result)
        {
            // Throwing is the way a failed compression gets noticed; success needs no action.
            if (!result)
            {
                throw new InvalidOperationException("Zip.Compress failed");
            }
        }
    }
}
