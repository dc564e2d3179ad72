/*
 * Checks what ReleaseUploader.Plan makes of a release tree on disk, and how S3Target reads the
 * address the tree goes to. The plan tests build real releases with PackBuilder in a temp folder
 * and look at the resulting list, its order and its cache headers, without sending anything. The
 * address tests need no tree and go through S3Target.Parse alone.
 */
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

public sealed class UploadPlanTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_tree_goes_archives_first_then_history_then_each_signature_just_before_its_manifest()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        var options = new PackOptions { Version = "1.2.3", CdnBaseUrl = PackContent.Cdn, ZipPassword = PackContent.Password, Signer = ReleaseSigner.FromPrivateKey(Engine.CodeLoading.CodeSignature.CreateKeyPair().PrivateKey) };
        new PackBuilder(options).BuildRelease(content, root);
        // The same content under a second version, published into the same tree, so it takes
        // sequence 2.
        new PackBuilder(new PackOptions { Version = "1.3.0", CdnBaseUrl = options.CdnBaseUrl, ZipPassword = options.ZipPassword, Signer = options.Signer }).BuildRelease(content, root);
        temp.Write("release/notes.txt", "not a release file");

        var left = new List<string>();
        var plan = ReleaseUploader.Plan(root, left.Add);

        Assert.Equal(["upload: notes.txt is no part of a release: left out"], left);
        // Both releases have the same content and share two archives. The four history items are a
        // manifest and a signature for each release. A manifest goes after what it depends on, so
        // an upload that stops midway does not publish one whose archives or signature are not
        // there yet.
        Assert.Equal(
            [UploadStage.Archive, UploadStage.Archive, UploadStage.History, UploadStage.History, UploadStage.History, UploadStage.History,
             UploadStage.Signature, UploadStage.Manifest, UploadStage.Signature, UploadStage.Manifest],
            plan.Select(i => i.Stage));
        Assert.Equal("Tamsk_Lindora/TaptapAndroid/10203/HotUpdateConfig.json.sig", plan[6].RelativePath);
        Assert.Equal("Tamsk_Lindora/TaptapAndroid/10203/HotUpdateConfig.json", plan[7].RelativePath);
        // Platform, version number and sequence of each release, with 1.2.3 as 10203 and 1.3.0 as
        // 10300.
        Assert.Equal([("TaptapAndroid", 10203, 1), ("TaptapAndroid", 10300, 2)], ReleaseUploader.Releases(plan));
        // 31536000 seconds are 365 days. The other items must be checked again on each use, as a
        // manifest keeps its path when a new release replaces it.
        Assert.All(plan.Where(i => i.Stage == UploadStage.Archive), i => Assert.Equal("public, max-age=31536000, immutable", i.CacheControl));
        Assert.All(plan.Where(i => i.Stage != UploadStage.Archive), i => Assert.Equal("no-cache", i.CacheControl));
    }

    [Fact]
    public void A_tree_whose_manifest_names_a_missing_archive_is_refused_before_anything_is_sent()
    {
        string root = temp.Combine("release");
        PackResult release = new PackBuilder(PackContent.Options()).BuildRelease(PackContent.Write(temp), root);
        // The manifest still names this archive, so the tree is incomplete although its other
        // files are in place.
        File.Delete(release.Packs[0].ArchivePath!);

        string refused = Assert.Throws<PackToolException>(() => ReleaseUploader.Plan(root)).Message;
        Assert.Contains(ReleaseLayout.ArchivePath(release.Config.AllNormalAssets[0].FolderName!), refused, StringComparison.Ordinal);
        Assert.Contains("is no release tree", Assert.Throws<PackToolException>(() => ReleaseUploader.Plan(temp.Combine("nothing"))).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The slash at the end is dropped from the prefix. Without a prefix the key must not begin
    /// with a slash, so "Tamsk_Lindora/x" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("s3://bucket/releases/live/", "bucket", "releases/live")]
    [InlineData("s3://my.bucket-1", "my.bucket-1", "")]
    public void An_s3_address_gives_the_bucket_and_the_prefix_of_the_tree(string address, string bucket, string prefix)
    {
        var target = S3Target.Parse(address);
        Assert.Equal((bucket, prefix), (target.Bucket, target.Prefix));
        Assert.Equal(prefix.Length == 0 ? "Tamsk_Lindora/x" : prefix + "/Tamsk_Lindora/x", target.Key("Tamsk_Lindora/x"));
    }

    /// <summary>
    /// In order: another scheme, a capital letter in the bucket, a bucket name below the three
    /// characters S3 asks for, a ".." step, and an empty step between two slashes.
    /// </summary>
    [Theory]
    [InlineData("https://bucket/prefix")]
    [InlineData("s3://Bucket/prefix")]
    [InlineData("s3://b/prefix")]
    [InlineData("s3://bucket/a/../b")]
    [InlineData("s3://bucket/a//b")]
    public void A_bad_s3_address_is_refused(string address) =>
        Assert.Throws<PackToolException>(() => S3Target.Parse(address));
}
