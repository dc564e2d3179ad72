using Engine.Bundles;
using Engine.Platform;

namespace Bridge.FileSystem;

/// <summary>The file system of desktop builds: package assets are plain files in the package assets folder.</summary>
public sealed class WinFileSystem : IFileSystem
{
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

    /// <summary>The package assets folder joined with the name.</summary>
    public string GetStreamingAssetFilePath(string fileName) => Path.Combine(AppFolders.PackageFolder, fileName);

    /// <summary>The same path as <see cref="GetStreamingAssetFilePath"/>.</summary>
    public string GetStreamingAssetPathForAssetBundleLoad(string fileName) => Path.Combine(AppFolders.PackageFolder, fileName);

    /// <summary>Loads the bundle file directly; null when it is missing or no bundle.</summary>
    public AssetBundle? LoadAssetBundleSync(string filePath) => AssetBundle.LoadFromFile(filePath);
}
