using Framework.Inner;

namespace Launcher.Tools.PackTool;

/// <summary>Writes a pack's archive with the launcher's own archiver and judges an archive as the launcher installs it.</summary>
public static class PackArchive
{
    /// <summary>
    /// Writes the archive of a staged pack to <paramref name="archivePath"/>: every top-level file
    /// and folder of the pack, so that unpacking into the pack's folder gives the staged tree. The
    /// same files and password always give the same bytes.
    /// </summary>
    /// <exception cref="PackToolException">A file of the pack cannot be read or the archive cannot be written.</exception>
    public static void Write(StagedPack pack, string archivePath, string password, Action<int>? progress = null)
    {
        int written = 0;
        try
        {
            ReproducibleZipWriter.Write(Directory.GetFileSystemEntries(pack.Folder), archivePath, password, Zip.CompressLevel, _ =>
            {
                written++;
                progress?.Invoke(written);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackToolException($"The archive of the pack '{pack.Name}' could not be written: {e.Message}", e);
        }

        if (written != pack.Files.Count)
        {
            throw new PackToolException($"The archive of the pack '{pack.Name}' holds {written} of its {pack.Files.Count} files.");
        }
    }

    /// <summary>
    /// What the launcher makes of the archive at <paramref name="archivePath"/> under
    /// <paramref name="password"/> for a pack whose MD5 list is <paramref name="codes"/>: it is
    /// unpacked as players unpack it. The files as installed are left in <paramref name="installFolder"/>
    /// when it is given (its owner deletes it); otherwise a scratch folder beside the archive is used and deleted.
    /// </summary>
    public static ArchiveVerdict Judge(string archivePath, string password, IReadOnlyList<File2MD5Code> codes, string? installFolder = null, Action<int>? progress = null)
    {
        string folder = installFolder ?? archivePath + ".check-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            return LauncherUnpacking.Judge(archivePath, password, codes, folder, progress);
        }
        finally
        {
            if (installFolder == null && Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
