using Launcher.Tools.PackTool;
using LaunchSupport;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// The release world of one drill class: the sample game's content with an extra pack of a few MB
/// of generated files (so that downloading, unpacking and verifying each take long enough to be
/// caught in the act), the package without the game's code or the extra pack, and a release of it
/// all, built once and published on any loopback server with that server's address.
/// </summary>
public sealed class DrillWorld : IDisposable
{
    /// <summary>The generated pack that only the release holds.</summary>
    public const string ExtraPack = "Extra";

    /// <summary>The pack of the game's code.</summary>
    public const string CodePack = "HotUpdateDlls";

    /// <summary>How many files the extra pack holds.</summary>
    public const int ExtraFiles = 600;

    private const int ExtraFileBytes = 8 * 1024;
    private const string PlaceholderCdn = "http://127.0.0.1:1";
    private readonly Dictionary<string, byte[]> archives = new(StringComparer.Ordinal);
    private readonly HotUpdateConfig manifest;
    private readonly Lazy<(HotUpdateConfig PackOnly, string Path, byte[] Archive)> extraUpdate;

    /// <summary>Builds the content, the package and the release.</summary>
    public DrillWorld()
    {
        Launch = new LaunchFixture();
        WriteExtraPack(Path.Combine(Launch.Content, ExtraPack));
        string tree = Path.Combine(Launch.Root, "release-template");
        var built = new PackBuilder(Launch.Options(PlaceholderCdn)).BuildRelease(Launch.Content, tree);
        manifest = built.Config;
        ManifestPath = UrlPath(tree, built.ManifestPath);
        foreach (var pack in built.Packs)
        {
            archives[pack.Name] = File.ReadAllBytes(pack.ArchivePath!);
            ArchivePaths[pack.Name] = UrlPath(tree, pack.ArchivePath!);
        }

        extraUpdate = new(BuildExtraUpdate);
    }

    /// <summary>The game's content, the package and the App.</summary>
    public LaunchFixture Launch { get; }

    /// <summary>The address path of the manifest the App fetches.</summary>
    public string ManifestPath { get; }

    /// <summary>The address path of each pack's archive.</summary>
    public Dictionary<string, string> ArchivePaths { get; } = new(StringComparer.Ordinal);

    /// <summary>The archive of a pack as released.</summary>
    public byte[] Archive(string pack) => archives[pack];

    /// <summary>A fresh copy of the release's manifest, its download addresses pointing at <paramref name="server"/>.</summary>
    public HotUpdateConfig Manifest(LoopbackServer server) => PointedAt(manifest, server);

    /// <summary>
    /// Publishes the next release on <paramref name="server"/>: the extra pack with other content
    /// (a new label, a new archive), everything else as before. Returns the new manifest.
    /// </summary>
    public HotUpdateConfig PublishExtraUpdate(LoopbackServer server)
    {
        var (packOnly, path, archive) = extraUpdate.Value;
        server.Put(path, archive);
        var config = Manifest(server);
        config.AllNormalAssets[config.AllNormalAssets.FindIndex(p => p.AssetName == ExtraPack)] = PointedAt(packOnly, server).AllNormalAssets[0];
        config.HotUpdateVersion++;
        PublishManifest(server, config);
        return config;
    }

    /// <summary>
    /// <paramref name="current"/> with the extra pack's content replaced by the next release's, at
    /// the same address (as when an archive is overwritten on the server), and that archive.
    /// </summary>
    public HotUpdateConfig ExtraChangedInPlace(HotUpdateConfig current, out byte[] archive)
    {
        var (packOnly, _, bytes) = extraUpdate.Value;
        var changed = HotUpdateConfigJson.Read(HotUpdateConfigJson.Write(current));
        var entry = changed.AllNormalAssets.Single(p => p.AssetName == ExtraPack);
        var next = packOnly.AllNormalAssets[0];
        entry.AssetVer = next.AssetVer + "-in-place";
        entry.AssetSize = next.AssetSize;
        entry.MD5Codes = next.MD5Codes;
        archive = bytes;
        return changed;
    }

    /// <summary>
    /// The game's content with the extra pack's files at <paramref name="changed"/> rewritten (other
    /// bytes, the same size), in a new folder: the content of a release that changes a few files.
    /// </summary>
    public string ContentWithExtraFilesChanged(params int[] changed)
    {
        string content = Path.Combine(Launch.Root, "content-changed-" + Guid.NewGuid().ToString("N")[..8]);
        CopyFolder(Launch.Content, content);
        var random = new Random(string.Join(',', changed).GetHashCode(StringComparison.Ordinal));
        var bytes = new byte[ExtraFileBytes];
        foreach (int file in changed)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(content, ExtraPack, $"fill-{file:0000}.bin"), bytes);
        }

        return content;
    }

    /// <summary>A server serving the whole release.</summary>
    public async Task<LoopbackServer> StartServerAsync()
    {
        var server = await LoopbackServer.StartAsync();
        foreach (var (pack, path) in ArchivePaths)
        {
            server.Put(path, archives[pack]);
        }

        PublishManifest(server, Manifest(server));
        return server;
    }

    /// <summary>Serves <paramref name="config"/> as the release's manifest, signed with the release key.</summary>
    public void PublishManifest(LoopbackServer server, HotUpdateConfig config)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(HotUpdateConfigJson.Write(config));
        server.Put(ManifestPath, bytes);
        server.Put(SignaturePath, Sign(bytes));
    }

    /// <summary>The address path of the manifest's signature.</summary>
    public string SignaturePath => ManifestPath + ".sig";

    /// <summary>A signature of <paramref name="bytes"/> with the release key the package trusts.</summary>
    public byte[] Sign(byte[] bytes) => Engine.CodeLoading.CodeSignature.Sign(bytes, Launch.PrivateKey);

    /// <summary>A new case folder holding an empty data folder.</summary>
    public DrillCase NewCase() => new(this, Path.Combine(Launch.Root, "case-" + Guid.NewGuid().ToString("N")[..12]));

    /// <inheritdoc />
    public void Dispose() => Launch.Dispose();

    private static string UrlPath(string tree, string file) => "/" + Path.GetRelativePath(tree, file).Replace(Path.DirectorySeparatorChar, '/');

    private static HotUpdateConfig PointedAt(HotUpdateConfig source, LoopbackServer server)
    {
        var copy = HotUpdateConfigJson.Read(HotUpdateConfigJson.Write(source));
        foreach (var pack in copy.AllNormalAssets)
        {
            pack.DownloadUrl = ReleaseLayout.DownloadUrlFormat(server.BaseUrl);
        }

        return copy;
    }

    private (HotUpdateConfig PackOnly, string Path, byte[] Archive) BuildExtraUpdate()
    {
        string content = Path.Combine(Launch.Root, "content-update");
        WriteExtraPack(Path.Combine(content, ExtraPack), seed: 2);
        string tree = Path.Combine(Launch.Root, "release-update");
        var options = new PackOptions { Version = "1.0.0", CdnBaseUrl = PlaceholderCdn, ZipPassword = LaunchFixture.Password, Packs = [ExtraPack] };
        var built = new PackBuilder(options).BuildRelease(content, tree);
        string archive = built.Packs[0].ArchivePath!;
        return (built.Config, UrlPath(tree, archive), File.ReadAllBytes(archive));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    private static void WriteExtraPack(string folder, int seed = 1)
    {
        // Incompressible bytes keep the archive as large as the files; a fixed seed keeps it the same every run.
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var bytes = new byte[ExtraFileBytes];
        for (int i = 0; i < ExtraFiles; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, $"fill-{i:0000}.bin"), bytes);
        }
    }
}
