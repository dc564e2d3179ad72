/*
 * Records what a zip or unzip run tells its callback, so that tests can check the order and the
 * result. Both classes turn each call into a line in Calls and ask an optional predicate whether
 * to take an entry; Finishes reads the results back from those lines. Calls is a plain list
 * without a lock, so one instance suits calls from one thread at a time.
 */
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace Inner.Tests.ZipArchives;

/// <summary>An unzip callback that records its calls as "pre NAME", "post NAME", "finish True".</summary>
internal sealed class RecordingUnzipCallback : IUnzipCallback
{
    private readonly Func<ZipEntry, bool> accept;

    public RecordingUnzipCallback(Func<ZipEntry, bool>? accept = null)
    {
        this.accept = accept ?? (_ => true);
    }

    public List<string> Calls { get; } = new();

    public IEnumerable<bool> Finishes => Calls.Where(c => c.StartsWith("finish ", StringComparison.Ordinal)).Select(c => c == "finish True");

    public bool PreUnzip(ZipEntry entry)
    {
        // Written before the predicate is asked, so a refused entry still leaves its pre line.
        Calls.Add("pre " + entry.Name);
        return accept(entry);
    }

    public void PostUnzip(ZipEntry entry) => Calls.Add("post " + entry.Name);

    public void FinishAllUnzip(bool result) => Calls.Add("finish " + result);
}

/// <summary>A zip callback that records its calls as "pre NAME", "post NAME", "finish True".</summary>
internal sealed class RecordingZipCallback : IZipCallback
{
    private readonly Func<ZipEntry, bool> accept;

    public RecordingZipCallback(Func<ZipEntry, bool>? accept = null)
    {
        this.accept = accept ?? (_ => true);
    }

    public List<string> Calls { get; } = new();

    public IEnumerable<bool> Finishes => Calls.Where(c => c.StartsWith("finish ", StringComparison.Ordinal)).Select(c => c == "finish True");

    public bool PreZip(ZipEntry entry)
    {
        Calls.Add("pre " + entry.Name);
        return accept(entry);
    }

    public void PostZip(ZipEntry entry) => Calls.Add("post " + entry.Name);

    public void FinishAllZip(bool result) => Calls.Add("finish " + result);
}
