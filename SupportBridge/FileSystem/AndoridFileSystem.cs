using Engine.Bundles;
using Engine.Platform;
using Engine.Web;

namespace Bridge.FileSystem;

/// <summary>
/// The file system of Android builds: package assets are entries "assets/NAME" of the installed
/// package archive, reached through jar:file:// URLs that only web requests can open.
/// </summary>
public sealed class AndoridFileSystem : IFileSystem
{
    /// <summary>The installed package archive.</summary>
    private static string ApplicationPath =>
        AppFolders.PackageArchive ?? throw new InvalidOperationException("The package assets are not in a package archive; this build has no Android package.");

    /// <inheritdoc />
    public bool DirectoryExist(string dirPath) => LocalFiles.DirectoryExist(dirPath);

    /// <inheritdoc />
    public void CreateDirectory(string dirPath) => LocalFiles.CreateDirectory(dirPath);

    /// <inheritdoc />
    public void DeleteDirectory(string dirPath) => LocalFiles.DeleteDirectory(this, dirPath);

    /// <inheritdoc />
    public bool FileExist(string filePath) => LocalFiles.FileExist(filePath);

    /// <inheritdoc />
    public void DeleteFile(string filePath) => LocalFiles.DeleteFile(filePath);

    /// <inheritdoc />
    public void CopyFile(string sourceFilePath, string destFilePath, bool overwrite) => LocalFiles.CopyFile(sourceFilePath, destFilePath, overwrite);

    /// <inheritdoc />
    public string ReadAllText(string filePath) => LocalFiles.ReadAllText(filePath);

    /// <inheritdoc />
    public FrameTask ReadAllTextAsync(string filePath, Action<string>? callback) => WebReads.ReadAllText(filePath, callback);

    /// <inheritdoc />
    public byte[] ReadAllBytes(string filePath) => LocalFiles.ReadAllBytes(filePath);

    /// <inheritdoc />
    public FrameTask ReadAllBytesAsync(string filePath, Action<byte[]>? callback) => WebReads.ReadAllBytes(filePath, callback);

    /// <inheritdoc />
    public void WriteAllText(string filePath, string fileContent) => LocalFiles.WriteAllText(filePath, fileContent);

    /// <inheritdoc />
    public void ReplaceAllText(string filePath, string fileContent) => AtomicFile.ReplaceText(filePath, fileContent);

    /// <inheritdoc />
    public string PersistantPath() => LocalFiles.PersistantPath();

    /// <inheritdoc />
    public FrameTask LoadAssetBundleAsync(string filePath, Action<AssetBundle>? bundleCb) => WebReads.LoadAssetBundle(filePath, bundleCb);

    /// <summary>"jar:file://" + the package archive + "!/assets/" + the name.</summary>
    public string GetStreamingAssetFilePath(string fileName) => "jar:file://" + ApplicationPath + "!/assets/" + fileName;

    /// <summary>The package archive + "!/assets/" + the name: an entry path a direct bundle load accepts.</summary>
    public string GetStreamingAssetPathForAssetBundleLoad(string fileName) => ApplicationPath + "!/assets/" + fileName;

    /// <summary>
    /// Reads the URL with a web GET, blocking this thread until it is done, and opens the bundle
    /// from the bytes; null when the read fails. A damaged bundle raises its format error.
    /// </summary>
    public AssetBundle? LoadAssetBundleSync(string filePath)
    {
        var request = WebRequest.Get(filePath);
        try
        {
            request.Send();

            // The transport runs off the main thread, so waiting here cannot starve it.
            SpinWait.SpinUntil(() => request.IsDone);
            return request.Result == WebRequestResult.Success ? AssetBundle.LoadFromMemory(request.Download.Data) : null;
        }
        finally
        {
            request.Abort();
        }
    }
}
