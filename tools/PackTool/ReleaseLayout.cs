namespace Launcher.Tools.PackTool;

/// <summary>
/// Where things lie in a release tree, relative to its root (the root of the CDN):
/// <list type="bullet">
/// <item>"Tamsk_Lindora/{platform}/{version code}/HotUpdateConfig.json": the manifest the clients of
/// that platform and version fetch;</item>
/// <item>"Tamsk_Lindora/packs/{pack}-{AssetVer}.zip": one archive per pack and content. The name is
/// keyed by the content, so one name always stands for the same bytes: a client resuming a partial
/// download never mixes two builds, and releases of other versions and platforms share the archives.</item>
/// </list>
/// A pack's <c>FolderName</c> is "{pack}-{AssetVer}" and its <c>DownloadUrl</c> the CDN base followed by
/// "/Tamsk_Lindora/packs/{0}.zip".
/// </summary>
public static class ReleaseLayout
{
    /// <summary>The first folder of every path the clients ask for.</summary>
    public const string GameFolder = "Tamsk_Lindora";

    /// <summary>The folder of the archives, below <see cref="GameFolder"/>.</summary>
    public const string PacksFolder = "packs";

    /// <summary>The package file with the public keys that downloaded code must be signed with, one a line.</summary>
    public const string TrustedKeyFileName = "CodeSigningPublicKey.txt";

    /// <summary>The file name of every manifest, on the CDN and in the package.</summary>
    public const string ManifestFileName = ResourceHotUpdate.HotUpdateConfigFileName;

    /// <summary>The file name of the manifest's detached signature, beside it.</summary>
    public const string SignatureFileName = ManifestFileName + ".sig";

    /// <summary>The folder beside a manifest that keeps every release it has been, by sequence.</summary>
    public const string HistoryFolder = "history";

    /// <summary>The extension of the archives.</summary>
    public const string ArchiveExtension = ".zip";

    /// <summary>The manifest's path below the release root, with "/" separators.</summary>
    public static string ManifestPath(string platformName, int versionCode) =>
        $"{GameFolder}/{platformName}/{versionCode}/{ManifestFileName}";

    /// <summary>The signature's path below the release root, beside the manifest.</summary>
    public static string SignaturePath(string platformName, int versionCode) => ManifestPath(platformName, versionCode) + ".sig";

    /// <summary>The path of the manifest of release <paramref name="sequence"/> as it was published (its signature beside it, ".sig" added).</summary>
    public static string HistoryPath(string platformName, int versionCode, int sequence) =>
        $"{GameFolder}/{platformName}/{versionCode}/{HistoryFolder}/{sequence}.json";

    /// <summary>A pack's <c>FolderName</c>: its name and content label.</summary>
    public static string FolderName(string packName, string assetVer) => packName + "-" + assetVer;

    /// <summary>The archive's path below the release root, with "/" separators.</summary>
    public static string ArchivePath(string folderName) => $"{GameFolder}/{PacksFolder}/{folderName}{ArchiveExtension}";

    /// <summary>
    /// The <c>DownloadUrl</c> format of every pack: the CDN base (braces doubled, since the text is a
    /// composite format) followed by the archive path with "{0}" in place of the folder name.
    /// </summary>
    public static string DownloadUrlFormat(string cdnBaseUrl) =>
        cdnBaseUrl.TrimEnd('/').Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal)
        + "/" + ArchivePath("{0}");

    /// <summary>A path with "/" separators below <paramref name="root"/>, in the platform's form.</summary>
    public static string Under(string root, string relativePath) =>
        Path.Combine(root, relativePath.Replace('/', Path.DirectorySeparatorChar));
}
