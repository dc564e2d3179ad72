/*
 * Checks the report that compares a new release with the one before it: the kind of change of each
 * pack, its size, and the bytes a player has to fetch. The Report helper runs a build and makes
 * the report in the BeforePublish callback, collecting progress and report lines in one list so
 * that their order can be tested. The tests build several times into the same root, and each build
 * is compared with what the last real one left there; a dry run leaves nothing.
 */
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

public sealed class ReleaseReportTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_report_comes_before_the_release_names_each_pack_with_its_size_and_counts_what_players_download()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        PackResult first = new PackBuilder(PackContent.Options()).BuildRelease(content, root);
        long dataSize = first.Config.GetAssetHotUpdateData("DataAssets")!.AssetSize;

        // The code changes, a pack comes, the bundle pack stays; then one more whose only change is a pack gone.
        temp.Write("content/HotUpdateDlls/HotUpdate.dll.bytes", "MZ-image-2");
        temp.Write("content/Extra/notice.txt", "new notice");
        // Taken after the content has changed, so a dry run that wrote the pending changes would
        // be noticed.
        var before = TempFolder.Snapshot(root);
        ReleaseReport dry = Report(content, root, dryRun: true, out var dryLines);
        Assert.Equal(before, TempFolder.Snapshot(root));
        Assert.Contains("dry run: nothing written", dryLines);

        ReleaseReport report = Report(content, root, dryRun: false, out var lines);
        PackResult second = Read(root);
        long codeSize = second.Config.GetAssetHotUpdateData("HotUpdateDlls")!.AssetSize;
        long extraSize = second.Config.GetAssetHotUpdateData("Extra")!.AssetSize;
        // Expects name, kind, size and bytes to fetch, in order of name. The kept pack still shows
        // its size but costs 0 bytes; the added and the changed pack cost their whole archive.
        Assert.Equal(
            [("DataAssets", PackChangeKind.Kept, dataSize, 0L), ("Extra", PackChangeKind.Added, extraSize, extraSize), ("HotUpdateDlls", PackChangeKind.Changed, codeSize, codeSize)],
            report.Packs.Select(p => (p.Name, p.Kind, p.Size, p.FetchBytes)));
        Assert.Equal(codeSize + extraSize, report.FetchBytes);
        Assert.Equal((1, 2), (report.BeforeSequence, report.AfterSequence));
        // The dry run saw the same content and the same earlier release, so its figures must equal
        // those of the real run.
        Assert.Equal(dry.Packs.Select(p => (p.Name, p.Kind, p.Size, p.FetchBytes)), report.Packs.Select(p => (p.Name, p.Kind, p.Size, p.FetchBytes)));

        // Printed before the manifest moved in, with the labels players will see.
        int total = lines.FindIndex(l => l.Contains("a player on the release before downloads", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, hence the test for 0 or more before the two
        // positions are compared.
        Assert.True(total >= 0 && total < lines.FindIndex(l => l.StartsWith("release written", StringComparison.Ordinal)), string.Join('\n', lines));
        Assert.EndsWith($"1 changed, 1 added, 0 removed, 1 kept; a player on the release before downloads at most {codeSize + extraSize} bytes", lines[total]);
        string oldCode = first.Config.GetAssetHotUpdateData("HotUpdateDlls")!.AssetVer!;
        Assert.Contains(lines, l => l.Contains("changed  HotUpdateDlls", StringComparison.Ordinal) && l.EndsWith($"{oldCode} -> {second.Config.GetAssetHotUpdateData("HotUpdateDlls")!.AssetVer}", StringComparison.Ordinal));

        Directory.Delete(temp.Combine("content/Extra"), recursive: true);
        ReleaseReport dropped = Report(content, root, dryRun: false, out _);
        // The removed pack comes last, after the two that remain, although its name would sort
        // between them.
        Assert.Equal([PackChangeKind.Kept, PackChangeKind.Kept, PackChangeKind.Removed], dropped.Packs.Select(p => p.Kind));
        // A removed pack keeps the size it had in the earlier release but adds nothing to the
        // download.
        Assert.Equal((extraSize, 0L), (dropped.Packs[2].Size, dropped.FetchBytes));
    }

    [Fact]
    public void A_first_release_counts_every_pack_and_an_unchanged_rebuild_counts_nothing()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        ReleaseReport first = Report(content, root, dryRun: false, out var lines);
        // With no earlier release the number before is null, not 0, and each pack counts as added
        // with its full size.
        Assert.Null(first.BeforeSequence);
        Assert.All(first.Packs, p => Assert.Equal(PackChangeKind.Added, p.Kind));
        Assert.Equal(first.Packs.Sum(p => p.Size), first.FetchBytes);
        Assert.Contains(lines, l => l.StartsWith("release 1, the first of this platform and version", StringComparison.Ordinal));

        ReleaseReport again = Report(content, root, dryRun: false, out _);
        Assert.True(again.Unchanged);
        // An unchanged rebuild stays at number 1 on both sides.
        Assert.Equal((1, 1, 0L), (again.BeforeSequence, again.AfterSequence, again.FetchBytes));
    }

    /// <summary>
    /// The report is set only inside the callback, so the callback must run during BuildRelease, in
    /// a dry run too; otherwise the method would return null.
    /// </summary>
    private static ReleaseReport Report(string content, string root, bool dryRun, out List<string> lines)
    {
        ReleaseReport? report = null;
        var printed = new List<string>();
        new PackBuilder(new PackOptions
        {
            Version = "1.2.3",
            CdnBaseUrl = PackContent.Cdn,
            ZipPassword = PackContent.Password,
            DryRun = dryRun,
            Progress = printed.Add,
            BeforePublish = (before, after) =>
            {
                // Counts the fetch by whole archives, which is why a changed pack's FetchBytes
                // equals its Size.
                report = ReleaseReport.Compare(before, after, WholeArchiveFetch.Instance);
                printed.AddRange(report.Lines());
            },
        }).BuildRelease(content, root);
        lines = printed;
        return report!;
    }

    /// <summary>
    /// Reads the manifest back from disk to show what was really published. The code 10203 belongs
    /// to version 1.2.3, which Report uses. The pack list is left empty, so only Config and the
    /// path are of use to callers.
    /// </summary>
    private static PackResult Read(string root)
    {
        string manifest = ReleaseLayout.Under(root, ReleaseLayout.ManifestPath(PackOptions.DefaultPlatformName, 10203));
        return new PackResult(HotUpdateConfigJson.Read(File.ReadAllText(manifest)), manifest, []);
    }
}
