using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace Launcher.Fuzz;

/// <summary>
/// The unpack roads of a downloaded pack: the archive file unpacked into a folder, split into runs
/// when its central directory allows it, under a budget; then unpacked as its bytes arrive, from
/// the directory read off its tail. A damaged archive may only fail the unpacking (a
/// <see cref="ZipException"/> handed to the end, or a false outcome; a failure with its cause);
/// whatever it holds, nothing is written outside the output folders, no link is made, the budget
/// holds, and the end is reported exactly once.
/// </summary>
public sealed class UnpackTarget : IFuzzTarget
{
    private const long Budget = 2 * 1024 * 1024;
    private const string ArchiveName = "pack.zip";

    private readonly Sandbox sandbox;

    /// <summary>A target that writes only below <paramref name="sandbox"/>.</summary>
    public UnpackTarget(Sandbox sandbox) => this.sandbox = sandbox;

    /// <inheritdoc />
    public string Name => "unpack";

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        sandbox.Reset();
        string archivePath = sandbox.PutBeside(ArchiveName, input);
        string output = Path.Combine(sandbox.Inside, "out");
        var callback = new CountingCallback();
        var budget = new UnpackBudget(Budget);
        int finishedCount = 0;
        Exception? outcome = null;
        void Finished(Exception? error)
        {
            finishedCount++;
            outcome = error;
        }

        // The launcher splits only archives of a megabyte or more; fuzzed archives are smaller, so
        // the runs are cut here as they would be in a large one.
        ZipArchiveLayout layout;
        using (var probe = File.OpenRead(archivePath))
        {
            layout = ZipArchiveLayout.Read(probe, maxParts: 3, minPartBytes: 0);
        }

        var archive = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (layout.Parts.Count > 1)
        {
            Directory.CreateDirectory(output);
            new ZipPartsUnpacking(archive, output, callback, FuzzSettings.ArchivePassword, budget, layout, Finished).Run(work => work());
        }
        else
        {
            Zip.DecompressFileInParts(archive, output, callback, FuzzSettings.ArchivePassword, budget, 3, work => work(), Finished);
        }

        if (finishedCount != 1)
        {
            throw new FuzzFault($"the end of the unpacking was reported {finishedCount} times");
        }

        if (outcome is not null and not ZipException)
        {
            throw new FuzzFault("the unpacking failed with an error other than a damaged archive's: " + outcome);
        }

        // Damage between entries comes instead of FinishAllUnzip; the archive's fault that stopped an
        // entry follows FinishAllUnzip(false) with its cause.
        bool faultAfterFailedFinish = outcome is ZipArchiveException && callback.Finishes == 1 && callback.Failed;
        int expectedFinishes = outcome == null || faultAfterFailedFinish ? 1 : 0;
        if (callback.Finishes != expectedFinishes)
        {
            throw new FuzzFault($"FinishAllUnzip was called {callback.Finishes} times, {expectedFinishes} expected");
        }

        Streamed(input);
        sandbox.CheckNothingEscaped(Path.Combine(sandbox.Root, ArchiveName));
        sandbox.CheckNoLinks();
        foreach (string folder in new[] { output, Path.Combine(sandbox.Inside, "streamed") })
        {
            long written = Directory.Exists(folder)
                ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length)
                : 0;
            if (written > Budget)
            {
                throw new FuzzFault($"{written} bytes were written under a budget of {Budget}");
            }
        }
    }

    // The road of an archive unpacked while it downloads: the directory from the tail alone.
    private void Streamed(byte[] input)
    {
        ZipCentralDirectory? directory;
        try
        {
            // A tail too short asks for more: the whole input is at hand, so a second try has it.
            if (!ZipCentralDirectory.TryRead(input.AsSpan(input.Length - Math.Min(input.Length, ZipCentralDirectory.LongestEndRecord)), input.Length, null, out directory, out int needed)
                && !ZipCentralDirectory.TryRead(input.AsSpan(input.Length - Math.Min(input.Length, needed)), input.Length, null, out directory, out _))
            {
                return;
            }
        }
        catch (ZipException)
        {
            // No readable directory: refused as damaged, as promised.
            return;
        }

        if (directory == null)
        {
            return;
        }

        StreamingUnpackResult result = StreamingUnpacker.Unpack(new MemoryStream(input, writable: false), directory, Path.Combine(sandbox.Inside, "streamed"), FuzzSettings.ArchivePassword, new UnpackBudget(Budget));
        if (result.Failure is not null and not ZipException and not IOException)
        {
            throw new FuzzFault("unpacking as the bytes arrive failed with an error other than a damaged archive's: " + result.Failure);
        }
    }

    private sealed class CountingCallback : IUnzipCallback
    {
        public int Finishes { get; private set; }

        public bool PreUnzip(ZipEntry entry) => true;

        public void PostUnzip(ZipEntry entry)
        {
        }

        public bool Failed { get; private set; }

        public void FinishAllUnzip(bool result)
        {
            Finishes++;
            Failed |= !result;
        }
    }
}
