using System.Text;
using Engine.Platform;

namespace Bridge.FileSystem;

/// <summary>The file operations that every platform's file system shares: plain standard file calls.</summary>
internal static class LocalFiles
{
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    public static bool DirectoryExist(string dirPath) => Directory.Exists(dirPath);

    public static void CreateDirectory(string dirPath) => Directory.CreateDirectory(dirPath);

    /// <summary>
    /// Deletes a folder entry by entry, files first where listed, recursing through
    /// <paramref name="self"/>, then the folder itself.
    /// </summary>
    public static void DeleteDirectory(IFileSystem self, string dirPath)
    {
        if (!Directory.Exists(dirPath))
        {
            return;
        }

        // A folder that is itself a link: only the link goes, before anything is listed through it.
        if (IsLink(dirPath))
        {
            RemoveLink(dirPath);
            return;
        }

        foreach (string entry in Directory.GetFileSystemEntries(dirPath))
        {
            if (IsLink(entry))
            {
                // A link is removed, never followed: a linked folder's contents live elsewhere.
                RemoveLink(entry);
            }
            else if (File.Exists(entry))
            {
                File.Delete(entry);
            }
            else
            {
                self.DeleteDirectory(entry);
            }
        }

        Directory.Delete(dirPath, recursive: true);
    }

    public static bool FileExist(string filePath) => File.Exists(filePath);

    public static void DeleteFile(string filePath)
    {
        if (File.Exists(filePath))
        {
            File.Delete(filePath);
        }
    }

    public static void CopyFile(string sourceFilePath, string destFilePath, bool overwrite) => File.Copy(sourceFilePath, destFilePath, overwrite);

    public static string ReadAllText(string filePath) => File.ReadAllText(filePath, Encoding.UTF8);

    public static byte[] ReadAllBytes(string filePath) => File.ReadAllBytes(filePath);

    public static void WriteAllText(string filePath, string fileContent) => File.WriteAllText(filePath, fileContent, Utf8NoMark);

    public static string PersistantPath() => Path.TrimEndingDirectorySeparator(AppFolders.DataFolder);

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    private static void RemoveLink(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: false);
        }
        else
        {
            File.Delete(path);
        }
    }
}
