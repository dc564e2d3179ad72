using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace Bench.Infrastructure;

/// <summary>An unzip callback that logs nothing and keeps the result: our unpacking without the App's log lines.</summary>
public sealed class QuietUnzipCallback : IUnzipCallback
{
    /// <summary>The result handed to <see cref="FinishAllUnzip"/>; null before.</summary>
    public bool? Result { get; private set; }

    /// <inheritdoc />
    public bool PreUnzip(ZipEntry entry) => true;

    /// <inheritdoc />
    public void PostUnzip(ZipEntry entry)
    {
    }

    /// <inheritdoc />
    public void FinishAllUnzip(bool result) => Result = result;
}
