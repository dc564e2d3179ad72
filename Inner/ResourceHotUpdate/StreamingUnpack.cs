using Bridge.Logger;
using Engine.Tasks;
using Framework.Inner;

/// <summary>
/// One pack's archive unpacked while its download writes it: a reader follows the download's cache
/// file front to back, on a thread of its own (it waits for bytes most of the time), and writes
/// every listed entry into the pack's unpacking folder as it arrives. Once the archive is whole, the
/// entries the reader has not reached go to runs on the unpack workers, and the reader stops after
/// the entry it is in. Anything out of the ordinary (the download starting the file over, a reader
/// or run failure, a failed download) abandons it: the archive is then unpacked from the complete
/// file as before, into a cleared folder.
/// </summary>
internal sealed class StreamingUnpack
{
    private const string UnzipHeader = "EditorResHotUpdate";
    private const string LogHeader = "AppResHotUpdate";

    private readonly object gate = new();
    private readonly AssetHotUpdateData pack;
    private readonly ZipCentralDirectory directory;
    private readonly string folder;
    private readonly string? password;
    private readonly UnpackBudget budget;
    private readonly HashSet<string> listed;
    private readonly UnpackHandOff handOff = new();
    private ArrivingFileStream? stream;
    private Task<StreamingUnpackResult>? task;
    private long written;
    private string? abandoned;

    public StreamingUnpack(AssetHotUpdateData pack, ZipCentralDirectory directory, string folder, string? password, UnpackBudget budget)
    {
        this.pack = pack;
        this.directory = directory;
        this.folder = folder;
        this.password = password;
        this.budget = budget;
        listed = new HashSet<string>(pack.MD5Codes.Select(c => c.fileName), StringComparer.Ordinal);
    }

    /// <summary>The reader's work once it has begun; null before the download's first data request.</summary>
    public Task<StreamingUnpackResult>? Work
    {
        get
        {
            lock (gate)
            {
                return task;
            }
        }
    }

    /// <summary>Why it was abandoned, or null while it holds.</summary>
    public string? Abandoned
    {
        get
        {
            lock (gate)
            {
                return abandoned;
            }
        }
    }

    /// <summary>A data request of the download began with <paramref name="kept"/> bytes of the cache file kept.</summary>
    public void Opened(string cachePath, long kept)
    {
        lock (gate)
        {
            if (abandoned != null)
            {
                return;
            }

            if (stream == null)
            {
                try
                {
                    stream = new ArrivingFileStream(cachePath, kept);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    abandoned = "the cache file cannot be followed: " + e.Message;
                    return;
                }

                written = kept;
                var reader = stream;
                task = OwnThreads.Run("unpack " + pack.AssetName + " as it arrives", () => Run(reader));
            }
            else if (kept < written)
            {
                AbandonLocked("the download started its file over");
            }
        }
    }

    /// <summary>The cache file holds <paramref name="length"/> bytes (any thread).</summary>
    public void Written(long length)
    {
        lock (gate)
        {
            if (length < written)
            {
                AbandonLocked("the download started its file over");
                return;
            }

            written = length;
            stream?.Arrived(length);
        }
    }

    /// <summary>
    /// Every byte of the archive is in <paramref name="archive"/> (the complete cache file; left
    /// open): the entries the reader has not reached go to runs on the unpack workers when they make
    /// two or more. Ends once the reader and the runs have ended, with the files of both; faulted
    /// when the reader was.
    /// </summary>
    public Task<StreamingUnpackResult> Finish(FileStream archive)
    {
        Task<StreamingUnpackResult> reading;
        lock (gate)
        {
            stream?.Complete();
            reading = task ?? throw new InvalidOperationException("the reader has not begun");
        }

        if (reading.IsCompleted)
        {
            return reading;
        }

        var runs = new TaskCompletionSource<StreamingUnpackResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var layout = StreamingUnpacker.HandOffRest(handOff, archive, directory, folder, password, budget, UnpackWorkers.Count, Zip.MinPartBytes, UnpackWorkers.Queue, Wanted, Written, runs.SetResult);
        if (layout == null)
        {
            return reading;
        }

        TamskLogger.Log(LogHeader, $"unzip {pack.AssetName}: the {layout.Parts.Sum(p => p.Names.Count)} entries not reached as it arrived go to {layout.Parts.Count} runs on the unpack workers.");
        return Task.WhenAll(reading, runs.Task).ContinueWith(_ => Joined(reading, runs.Task.Result), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Gives up: the reader stops at its next wait.</summary>
    public void Abandon(string why)
    {
        lock (gate)
        {
            AbandonLocked(why);
        }
    }

    private void AbandonLocked(string why)
    {
        abandoned ??= why;
        stream?.Fail(new IOException(why));
    }

    // The reader's outcome is awaited first: a reader that failed fails the whole, as without runs.
    private StreamingUnpackResult Joined(Task<StreamingUnpackResult> reading, StreamingUnpackResult runs)
    {
        var read = reading.GetAwaiter().GetResult();
        WarnPassedOver(runs.PassedOver);
        return new StreamingUnpackResult([.. read.Files, .. runs.Files], [.. read.PassedOver, .. runs.PassedOver], read.Failure ?? runs.Failure);
    }

    private bool Wanted(string name) => listed.Count == 0 || listed.Contains(name);

    private void Written(UnpackedFile file) => TamskLogger.Log(UnzipHeader, "unzip finished : " + file.Name);

    private void WarnPassedOver(IEnumerable<string> names)
    {
        foreach (string name in names)
        {
            TamskLogger.Warning(LogHeader, "unzip " + pack.AssetName + ": the entry " + name + " is not listed for the pack and is left out.");
        }
    }

    private StreamingUnpackResult Run(ArrivingFileStream reader)
    {
        using (reader)
        {
            var result = StreamingUnpacker.Unpack(reader, directory, folder, password, budget, Wanted, Written, handOff);
            WarnPassedOver(result.PassedOver);
            return result;
        }
    }
}
