using System.Buffers;
using System.Security.Cryptography;
using Engine.Logging;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// Packs files and folders into a zip archive and unpacks an archive into a folder, with the
/// zip format's traditional password encryption. Every call is synchronous and keeps no shared
/// state, so several unpackings may run at once on worker threads, each into its own folder.
/// </summary>
public static class Zip
{
    /// <summary>The deflate level of every archive written here.</summary>
    public const int CompressLevel = 6;

    // Larger than the archive format needs: fewer calls into the inflater and the file system.
    private const int CopyBufferSize = 128 * 1024;

    // The archive file is read in blocks of this size (its stream may be unbuffered).
    internal const int ArchiveReadBufferSize = 64 * 1024;

    // A run of entries smaller than this is not worth a worker of its own.
    internal const long MinPartBytes = 1024 * 1024;

    private static readonly IReadOnlySet<string> NoLinks = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Unpacks an archive held in memory into <paramref name="_outputPath"/>.</summary>
    /// <param name="_fileBytes">The whole archive.</param>
    /// <param name="_outputPath">The folder to unpack into; created when missing.</param>
    /// <param name="_unzipCallback">Hears about every entry and the outcome; required.</param>
    /// <param name="_password">The archive password; null or empty for none.</param>
    /// <exception cref="ZipException">The archive is damaged or is no zip archive.</exception>
    public static void DecompressFile(byte[]? _fileBytes, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password) =>
        DecompressFile(_fileBytes, _outputPath, _unzipCallback, _password, UnpackBudget.Unlimited);

    /// <summary>
    /// Unpacks an archive held in memory into <paramref name="_outputPath"/>, writing no more than
    /// <paramref name="budget"/> allows in all; an entry that would pass it fails the unpacking.
    /// </summary>
    /// <exception cref="ZipException">The archive is damaged or is no zip archive.</exception>
    public static void DecompressFile(byte[]? _fileBytes, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password, UnpackBudget budget)
    {
        if (_unzipCallback == null)
        {
            LogConsole.Error("[Zip]: unzip callback can not be null!");
            return;
        }

        if (_fileBytes == null || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback.FinishAllUnzip(false);
            return;
        }

        DecompressFile(new MemoryStream(_fileBytes, writable: false), _outputPath, _unzipCallback, _password, ZipDecryption.Fast, budget);
    }

