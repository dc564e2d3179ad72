using Bridge.FileSystem;

/// <summary>
/// The digests of every listed file of the packs to verify, computed on worker threads in list
/// order, all packs in one queue, while the main thread takes them in that order. The workers
/// never wait for the frames: a frame that rests, or a pack's end, leaves them busy with the files
/// after. A file written in this start is not read (its digest from the writing is used), and a
/// pack that has failed is not read further.
/// </summary>
internal sealed class VerificationHashing : IDisposable
{
    private readonly Item[] items;
    private readonly FileCheck?[] results;
    private readonly int[] packStarts;
    private readonly bool[] packStopped;
    private readonly bool[] hasFolder;
    private int next = -1;
    private volatile bool disposed;

    /// <summary>Starts hashing the files of <paramref name="packs"/> (a pack without a folder has none to hash).</summary>
    public VerificationHashing(string dataFolder, IReadOnlyList<AssetHotUpdateData> packs)
    {
        var list = new List<Item>();
        packStarts = new int[packs.Count + 1];
        packStopped = new bool[packs.Count];
        hasFolder = new bool[packs.Count];
        for (int p = 0; p < packs.Count; p++)
        {
            packStarts[p] = list.Count;
            var pack = packs[p];
            if (UntrustedPath.PackFolder(dataFolder, pack.AssetName) is not { } folder || !FileSystem.Current.DirectoryExist(folder))
            {
                continue;
            }

            hasFolder[p] = true;
            var written = WrittenDigests.Of(pack.AssetName!);
            foreach (var code in pack.MD5Codes)
            {
                // Paths are made by the workers: thousands of them would take a long frame here.
                list.Add(new Item(p, folder, code.fileName, written));
            }
        }

        packStarts[packs.Count] = list.Count;
        items = list.ToArray();
        results = new FileCheck?[items.Length];
        int workers = Math.Min(Math.Max(Environment.ProcessorCount - 1, 1), items.Length);
        for (int w = 0; w < workers; w++)
        {
            Task.Run(Work);
        }
    }

    /// <summary>Whether the <paramref name="pack"/>-th pack has a folder to check.</summary>
    public bool HasFolder(int pack) => hasFolder[pack];

    /// <summary>The check of the <paramref name="file"/>-th listed file of the <paramref name="pack"/>-th pack; null until it is ready.</summary>
    public FileCheck? Result(int pack, int file) => Volatile.Read(ref results[packStarts[pack] + file]);

    /// <summary>The pack has failed: its files still queued are not read.</summary>
    public void StopPack(int pack) => Volatile.Write(ref packStopped[pack], true);

    /// <summary>Stops the workers at their next file.</summary>
    public void Dispose() => disposed = true;

    private void Work()
    {
        int i;
        while (!disposed && (i = Interlocked.Increment(ref next)) < items.Length)
        {
            var item = items[i];
            Volatile.Write(ref results[i], Volatile.Read(ref packStopped[item.Pack]) ? FileCheck.Skipped : Check(item));
        }
    }

    // A file written in this start is not read again: the digest taken while writing it is of the
    // bytes that reached the file, so a fault in the writing still fails the check. Any other file
    // is opened at once, without asking first whether it is there: a missing one fails to open.
    private static FileCheck Check(Item item)
    {
        string? path = null;
        try
        {
            path = UntrustedPath.Resolve(item.Folder, item.FileName);
            if (path == null)
            {
                return FileCheck.Outside;
            }

            if (item.Written?.GetValueOrDefault(item.FileName) is { } written)
            {
                return FileSystem.Current.FileExist(path) ? new FileCheck(written, null) : FileCheck.Missing;
            }

            return new FileCheck(ExtensionForMD5.GetMD5HashFromFile(path), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileCheck.Missing;
        }
        catch (Exception e)
        {
            // A folder in the file's place is missing too; whatever else stops the read, the file
            // counts as unreadable. A worker never ends the process.
            return e is UnauthorizedAccessException && path != null && Directory.Exists(path) ? FileCheck.Missing : new FileCheck(null, e);
        }
    }

    // Folder: the pack's folder, checked once for the pack.
    private readonly record struct Item(int Pack, string Folder, string FileName, IReadOnlyDictionary<string, string>? Written);
}
