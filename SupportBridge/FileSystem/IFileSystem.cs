using Engine.Bundles;

namespace Bridge.FileSystem;

/// <summary>
/// Every file the launcher touches goes through here: the writable data folder, the package assets
/// and asset bundles. Paths are whole paths built by the caller; nothing is prefixed or normalised,
/// except the two package-asset operations, which build a path from a bare name.
/// </summary>
public interface IFileSystem
{
    /// <summary>Whether a directory exists at the path.</summary>
    bool DirectoryExist(string dirPath);

    /// <summary>Creates the directory and every missing parent; an existing one is left alone.</summary>
    void CreateDirectory(string dirPath);

    /// <summary>Deletes the directory and everything in it; a missing directory is no error.</summary>
    void DeleteDirectory(string dirPath);

    /// <summary>Whether a file (not a directory) exists at the path.</summary>
    bool FileExist(string filePath);

    /// <summary>Deletes the file; a missing file is no error.</summary>
    void DeleteFile(string filePath);

    /// <summary>Copies a file; an existing destination is replaced only with <paramref name="overwrite"/>.</summary>
    void CopyFile(string sourceFilePath, string destFilePath, bool overwrite);

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped).</summary>
    string ReadAllText(string filePath);

    /// <summary>
    /// A frame task that reads the file (or package-asset URL) through a web request and hands the
    /// text to <paramref name="callback"/> on success; on failure the callback is simply not called.
    /// </summary>
    FrameTask ReadAllTextAsync(string filePath, Action<string>? callback);

    /// <summary>The whole file as bytes.</summary>
    byte[] ReadAllBytes(string filePath);

    /// <summary>Like <see cref="ReadAllTextAsync"/>, with the raw bytes.</summary>
    FrameTask ReadAllBytesAsync(string filePath, Action<byte[]>? callback);

    /// <summary>Creates or truncates the file and writes the text as UTF-8 without a byte-order mark.</summary>
    void WriteAllText(string filePath, string fileContent);

    /// <summary>
    /// Writes the text as <see cref="WriteAllText"/> does, but whole or not at all: by way of
    /// "<paramref name="filePath"/>.new", flushed to the disk and renamed over the file. A failed
    /// write leaves the previous file as it was.
    /// </summary>
    void ReplaceAllText(string filePath, string fileContent);

    /// <summary>Where a package asset of that name is read from by the asynchronous reads.</summary>
    string GetStreamingAssetFilePath(string fileName);

    /// <summary>Where a package asset of that name is loaded from by a direct bundle load.</summary>
    string GetStreamingAssetPathForAssetBundleLoad(string fileName);

    /// <summary>The writable data folder, without a trailing separator.</summary>
    string PersistantPath();

    /// <summary>Loads an asset bundle at once; null when it cannot be loaded.</summary>
    AssetBundle? LoadAssetBundleSync(string filePath);

    /// <summary>Like <see cref="ReadAllTextAsync"/>, opening the body as an asset bundle.</summary>
    FrameTask LoadAssetBundleAsync(string filePath, Action<AssetBundle>? bundleCb);
}
