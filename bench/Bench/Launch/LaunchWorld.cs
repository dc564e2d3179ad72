using System.Diagnostics;
using Bench.Data;
using Bench.Infrastructure;
using Engine.CodeLoading;
using Launcher.Tools.ContentBuild;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Bench.Launch;

/// <summary>
/// A release served by a local nginx and an installed package for whole-App runs: the sample game
/// as signed content plus generated packs, a package that holds only the start bundle (so a first
/// start downloads the game's code and every generated pack), and the release tree written by the
/// pack tool from the same content.
/// </summary>
public sealed class LaunchWorld : IDisposable
{
    /// <summary>The archive password of the release, handed to the App as a setting.</summary>
    public const string Password = "bench-release-password";

    private const string EmptyFolder = "empty";

    private readonly NginxServer nginx;
    private readonly ThrottledRelay? relay;
    private readonly ReleaseSigner signer;

    private LaunchWorld(string root, LaunchShape shape, NginxServer nginx, ThrottledRelay? relay, ReleaseSigner signer, string? content, IReadOnlyList<DownloadedPack> downloaded, long unpackedBytes)
    {
        Root = root;
        this.signer = signer;
        Content = content;
        Shape = shape;
        this.nginx = nginx;
        this.relay = relay;
        Downloaded = downloaded;
        UnpackedBytes = unpackedBytes;
    }

    /// <summary>The content the release was written from, when kept for further releases; null otherwise.</summary>
    public string? Content { get; }

    /// <summary>The release tree nginx serves.</summary>
    public string Www => Path.Combine(Root, "www");

    /// <summary>What nginx has sent so far, request by request (only when the world logs requests).</summary>
    public IReadOnlyList<(string Path, int Status, long Bytes)> SentBytes => nginx.SentBytes;

    /// <summary>The world's work folder.</summary>
    public string Root { get; }

    /// <summary>What was generated.</summary>
    public LaunchShape Shape { get; }

    /// <summary>The App's package assets folder.</summary>
    public string Package => Path.Combine(Root, "package");

    /// <summary>The CDN address the App is given.</summary>
    public string Cdn => relay?.BaseUrl ?? nginx.BaseUrl;

    /// <summary>The CDN address of the same release with a manifest that lists no pack.</summary>
    public string EmptyCdn => Cdn + "/" + EmptyFolder;

    /// <summary>Every pack a first start downloads, in manifest order.</summary>
    public IReadOnlyList<DownloadedPack> Downloaded { get; }

    /// <summary>Bytes of all downloaded archives.</summary>
    public long ArchiveBytes => Downloaded.Sum(p => p.ArchiveBytes);

    /// <summary>Unpacked bytes of all downloaded packs.</summary>
    public long UnpackedBytes { get; }

    /// <summary>Files of all downloaded packs.</summary>
    public int FileCount => Downloaded.Sum(p => p.Codes.Count);

