/*
 * Measures how many archive bytes an update downloads after one, ten or half of a pack's files
 * change. For each case Run installs the base release, publishes a copy altered by ChangedCopy,
 * starts the App again and adds up what the server sent for that pack's archive. Needed reads the
 * smallest possible cost from the new archive, and SameTree checks that the update gave exactly
 * the released files. The cases share one world, so each has to restore the base release and
 * remove its folders before the next begins.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Bench.Infrastructure;
using Bench.Launch;
using Launcher.Tools.PackTool;

namespace Bench.Commands;

/// <summary>
/// Bytes on the wire after a release that changes some files of a large installed pack: one file,
/// ten files, half the pack. Each is set against what the change needs at least: the changed
/// entries' compressed bytes in the new archive plus that archive's central directory.
/// </summary>
public sealed class DeltaBenchmark : IBenchCommand
{
    /// <inheritdoc />
    public string Name => "delta";

    /// <inheritdoc />
    public string Summary => "bytes downloaded after a release that changes one file, ten files, half of a large pack vs the changed entries' bytes";

    /// <inheritdoc />
    public IReadOnlyList<string> OptionHelp => new[]
    {
        "--delta-mb N       unpacked megabytes of the large pack (64: an archive of about 38 MB)",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        double megabytes = options.Number("delta-mb", 64);
        var shape = new LaunchShape(1, (long)(megabytes * Units.MB), 200, 0.25);
        // The content has to be kept: it is the source of every changed copy, of the base release
        // published again, and of the file sizes read below.
        using var world = LaunchWorld.Build(RepositoryPaths.WorkFolder("delta"), shape, keepContent: true);
        var pack = world.Downloaded.First(p => p.Name.StartsWith("pack", StringComparison.Ordinal));
        string source = Path.Combine(world.Content!, pack.Name);
        // Ordinal order makes the picks by position below the same on every machine.
        var files = pack.Codes.Select(c => c.fileName).Order(StringComparer.Ordinal).ToList();

        // One file near 300 KB, ten spread over the pack, every other file.
        string one = files.MinBy(f => Math.Abs(new FileInfo(Path.Combine(source, f)).Length - (300 * 1024)))!;
        // With 200 files the ten are those at 10, 30, 50 and so on up to 190, and the half is the
        // 100 at even positions. Below ten files the ten picks would repeat some names.
        var cases = new List<(string Label, List<string> Changed)>
        {
            ("one file", new List<string> { one }),
            ("ten files", Enumerable.Range(0, 10).Select(i => files[(i * files.Count / 10) + (files.Count / 20)]).ToList()),
            ("half the pack", files.Where((_, i) => i % 2 == 0).ToList()),
        };

        var table = new MarkdownTable("Measurement", "Ours", "Changed entries + central directory", "Ratio", "Goal", "Met");
        var details = new StringBuilder();
        for (int c = 0; c < cases.Count; c++)
        {
            var (label, changed) = cases[c];
            Console.WriteLine($"  {label}: {changed.Count} changed files");
            // From the second case on, the server still offers the previous case's changed
            // release. The unchanged content is published again so that the install below starts
            // from the base.
            if (c > 0)
            {
                world.Publish(world.Content!);
            }

            // The first start, into a data folder of the case's own, such as installed0.
            string data = AppChild.Install(world, "installed" + c.ToString(CultureInfo.InvariantCulture));
            string content = ChangedCopy(world.Content!, pack.Name, changed, seed: c);
            PackResult release = world.Publish(content);
            // The new release's entry names the folder of the new archive; Single throws unless
            // exactly one entry has the pack's name.
            var entry = release.Config.AllNormalAssets.Single(p => p.AssetName == pack.Name);
            string relative = ReleaseLayout.ArchivePath(entry.FolderName!);
            string archive = ReleaseLayout.Under(world.Www, relative);
            // Counted after the install and just before the second start, so that Skip leaves out
            // every request the install made.
            int before = world.SentBytes.Count;
            var second = AppChild.Start(world, data);
            // Only requests for this archive count. The logged path begins with a slash, which the
            // relative path lacks.
            var sent = world.SentBytes.Skip(before).Where(r => r.Path == "/" + relative).ToList();
            long onWire = sent.Sum(r => r.Bytes);
            var (entries, directory) = Needed(archive, changed);
            long archiveBytes = new FileInfo(archive).Length;
            // Has to come before the two deletions below, which remove both trees it compares.
            string exact = SameTree(Path.Combine(content, pack.Name), Path.Combine(data, pack.Name));
            Directory.Delete(data, recursive: true);
            // The next case writes its copy to the same folder, where File.Copy would throw on a
            // file left over.
            Directory.Delete(content, recursive: true);

            long needed = entries + directory;
            // The cast keeps the fraction: 3 MB sent where 2 MB are needed gives 1.5, not 1.
            double ratio = (double)onWire / needed;
            // The sizes come from the base content because the changed copy is already deleted;
            // they match, as a rewritten file keeps its length.
            string changedBytes = Units.Megabytes(changed.Sum(f => new FileInfo(Path.Combine(source, f)).Length));
            var row = new SummaryRow(
                $"Bytes downloaded after a release that changes {label} ({changed.Count} files, {changedBytes}) of a pack of {files.Count} files, {Units.Megabytes(archiveBytes)} of archive",
                $"{Units.Megabytes(onWire)} in {sent.Count} request(s)",
                $"{Units.Megabytes(entries)} + {Units.Megabytes(directory)} = {Units.Megabytes(needed)}",
                BenchSummary.Ratio(ratio),
                Goals.AtMost(Goals.DeltaOverChangedEntries),
                ratio <= Goals.DeltaOverChangedEntries && exact.Length == 0);
            summary.Add(row);
            table.Add(row.Cells);
            // At most four lines that name the pack and mention a range or the whole archive. The
            // < is escaped because Markdown would take it for the start of an HTML tag.
            string log = string.Join("; ", second.Lines.Select(l => l.Text).Where(l => l.Contains(pack.Name, StringComparison.Ordinal) && (l.Contains("range", StringComparison.OrdinalIgnoreCase) || l.Contains("whole archive", StringComparison.Ordinal))).Take(4).Select(l => "\"" + l.Trim().Replace("<", "&lt;", StringComparison.Ordinal) + "\""));
            details.AppendLine(CultureInfo.InvariantCulture, $"- {label}: nginx sent {onWire:N0} bytes of the {archiveBytes:N0}-byte archive in {sent.Count} request(s) ({string.Join(", ", sent.Select(r => r.Status).Distinct())}); the changed entries hold {entries:N0} compressed bytes and the central directory {directory:N0}. The App's lines on it: {(log.Length > 0 ? log : "none")}.{(exact.Length > 0 ? " The installed tree differs from the release's: " + exact : " The installed tree equals the release's, byte for byte.")}");
            if (row.Met != true)
            {
                // A wrong tree is reported ahead of a high ratio, since the byte count means
                // little if the update is wrong. Otherwise, bytes equal to or above the archive's
                // size point to a whole download, and fewer point to ranges that were merged.
                summary.Explain(exact.Length > 0
                    ? $"After a release that changes {label} of a large pack, the installed tree differs from the release's: {exact}"
                    : string.Create(CultureInfo.InvariantCulture, $"After a release that changes {label} ({changed.Count} files) of a {Units.Megabytes(archiveBytes)} archive, the App downloaded {Units.Megabytes(onWire)}, {ratio:F2}× the changed entries and the central directory ({Units.Megabytes(needed)}): {(onWire >= archiveBytes ? "its central directory and then the whole archive: the App chose a whole download over the plan" : "more than the ranges of the changed entries: the ranges around them were coalesced")}. The App's lines on it: {(log.Length > 0 ? log : "none")}."));
            }
        }

        var text = new StringBuilder();
        text.AppendLine("# Delta benchmark").AppendLine();
        text.AppendLine($"Command: `{Units.CommandLine(Name)}`").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"A release of {shape} plus the game's packs, served by a local nginx that logs the body bytes of every answer. For each case {AppChild.Build} installs the release (a first start, headless), the pack tool then publishes the same content with the case's files rewritten (other bytes, the same size) over it, and a second start updates; the bytes are nginx's for the changed pack's archive during that second start. The least the change needs is the new archive's changed entries (compressed sizes from its central directory) and its central directory. One run per case: bytes on the wire do not vary from run to run. A case counts as met only when the installed tree also equals the release's, byte for byte.").AppendLine();
        text.Append(table).AppendLine();
        text.Append(details);
        string report = text.ToString();
        summary.Publish(Name, report);
        // An unmet goal shows in the row only. The exit code stays 0, so a combined run carries
        // on.
        return 0;
    }

    // A copy of the content with the changed files rewritten: other bytes, the same size.
    private static string ChangedCopy(string content, string pack, List<string> changed, int seed)
    {
        // Without the trim, a path ending in a separator would put the copy inside the content,
        // and the next publish of the content would include it. Trimmed, "content/" becomes the
        // sibling "content-changed".
        string copy = content.TrimEnd(Path.DirectorySeparatorChar) + "-changed";
        foreach (string file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The fixed seed repeats the same bytes on every run. Random bytes hardly compress, so a
        // rewritten file of 300 KB costs about 300 KB in an archive.
        var random = new Random(seed);
        foreach (string file in changed)
        {
            string path = Path.Combine(copy, pack, file);
            var bytes = new byte[new FileInfo(path).Length];
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }

        return copy;
    }

    // The changed entries' compressed bytes and the central directory's size, from the archive's own directory.
    private static (long Entries, long Directory) Needed(string archive, List<string> changed)
    {
        // Zip entry names use forward slashes, while the relative paths of a Windows system have
        // backslashes.
        var names = changed.Select(f => f.Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
        long entries;
        using (var zip = ZipFile.OpenRead(archive))
        {
            entries = zip.Entries.Where(e => names.Contains(e.FullName)).Sum(e => e.CompressedLength);
            // A changed file absent from the archive would make the sum too small and the ratio
            // too high, so the benchmark stops instead.
            if (zip.Entries.Count(e => names.Contains(e.FullName)) != names.Count)
            {
                throw new InvalidOperationException("the new archive lacks some changed files");
            }
        }

        using var stream = File.OpenRead(archive);
        // The end record of a zip is 22 bytes plus a comment of at most 65,535, together 65,557,
        // so it has to begin within this tail. A smaller archive is read whole.
        int tail = (int)Math.Min(stream.Length, 65_557);
        var end = new byte[tail];
        stream.Seek(-tail, SeekOrigin.End);
        stream.ReadExactly(end);
        // Goes backwards from the last place where a 22-byte record fits; an archive without a
        // comment matches at the first step.
        for (int i = tail - 22; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(i)) == 0x06054b50)
            {
                // In the end record, the four bytes at offset 12 hold the size of the central
                // directory in bytes.
                return (entries, BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(i + 12)));
            }
        }

        throw new InvalidOperationException("no end of central directory in " + archive);
    }

    // Empty when both trees hold the same files with the same bytes; otherwise what differs first.
    private static string SameTree(string expected, string actual)
    {
        // GetFiles would throw on a missing folder; this way the case becomes an unmet row and the
        // run continues.
        if (!Directory.Exists(actual))
        {
            return "the pack's folder is missing";
        }

        // The order of GetFiles is not guaranteed, so both lists are sorted before they are
        // compared in sequence.
        var want = Directory.GetFiles(expected, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(expected, f)).Order(StringComparer.Ordinal).ToList();
        var have = Directory.GetFiles(actual, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(actual, f)).Order(StringComparer.Ordinal).ToList();
        if (!want.SequenceEqual(have))
        {
            // With a, b, c expected and a, c, d found, this says 1 missing and 1 more.
            return $"{want.Except(have).Count()} file(s) missing, {have.Except(want).Count()} more";
        }

        // Both files of a pair are read whole into memory, one pair at a time, and the search ends
        // at the first difference.
        string? differing = want.FirstOrDefault(f => !File.ReadAllBytes(Path.Combine(expected, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(actual, f))));
        return differing == null ? string.Empty : differing + " differs";
    }
}