    /// <summary>
    /// Unpacks an archive file into <paramref name="_outputPath"/>. Reports exactly one
    /// <see cref="IUnzipCallback.FinishAllUnzip"/>, also when the file cannot be read or is damaged.
    /// </summary>
    /// <param name="_filePathName">The archive file.</param>
    /// <param name="_outputPath">The folder to unpack into; created when missing.</param>
    /// <param name="_unzipCallback">Hears about every entry and the outcome; required.</param>
    /// <param name="_password">The archive password; null or empty for none.</param>
    public static void DecompressFile(string? _filePathName, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password)
    {
        if (_unzipCallback == null)
        {
            LogConsole.Error("[Zip]: unzip callback can not be null!");
            return;
        }

        if (string.IsNullOrEmpty(_filePathName) || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback.FinishAllUnzip(false);
            return;
        }

        try
        {
            var file = new FileStream(_filePathName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            DecompressFile(file, _outputPath, _unzipCallback, _password);
        }
        catch (Exception e)
        {
            LogConsole.Error("[ZipUtility.UnzipFile]: " + e);
            _unzipCallback.FinishAllUnzip(false);
        }
    }

    /// <summary>
    /// Unpacks an archive read from <paramref name="_inputStream"/> into <paramref name="_outputPath"/>,
    /// entry by entry in archive order, and closes the stream. A failure while writing a file is
    /// logged and reported as <c>FinishAllUnzip(false)</c>; what was written before it stays.
    /// </summary>
    /// <param name="_inputStream">The archive; closed at the end.</param>
    /// <param name="_outputPath">The folder to unpack into; created when missing.</param>
    /// <param name="_unzipCallback">Hears about every entry and the outcome; required.</param>
    /// <param name="_password">The archive password; null or empty for none.</param>
    /// <exception cref="ZipException">The archive is damaged or is no zip archive.</exception>
    public static void DecompressFile(Stream? _inputStream, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password)
    {
        DecompressFile(_inputStream, _outputPath, _unzipCallback, _password, ZipDecryption.Fast);
    }

    /// <summary>
    /// The stream form with a choice of decryptor (for the benchmark) and a bound on the bytes written.
    /// Entries are written only inside the output folder, each no larger than it declares; missing
    /// parent folders are made there. An entry named with a control character, or one that is a
    /// symbolic link, fails the unpacking: no such name or link is ever made.
    /// </summary>
    internal static void DecompressFile(Stream? _inputStream, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password, ZipDecryption decryption, UnpackBudget? budget = null, IReadOnlyCollection<string>? expectedNames = null)
    {
        if (_unzipCallback == null)
        {
            LogConsole.Error("[Zip]: unzip callback can not be null!");
            return;
        }

        if (_inputStream == null || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback.FinishAllUnzip(false);
            return;
        }

        if (!Directory.Exists(_outputPath))
        {
            Directory.CreateDirectory(_outputPath);
        }

        // Only the central directory keeps an entry's file mode and the sizes that some writers give
        // only after an entry's data. A stream that cannot seek gives neither: its entries are the
        // plain files their headers describe.
        var layout = _inputStream.CanSeek ? ZipArchiveLayout.Read(_inputStream, 1, 0, expectedNames) : null;
        DecompressInOrder(_inputStream, _outputPath, _unzipCallback, _password, decryption, budget ?? UnpackBudget.Unlimited, layout, expectedNames);
    }

    // The archive's fault that made the unpacking report false, or null.
    private static ZipArchiveException? DecompressInOrder(Stream input, string outputPath, IUnzipCallback callback, string? password, ZipDecryption decryption, UnpackBudget budget, ZipArchiveLayout? layout, IReadOnlyCollection<string>? expectedNames)
    {
        using (var reader = new ZipEntryReader(input, password, decryption, layout?.Directory, 0, layout?.Names ?? ZipNameDecoding.Deciding(expectedNames)))
        {
            if (!UnzipEntries(reader, outputPath, callback, layout?.Links ?? NoLinks, budget, null, null, out var fault))
            {
                callback.FinishAllUnzip(false);
                return fault;
            }
        }

        callback.FinishAllUnzip(true);
        return null;
    }

    /// <summary>
    /// Unpacks the archive file <paramref name="archive"/> (read from its start) into
    /// <paramref name="outputPath"/> in runs of entries that run side by side: the first on the
    /// calling thread, the others through <paramref name="queue"/>. Each entry is reported and
    /// written as in the stream form, and <see cref="IUnzipCallback.FinishAllUnzip"/> follows the
    /// last entry of every run; an entry that fails stops every run at its next entry. The run that
    /// ends last closes the archive and calls <paramref name="finished"/> exactly once: with null
    /// once <c>FinishAllUnzip(true)</c> has been reported; after <c>FinishAllUnzip(false)</c>, with
    /// the archive's fault that stopped it (a <see cref="ZipArchiveException"/>: its cause, such as
    /// an encryption not read here) or null when the cause lies elsewhere (the disk, the budget, the
    /// callback); or with the error that the stream form would have let through (a damaged archive
    /// between entries), in which case <c>FinishAllUnzip</c> is not called.
    /// An archive that cannot be split is unpacked whole, in order, on the calling thread.
    /// </summary>
    /// <param name="archive">The archive; owned from now on and closed at the end.</param>
    /// <param name="outputPath">The folder to unpack into; created when missing.</param>
    /// <param name="callback">Hears about every entry, from several threads at once, and the outcome.</param>
    /// <param name="password">The archive password; null or empty for none.</param>
    /// <param name="budget">What may be written in all.</param>
    /// <param name="maxParts">How many runs at most, such as the number of workers.</param>
    /// <param name="queue">Runs a work item on another worker; the work item catches its own errors.</param>
    /// <param name="finished">Hears how the unpacking ended, on the thread of the run that ended last.</param>
    /// <param name="expectedNames">The entry names the caller expects (a pack's listed files): names written without the UTF-8 flag are decoded so that they match; null for none.</param>
    internal static void DecompressFileInParts(FileStream archive, string outputPath, IUnzipCallback callback, string? password, UnpackBudget budget, int maxParts, Action<Action> queue, Action<Exception?> finished, IReadOnlyCollection<string>? expectedNames = null)
    {
        ZipArchiveLayout layout;
        try
        {
            Directory.CreateDirectory(outputPath);
            using var directory = new FileRangeStream(archive.SafeFileHandle, 0);
            layout = ZipArchiveLayout.Read(directory, maxParts, MinPartBytes, expectedNames);
        }
        catch (Exception e)
        {
            archive.Dispose();
            finished(e);
            return;
        }

        if (layout.Parts.Count < 2)
        {
            Exception? error = null;
            try
            {
                // The central directory was read for the layout: its links serve the reading in order.
                error = DecompressInOrder(archive, outputPath, callback, password, ZipDecryption.Fast, budget, layout, expectedNames);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                archive.Dispose();
            }

            finished(error);
            return;
        }

        new ZipPartsUnpacking(archive, outputPath, callback, password, budget, layout, finished).Run(queue);
    }

    /// <summary>
    /// Unpacks only the runs of <paramref name="layout"/> from <paramref name="archive"/>, side by
    /// side as <see cref="DecompressFileInParts"/> does: the bytes outside the runs are never read,
    /// so they need not be there (an archive fetched in pieces). Owns and closes the archive unless
    /// <paramref name="leaveOpen"/>.
    /// </summary>
    internal static void DecompressParts(FileStream archive, string outputPath, IUnzipCallback callback, string? password, UnpackBudget budget, ZipArchiveLayout layout, Action<Action> queue, Action<Exception?> finished, bool leaveOpen = false)
    {
        try
        {
            Directory.CreateDirectory(outputPath);
        }
        catch (Exception e)
        {
            if (!leaveOpen)
            {
                archive.Dispose();
            }

            finished(e);
            return;
        }

        if (layout.Parts.Count == 0)
        {
            if (!leaveOpen)
            {
                archive.Dispose();
            }

            Exception? outcome = null;
            try
            {
                callback.FinishAllUnzip(true);
            }
            catch (Exception e)
            {
                outcome = e;
            }

            finished(outcome);
            return;
        }

        new ZipPartsUnpacking(archive, outputPath, callback, password, budget, layout, finished, leaveOpen).Run(queue);
    }

    /// <summary>
    /// Unpacks the entries of <paramref name="reader"/> in order: all of them, or, when
    /// <paramref name="expected"/> is given, exactly those, which must come with those names.
    /// False (logged) when an entry is refused or cannot be written, or when
    /// <paramref name="stopped"/> says before an entry that the unpacking has failed elsewhere.
    /// </summary>
    internal static bool UnzipEntries(ZipEntryReader reader, string outputPath, IUnzipCallback callback, IReadOnlySet<string> links, UnpackBudget budget, IReadOnlyList<string>? expected, Func<bool>? stopped, out ZipArchiveException? fault)
    {
        // Pooled: a large array made per run would go to the large-object heap, which is collected last.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            return UnzipEntries(reader, outputPath, callback, links, budget, expected, stopped, buffer, out fault);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool UnzipEntries(ZipEntryReader reader, string outputPath, IUnzipCallback callback, IReadOnlySet<string> links, UnpackBudget budget, IReadOnlyList<string>? expected, Func<bool>? stopped, byte[] buffer, out ZipArchiveException? fault)
    {
        fault = null;

        // One hash for the run, reset by each file: only a callback that takes the digests pays for them.
        using var md5 = callback is IUnpackedFileCallback ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        for (int index = 0; expected == null || index < expected.Count; index++)
        {
            if (stopped?.Invoke() == true)
            {
                return false;
            }

            var entry = reader.NextEntry();
            if (entry == null)
            {
                if (expected == null)
                {
                    return true;
                }

                LogConsole.Error("[ZipUtility.UnzipFile]: the archive ends before its entry '" + LogText.OneLine(expected[index]) + "' that its central directory lists");
                return false;
            }

            if (expected != null && !string.Equals(entry.Name, expected[index], StringComparison.Ordinal))
            {
                // A local header that its central directory does not list at its place: read in runs, an entry could be missed.
                LogConsole.Error("[ZipUtility.UnzipFile]: the entry '" + LogText.OneLine(entry.Name) + "' stands where the archive's central directory lists '" + LogText.OneLine(expected[index]) + "'");
                return false;
            }

            if (string.IsNullOrEmpty(entry.Name))
            {
                continue;
            }

            // A name that cannot be meant (a control character) or a link fails the archive; one that
            // would land outside the output folder is passed over.
            PathFault pathFault = UntrustedPath.CheckRelativeName(entry.Name);
            if (pathFault == PathFault.ControlCharacter || links.Contains(entry.Name))
            {
                fault = new ZipArchiveException(ZipFault.RefusedEntry, pathFault == PathFault.ControlCharacter
                    ? "the entry name '" + LogText.OneLine(entry.Name) + "' holds a control character"
                    : "the entry '" + entry.Name + "' is a symbolic link");
                LogConsole.Error("[ZipUtility.UnzipFile]: " + fault.Message);
                return false;
            }

            if (!callback.PreUnzip(entry))
            {
                continue;
            }

            string? target = pathFault == PathFault.None ? UntrustedPath.JoinInside(outputPath, entry.Name) : null;
            if (target == null)
            {
                LogConsole.Warning("[Zip]: entry outside the output folder not unzipped: " + LogText.OneLine(entry.Name));
                continue;
            }

            if (entry.IsDirectory ? !UnzipDirectory(target) : !UnzipFile(reader, entry, target, buffer, callback, budget, md5, out fault))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Writes the files and folders of <paramref name="_fileOrDirectoryArray"/> into a new archive at
    /// <paramref name="_outputPathName"/>, each folder with everything below it. Stops at the first
    /// path that does not exist or cannot be written; what was written before stays in the archive.
    /// </summary>
    /// <param name="_fileOrDirectoryArray">Files and folders, each at the top of the archive.</param>
    /// <param name="_outputPathName">The archive file, replaced when it exists; its folder must exist.</param>
    /// <param name="_zipCallback">Hears about every entry and the outcome; required.</param>
    /// <param name="_password">The archive password; null or empty for none.</param>
    /// <exception cref="IOException">The archive cannot be created, or a folder's subfolders cannot be listed.</exception>
    public static void Compress(string[]? _fileOrDirectoryArray, string? _outputPathName, IZipCallback? _zipCallback, string? _password)
    {
        if (_zipCallback == null)
        {
            LogConsole.Error("[Zip]: zip callback can not be null!");
            return;
        }

        if (_fileOrDirectoryArray == null || string.IsNullOrEmpty(_outputPathName))
        {
            _zipCallback.FinishAllZip(false);
            return;
        }

        bool result = true;
        using (var zipOutputStream = new ZipOutputStream(File.Create(_outputPathName)))
        {
            zipOutputStream.SetLevel(CompressLevel);
            if (!string.IsNullOrEmpty(_password))
            {
                zipOutputStream.Password = _password;
            }

            foreach (string path in _fileOrDirectoryArray)
            {
                bool written = Directory.Exists(path) ? CompressDirectory(path, string.Empty, zipOutputStream, _zipCallback)
                    : File.Exists(path) && CompressFile(path, string.Empty, zipOutputStream, _zipCallback);
                if (!written)
                {
                    result = false;
                    break;
                }
            }

            zipOutputStream.Finish();
        }

        _zipCallback.FinishAllZip(result);
    }

    private static bool UnzipDirectory(string target)
    {
        try
        {
            Directory.CreateDirectory(target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file of the same name came earlier in the archive.
            LogConsole.Error("[ZipUtility.UnzipFile]: " + e);
            return false;
        }
    }

    private static bool UnzipFile(ZipEntryReader reader, ZipEntry entry, string target, byte[] buffer, IUnzipCallback callback, UnpackBudget budget, IncrementalHash? md5, out ZipArchiveException? fault)
    {
        fault = null;
        FileStream? file = null;
        try
        {
            // Many zip tools write no folder entries: the folders are made from the file's own path,
            // which lies inside the output folder.
            string? folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            file = CreateFile(target);

            // Bounded by the size the entry declares, when it declares one, and always by the budget.
            // A declared size is taken from the budget whole, before a byte is written: an entry that
            // declares more than is left fails at once, and starves no pack unpacking beside it.
            long declared = entry.Size;
            if (declared >= 0 && !budget.TryTake(declared))
            {
                throw new ZipException($"the archive unpacks to more bytes than are left for it ({budget.Remaining} at {entry.Name})");
            }

            long written = 0;
            int read;
            while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += read;
                if (declared >= 0 && written > declared)
                {
                    throw new ZipException($"Size mismatch: {declared} expected, more inflated");
                }

                if (declared < 0 && !budget.TryTake(read))
                {
                    throw new ZipException($"the archive unpacks to more bytes than are left for it ({budget.Remaining} at {entry.Name})");
                }

                md5?.AppendData(buffer, 0, read);
                file.Write(buffer, 0, read);
            }

            if (md5 != null)
            {
                ((IUnpackedFileCallback)callback).Unpacked(new UnpackedFile(entry.Name, written, Convert.ToHexStringLower(md5.GetHashAndReset())));
            }

            callback.PostUnzip(entry);
            return true;
        }
        catch (Exception e)
        {
            // The archive's own faults say all in their message; anything else needs its trace.
            fault = e as ZipArchiveException;
            LogConsole.Error("[ZipUtility.UnzipFile]: " + (fault != null ? e.Message : e.ToString()));
            return false;
        }
        finally
        {
            file?.Dispose();
        }
    }

    // Created without a truncate: a truncated file's close starts its writeback at once, and the
    // folder unpacked into is fresh. A second entry of the same name still replaces the first.
    internal static FileStream CreateFile(string target)
    {
        try
        {
            return new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        }
        catch (IOException) when (File.Exists(target))
        {
            return new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        }
    }

    private static bool CompressFile(string _filePathName, string _parentRelPath, ZipOutputStream _zipOutputStream, IZipCallback _zipCallback)
    {
        ZipEntry entry;
        try
        {
            string fileName = Path.GetFileName(_filePathName);
            string entryName = string.IsNullOrEmpty(_parentRelPath) ? fileName : _parentRelPath + "/" + fileName;
#pragma warning disable RS0030 // An archive entry is stamped with the local time it was written.
            entry = new ZipEntry(entryName) { DateTime = DateTime.Now };
#pragma warning restore RS0030
            if (!_zipCallback.PreZip(entry))
            {
                return true;
            }

            byte[] bytes = File.ReadAllBytes(_filePathName);
            entry.Size = bytes.Length;

            // With the checksum known up front the local header carries sizes and checksum and no
            // data descriptor follows: the unpacker can then hand the inflater exactly the entry.
            var crc = new Crc32();
            crc.Update(bytes);
            entry.Crc = crc.Value;

            _zipOutputStream.PutNextEntry(entry);
            _zipOutputStream.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e)
        {
            LogConsole.Error("[ZipUtility.ZipFile]: " + e);
            return false;
        }

        _zipCallback.PostZip(entry);
        return true;
    }

    private static bool CompressDirectory(string _path, string _parentRelPath, ZipOutputStream _zipOutputStream, IZipCallback _zipCallback)
    {
        string folderName = Path.GetFileName(Path.TrimEndingDirectorySeparator(_path));
        string relPath = Path.Combine(_parentRelPath, folderName);
        ZipEntry entry;
        try
        {
#pragma warning disable RS0030 // An archive entry is stamped with the local time it was written.
            entry = new ZipEntry(relPath + "/") { DateTime = DateTime.Now, Size = 0 };
#pragma warning restore RS0030
            if (!_zipCallback.PreZip(entry))
            {
                return true;
            }

            _zipOutputStream.PutNextEntry(entry);
            _zipOutputStream.Flush();

            foreach (string file in Directory.GetFiles(_path))
            {
                if (file.EndsWith(".meta", StringComparison.Ordinal))
                {
                    LogConsole.Warning(file + " not to zip");
                    continue;
                }

                CompressFile(file, relPath, _zipOutputStream, _zipCallback);
            }
        }
        catch (Exception e)
        {
            LogConsole.Error("[ZipUtility.ZipDirectory]: " + e);
            return false;
        }

        foreach (string folder in Directory.GetDirectories(_path))
        {
            if (!CompressDirectory(folder, relPath, _zipOutputStream, _zipCallback))
            {
                return false;
            }
        }

        _zipCallback.PostZip(entry);
        return true;
    }
}
