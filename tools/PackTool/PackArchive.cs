using System.Security.Cryptography;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace Launcher.Tools.PackTool;

/// <summary>Writes a pack's archive with the launcher's own archiver and checks an archive against a digest list.</summary>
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
    /// Why the archive at <paramref name="archivePath"/> does not hold exactly the files of
    /// <paramref name="codes"/> under <paramref name="password"/>, every one encrypted and with
    /// those bytes; null when it does. Every entry is decrypted and unpacked to check it.
    /// </summary>
    public static string? FindProblem(string archivePath, string password, IReadOnlyList<File2MD5Code> codes, Action<int>? progress = null)
    {
        var expected = codes.ToDictionary(c => c.fileName, c => c.md5Code, StringComparer.Ordinal);
        var found = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipFile(archivePath) { Password = password };

            // The launcher reads the local headers in stream order, not the directory read below.
            if (!zip.TestArchive(testData: false))
            {
                return "its local headers do not agree with its central directory";
            }

            foreach (ZipEntry entry in zip)
            {
                if (entry.IsDirectory)
                {
                    continue;
                }

                if (!expected.TryGetValue(entry.Name, out string? md5))
                {
                    return $"it holds '{entry.Name}', which the digest list does not name";
                }

                if (!entry.IsCrypted)
                {
                    return $"its entry '{entry.Name}' is not encrypted";
                }

                using Stream data = zip.GetInputStream(entry);
                string actual = Convert.ToHexStringLower(MD5.HashData(data));
                if (actual != md5)
                {
                    return $"its entry '{entry.Name}' has the MD5 {actual}, not {md5}";
                }

                found.Add(entry.Name);
                progress?.Invoke(found.Count);
            }
        }
        catch (Exception e) when (e is ICSharpCode.SharpZipLib.SharpZipBaseException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return $"it cannot be read with the archive password ({e.Message})";
        }

        string? missing = codes.Select(c => c.fileName).FirstOrDefault(name => !found.Contains(name));
        return missing == null ? null : $"it lacks '{missing}'";
    }
}
