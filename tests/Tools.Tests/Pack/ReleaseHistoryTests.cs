/*
 * Builds four releases in one tree and checks what the history command prints about them and what
 * a restore to an unknown number says. Each build or restore adds the next number, while a rebuild
 * of unchanged content adds none. The order of the steps fixes the numbers, and the expected
 * output lines depend on it. The Builder method gives each step a fresh PackBuilder with the same
 * signer.
 */
using Engine.CodeLoading;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

public sealed class ReleaseHistoryTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// One key pair serves the whole test, so the releases in the tree are signed by the same key.
    /// </summary>
    private readonly ReleaseSigner signer = ReleaseSigner.FromPrivateKey(CodeSignature.CreateKeyPair().PrivateKey);

    public void Dispose() => temp.Dispose();

    [Fact]
    public void History_lists_every_release_with_its_time_labels_and_changes_and_restore_to_an_unknown_one_names_them()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        PackResult first = Builder().BuildRelease(content, root);
        temp.Write("content/HotUpdateDlls/HotUpdate.dll.bytes", "MZ-image-2");
        temp.Write("content/Extra/notice.txt", "notice");
        PackResult second = Builder().BuildRelease(content, root);
        // The restore becomes release 3, with the content of release 1. The writes after it set
        // the same content as release 2, so the next build is number 4 and not a reuse of 2.
        Builder().RestoreRelease(root, 1);
        temp.Write("content/HotUpdateDlls/HotUpdate.dll.bytes", "MZ-image-2");
        temp.Write("content/Extra/notice.txt", "notice");
        Assert.Equal(4, Builder().BuildRelease(content, root).Config.HotUpdateVersion);

        // An unchanged rebuild keeps the time the release was first published.
        string entryFour = ReleaseLayout.Under(root, ReleaseLayout.HistoryPath(PackOptions.DefaultPlatformName, 10203, 4));
        var published = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        // Stamps the history entry with a known time; a rebuild that wrote the file again would
        // replace it with the current time.
        File.SetLastWriteTimeUtc(entryFour, published);
        Assert.Equal(4, Builder().BuildRelease(content, root).Config.HotUpdateVersion);
        Assert.Equal(published, File.GetLastWriteTimeUtc(entryFour));

        var (code, output, error) = ToolProcess.Run("PackTool.dll", "history", "--out", root, "--version", "1.2.3");
        Assert.True(code == 0, error);
        string[] lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("TaptapAndroid 1.2.3 (version code 10203): 4 release(s)", lines[0]);
        Assert.Equal(4, lines.Count(l => l.StartsWith("release ", StringComparison.Ordinal)));
        Assert.Equal("packs:   " + string.Join(", ", first.Config.AllNormalAssets.Select(p => p.FolderName)), lines[2]);
        Assert.Equal("changed: the first release in the history", lines[3]);
        Assert.Equal("packs:   " + string.Join(", ", second.Config.AllNormalAssets.Select(p => p.FolderName)), lines[5]);
        Assert.Equal("changed: changed HotUpdateDlls; added Extra", lines[6]);
        Assert.Equal("changed: changed HotUpdateDlls; removed Extra (the content of release 1 again)", lines[9]);
        Assert.Equal("release 4  " + new DateTimeOffset(published).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss zzz", System.Globalization.CultureInfo.InvariantCulture) + "  (live)", lines[10]);
        Assert.Equal("changed: changed HotUpdateDlls; added Extra (the content of release 2 again)", lines[12]);

        string refused = Assert.Throws<PackToolException>(() => Builder().RestoreRelease(root, 9)).Message;
        Assert.Contains("holds no release 9", refused, StringComparison.Ordinal);
        Assert.Contains("Its history holds the releases 1, 2, 3 and 4 (PackTool history lists them).", refused, StringComparison.Ordinal);
        // Version 1.2.4 was not built in this tree, so its history is empty although 1.2.3 has
        // four entries there.
        Assert.Contains("history of that platform and version is empty", Assert.Throws<PackToolException>(() => Builder("1.2.4").RestoreRelease(root, 1)).Message, StringComparison.Ordinal);
    }

    private PackBuilder Builder(string version = "1.2.3") => new(new PackOptions
    {
        Version = version,
        CdnBaseUrl = PackContent.Cdn,
        ZipPassword = PackContent.Password,
        Signer = signer,
    });
}
