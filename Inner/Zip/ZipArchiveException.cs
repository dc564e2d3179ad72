using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// An archive that cannot be read, with the cause told apart: damage, a wrong or missing password,
/// or a format this launcher does not read. The message names the entry where it showed and is
/// complete for a log: no stack trace says more about an archive.
/// </summary>
public sealed class ZipArchiveException : ZipException
{
    /// <summary>Makes the error of <paramref name="fault"/>.</summary>
    public ZipArchiveException(ZipFault fault, string message)
        : base(message)
    {
        Fault = fault;
    }

    /// <summary>Why the archive cannot be read.</summary>
    public ZipFault Fault { get; }
}
