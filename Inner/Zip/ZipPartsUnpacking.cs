namespace Framework.Inner;

/// <summary>
/// One archive unpacked in runs of entries side by side, each run with a reader of its own over
/// the shared file handle. The run that ends last reports for all of them, and closes the archive
/// unless it is to be left open.
/// </summary>
internal sealed class ZipPartsUnpacking
{
    private readonly FileStream archive;
    private readonly string outputPath;
    private readonly IUnzipCallback callback;
    private readonly string? password;
    private readonly UnpackBudget budget;
    private readonly ZipArchiveLayout layout;
    private readonly Action<Exception?> finished;
    private readonly bool leaveOpen;
    private int running;
    private volatile bool failed;
    private Exception? error;
    private ZipArchiveException? fault;

    public ZipPartsUnpacking(FileStream archive, string outputPath, IUnzipCallback callback, string? password, UnpackBudget budget, ZipArchiveLayout layout, Action<Exception?> finished, bool leaveOpen = false)
    {
        this.archive = archive;
        this.outputPath = outputPath;
        this.callback = callback;
        this.password = password;
        this.budget = budget;
        this.layout = layout;
        this.finished = finished;
        this.leaveOpen = leaveOpen;
        running = layout.Parts.Count;
    }

    /// <summary>Queues every run but the first, then unpacks the first on this thread.</summary>
    public void Run(Action<Action> queue)
    {
        for (int i = 1; i < layout.Parts.Count; i++)
        {
            var part = layout.Parts[i];
            queue(() => RunPart(part));
        }

        RunPart(layout.Parts[0]);
    }

    private void RunPart(ZipArchivePart part)
    {
        try
        {
            if (!failed)
            {
                using var reader = new ZipEntryReader(new FileRangeStream(archive.SafeFileHandle, part.Start), password, ZipDecryption.Fast, layout.Directory, part.Start, layout.Names);
                if (!Zip.UnzipEntries(reader, outputPath, callback, layout.Links, budget, part.Names, () => failed, out var partFault))
                {
                    if (partFault != null)
                    {
                        Interlocked.CompareExchange(ref fault, partFault, null);
                    }

                    failed = true;
                }
            }
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref error, e, null);
            failed = true;
        }
        finally
        {
            if (Interlocked.Decrement(ref running) == 0)
            {
                Finish();
            }
        }
    }

    private void Finish()
    {
        if (!leaveOpen)
        {
            archive.Dispose();
        }

        Exception? outcome = Volatile.Read(ref error);
        if (outcome == null)
        {
            try
            {
                callback.FinishAllUnzip(!failed);
                outcome = failed ? Volatile.Read(ref fault) : null;
            }
            catch (Exception e)
            {
                outcome = e;
            }
        }

        finished(outcome);
    }
}
