using System.Buffers;
using System.Security.Cryptography;
using Engine.Logging;

namespace Framework.Inner;

/// <summary>
/// Unpacks an archive while its bytes arrive, in archive order, into a fresh folder: each entry is
/// decrypted, inflated, written and hashed (the MD5 of the bytes written) as it comes. The central
/// directory, read first from the archive's tail, says what is to come, so the bytes are read once,
/// front to back, never sought, and each local header must be the entry the directory lists next.
/// Memory is the reader's buffer, one copy buffer and one inflater, whatever the archive's size.
/// </summary>
internal static class StreamingUnpacker
{
    private const int CopyBufferSize = 128 * 1024;

    /// <summary>
    /// Unpacks <paramref name="archive"/> (from its first byte; closed at the end) into
    /// <paramref name="outputFolder"/>, which must be missing or empty. Runs on the calling thread
    /// and waits there for bytes that have not arrived yet.
    /// </summary>
    /// <param name="archive">The archive's bytes in order: a stream, or an <see cref="ArrivingFileStream"/> over a download's file.</param>
    /// <param name="directory">The archive's central directory (<see cref="ZipCentralDirectory.TryRead"/> on its tail).</param>
    /// <param name="outputFolder">A fresh folder; files are created in it without a truncate.</param>
    /// <param name="password">The archive password; null or empty for none.</param>
    /// <param name="budget">What may be written in all.</param>
    /// <param name="wanted">Which files to write (a pack's listed files); null for all. Folders are always made.</param>
    /// <param name="written">Hears of each file once its last byte is written and checked, on the calling thread.</param>
    /// <param name="handOff">Where runs may take over the entries not yet begun (<see cref="HandOffRest"/>): the reader then stops, succeeding with the files it wrote.</param>
    /// <exception cref="OperationCanceledException">The arriving file's reader was cancelled while it waited.</exception>
    public static StreamingUnpackResult Unpack(Stream archive, ZipCentralDirectory directory, string outputFolder, string? password, UnpackBudget budget, Func<string, bool>? wanted = null, Action<UnpackedFile>? written = null, UnpackHandOff? handOff = null)
    {
        var files = new List<UnpackedFile>();
        var passedOver = new List<string>();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            using var reader = new ZipEntryReader(archive, password, ZipDecryption.Fast, directory, 0);
            if (Directory.Exists(outputFolder) && Directory.EnumerateFileSystemEntries(outputFolder).Any())
            {
                return new StreamingUnpackResult(files, passedOver, new IOException($"the folder '{outputFolder}' is not empty: an archive unpacks as it arrives only into a fresh folder"));
            }

            if (directory.Entries.Count > 0 && directory.Entries.Min(e => e.Offset) != 0)
            {
                throw Damaged("its first entry does not start it");
            }

            Directory.CreateDirectory(outputFolder);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int index = 0;
            foreach (var listed in directory.Entries.OrderBy(e => e.Offset))
            {
                if (handOff?.TryBegin(index++) == false)
                {
                    break;
                }

                var entry = reader.NextEntry() ?? throw Damaged($"it ends before its entry '{listed.Name}'");
                if (!string.Equals(entry.Name, listed.Name, StringComparison.Ordinal))
                {
                    throw Damaged($"the entry '{entry.Name}' stands where its central directory lists '{listed.Name}'");
                }

                if (entry.Name.Length == 0)
                {
                    continue;
                }

                PathFault fault = UntrustedPath.CheckRelativeName(entry.Name);
                if (fault == PathFault.ControlCharacter || listed.IsLink)
                {
                    throw new ZipArchiveException(ZipFault.RefusedEntry, fault == PathFault.ControlCharacter
                        ? $"the entry name '{LogText.OneLine(entry.Name)}' holds a control character"
                        : $"the entry '{entry.Name}' is a symbolic link");
                }

                string? target = fault == PathFault.None ? UntrustedPath.JoinInside(outputFolder, entry.Name) : null;
                if (target == null || (!entry.IsDirectory && wanted?.Invoke(entry.Name) == false))
                {
                    passedOver.Add(entry.Name);
                    continue;
                }

                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                // A declared size is taken whole before a byte is written (the reader never gives more).
                if (entry.Size >= 0 && !budget.TryTake(entry.Size))
                {
                    throw new IOException($"the archive unpacks to more bytes than are left for it ({budget.Remaining} at {entry.Name})");
                }

                var file = Write(reader, entry.Name, target, buffer, md5, entry.Size >= 0 ? null : budget);
                files.Add(file);
                written?.Invoke(file);
            }

            return new StreamingUnpackResult(files, passedOver, null);
        }
        catch (Exception e) when (e is ZipArchiveException or IOException or UnauthorizedAccessException)
        {
            return new StreamingUnpackResult(files, passedOver, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Once the archive is whole in <paramref name="archive"/>, gives the entries that the reader of
    /// <paramref name="handOff"/> has not begun to runs of entries side by side, as
    /// <see cref="Zip.DecompressParts"/> unpacks them, and stops the reader after the entry it is in.
    /// Null, starting nothing and leaving the reader to read on, when what is left makes fewer than
    /// two runs or cannot be cut into runs. The runs write into the reader's folder and pass over,
    /// write and report each entry as the reader does (<paramref name="wanted"/> and
    /// <paramref name="written"/> are the reader's, now called from several threads); the archive
    /// stays open.
    /// </summary>
    /// <param name="handOff">The hand-off the reader was given.</param>
    /// <param name="archive">The whole archive, read by position; left open.</param>
    /// <param name="directory">The central directory the reader follows.</param>
    /// <param name="outputFolder">The reader's folder.</param>
    /// <param name="password">The archive password; null or empty for none.</param>
    /// <param name="budget">The reader's budget.</param>
    /// <param name="maxParts">How many runs at most, such as the number of workers.</param>
    /// <param name="minPartBytes">The least stored data of a run.</param>
    /// <param name="queue">Runs a work item on a worker: every run goes there, none on the calling thread.</param>
    /// <param name="wanted">Which files to write; null for all.</param>
    /// <param name="written">Hears of each file once its last byte is written and checked.</param>
    /// <param name="finished">Hears once, when the last run has ended, what the runs wrote and why they failed, if they did.</param>
    /// <returns>The runs started, or null.</returns>
    public static ZipArchiveLayout? HandOffRest(UnpackHandOff handOff, FileStream archive, ZipCentralDirectory directory, string outputFolder, string? password, UnpackBudget budget, int maxParts, long minPartBytes, Action<Action> queue, Func<string, bool>? wanted, Action<UnpackedFile>? written, Action<StreamingUnpackResult> finished)
    {
        var layout = handOff.TakeOver(from =>
        {
            var rest = ZipArchiveLayout.OfRest(directory, from, maxParts, minPartBytes);
            return rest.Parts.Count > 1 ? rest : null;
        });
        if (layout == null)
        {
            return null;
        }

        var callback = new HandedOffRunsCallback(outputFolder, wanted, written);
        queue(() => Zip.DecompressParts(archive, outputFolder, callback, password, budget, layout, queue, error =>
        {
            // A fault outside the archive (the disk, the budget) is logged where it happened and leaves the runs unfinished.
            var failure = error ?? (callback.Succeeded ? null : new IOException("not every entry was unpacked by the runs that took over"));
            finished(new StreamingUnpackResult(callback.Files.ToList(), callback.PassedOver.ToList(), failure));
        }, leaveOpen: true));
        return layout;
    }

    private static UnpackedFile Write(ZipEntryReader reader, string name, string target, byte[] buffer, IncrementalHash md5, UnpackBudget? budget)
    {
        string? folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        long size = 0;
        using (var file = Zip.CreateFile(target))
        {
            int read;
            while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (budget?.TryTake(read) == false)
                {
                    throw new IOException($"the archive unpacks to more bytes than are left for it ({budget.Remaining} at {name})");
                }

                md5.AppendData(buffer, 0, read);
                file.Write(buffer, 0, read);
                size += read;
            }
        }

        return new UnpackedFile(name, size, Convert.ToHexStringLower(md5.GetHashAndReset()));
    }

    private static ZipArchiveException Damaged(string why) => new(ZipFault.Damaged, "the archive is damaged: " + why);
}