    /// <summary>
    /// Generates the content, writes package and release, and starts nginx over the release; with
    /// <paramref name="limitRate"/> nginx sends each answer at most that fast (its form, "10m"), and
    /// with <paramref name="totalBytesPerSecond"/> every address of the release goes through a relay
    /// that passes at most that many bytes a second over all connections together. With
    /// <paramref name="keepContent"/> the content stays for further releases (<see cref="Publish"/>),
    /// and nginx logs what it sends.
    /// </summary>
    /// <exception cref="InvalidOperationException">nginx is not installed.</exception>
    public static LaunchWorld Build(string root, LaunchShape shape, string? limitRate = null, double? totalBytesPerSecond = null, bool keepContent = false)
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        Directory.CreateDirectory(root);
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"building a release of {shape} in {root}");
        string content = Path.Combine(root, "src");
        var (publicKey, privateKey) = CodeSignature.CreateKeyPair();

        // The content build takes only a folder of its own: the game first, the generated packs beside it.
        GameContent.Assemble(BuildOutputs.GameFolder, RepositoryRoot.Combine("Game", "Bundle"), privateKey, content);
        new PackDataGenerator(shape.Packs, shape.TotalBytes / shape.Packs, shape.Files, shape.Incompressible).Write(root);

        // The installed package holds the start bundle but not the game's code, as in the demo.
        string packaged = Path.Combine(root, "packaged-content");
        CopyTree(Path.Combine(content, "DataAssets"), Path.Combine(packaged, "DataAssets"));
        PackResult package = new PackBuilder(Options("http://127.0.0.1:1")).BuildPackage(packaged, Path.Combine(root, "package"));
        File.WriteAllText(Path.Combine(root, "package", "CodeSigningPublicKey.txt"), publicKey);

        string www = Path.Combine(root, "www");
        Directory.CreateDirectory(www);
        var nginx = NginxServer.Start(www, root, workers: Math.Min(8, Environment.ProcessorCount), limitRate: limitRate, accessLog: keepContent);
        var relay = totalBytesPerSecond is { } cap ? ThrottledRelay.Start(nginx.Port, cap) : null;
        string cdn = relay?.BaseUrl ?? nginx.BaseUrl;
        var signer = ReleaseSigner.FromPrivateKey(privateKey);
        PackResult release = new PackBuilder(Options(cdn, signer)).BuildRelease(content, www);
        if (shape.Archives != ArchiveMaker.PackTool)
        {
            release = RepackWithInfoZip(release, www, root, shape.Archives, signer);
        }

        WriteEmptyManifest(release.ManifestPath, www, signer);
        var inPackage = package.Config.AllNormalAssets.Select(p => (p.AssetName, p.AssetVer)).ToHashSet();
        var downloaded = new List<DownloadedPack>();
        foreach (var pack in release.Config.AllNormalAssets.Where(p => !inPackage.Contains((p.AssetName, p.AssetVer))))
        {
            string relative = ReleaseLayout.ArchivePath(pack.FolderName!);
            string archive = ReleaseLayout.Under(www, relative);
            downloaded.Add(new DownloadedPack(pack.AssetName!, archive, cdn + "/" + relative, new FileInfo(archive).Length, pack.MD5Codes));
        }

        long unpacked = downloaded.Sum(p => p.Codes.Sum(c => new FileInfo(Path.Combine(content, p.Name, c.fileName)).Length));
        if (!keepContent)
        {
            Directory.Delete(content, recursive: true);
        }

        Directory.Delete(packaged, recursive: true);
        Console.WriteLine($"release built in {watch.Elapsed.TotalSeconds:F1} s: {downloaded.Count} packs to download, {downloaded.Sum(p => p.ArchiveBytes) / 1048576.0:F1} MB of archives");
        return new LaunchWorld(root, shape, nginx, relay, signer, keepContent ? content : null, downloaded, unpacked);
    }

    /// <summary>Writes a release of <paramref name="content"/> over the served one, signed with the world's key, as a team publishes its next version.</summary>
    public PackResult Publish(string content)
    {
        PackResult release = new PackBuilder(Options(Cdn, signer)).BuildRelease(content, Www);
        WriteEmptyManifest(release.ManifestPath, Www, signer);
        return release;
    }

    /// <summary>A fresh, empty data folder for one App run.</summary>
    public string NewDataFolder(string name)
    {
        string data = Path.Combine(Root, "data-" + name);
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        return data;
    }

    /// <summary>Stops nginx and deletes the work folder.</summary>
    public void Dispose()
    {
        relay?.Dispose();
        nginx.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Replaces every archive of the release by one that Info-ZIP's <c>zip</c> writes from the same
    /// files, and the manifest by the same with those archives' sizes, signed with the release key.
    /// </summary>
    private static PackResult RepackWithInfoZip(PackResult release, string www, string root, ArchiveMaker maker, ReleaseSigner signer)
    {
        string zip = ExternalTool.Find("zip") ?? throw new InvalidOperationException("zip is needed (Debian: apt-get install zip)");
        string unzip = ExternalTool.Find("unzip") ?? throw new InvalidOperationException("unzip is needed (Debian: apt-get install unzip)");
        var written = new Dictionary<string, long>();
        foreach (var pack in release.Config.AllNormalAssets)
        {
            string archive = ReleaseLayout.Under(www, ReleaseLayout.ArchivePath(pack.FolderName!));
            string tree = Path.Combine(root, "repack", pack.AssetName!);
            Directory.CreateDirectory(tree);
            ExternalTool.Capture(unzip, new[] { "-q", "-P", Password, archive, "-d", tree });
            File.Delete(archive);
            var arguments = new List<string> { "-q", "-r" };
            if (maker == ArchiveMaker.InfoZipWithoutFolders)
            {
                arguments.Add("-D");
            }

            arguments.AddRange(new[] { "-P", Password, archive });
            arguments.AddRange(Directory.GetFileSystemEntries(tree).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);
            using (var process = ExternalTool.Start(zip, arguments, tree))
            {
                ExternalTool.WaitSucceeded(process, "zip");
            }

            written[archive] = new FileInfo(archive).Length;
            Directory.Delete(tree, recursive: true);
        }

        // The manifest as the pack tool wrote it, with the sizes of zip's archives, signed again.
        foreach (var pack in release.Config.AllNormalAssets)
        {
            pack.AssetSize = written[ReleaseLayout.Under(www, ReleaseLayout.ArchivePath(pack.FolderName!))];
        }

        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(HotUpdateConfigJson.Write(release.Config));
        File.WriteAllBytes(release.ManifestPath, bytes);
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(release.ManifestPath)!, ReleaseLayout.SignatureFileName), signer.Sign(bytes));
        return release;
    }

    // The same manifest with no pack in it, signed like the release, for the App idle at its loading screen.
    private static void WriteEmptyManifest(string manifest, string www, ReleaseSigner signer)
    {
        HotUpdateConfig config = HotUpdateConfigJson.Read(File.ReadAllText(manifest));
        config.AllNormalAssets.Clear();
        string empty = Path.Combine(www, EmptyFolder, Path.GetRelativePath(www, manifest));
        Directory.CreateDirectory(Path.GetDirectoryName(empty)!);
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(HotUpdateConfigJson.Write(config));
        File.WriteAllBytes(empty, bytes);
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(empty)!, ReleaseLayout.SignatureFileName), signer.Sign(bytes));
    }

    private static PackOptions Options(string cdn, ReleaseSigner? signer = null) => new() { Version = "1.0.0", CdnBaseUrl = cdn, ZipPassword = Password, Signer = signer };

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
