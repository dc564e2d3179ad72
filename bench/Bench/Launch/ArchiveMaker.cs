namespace Bench.Launch;

/// <summary>Which program wrote the archives a world serves.</summary>
public enum ArchiveMaker
{
    /// <summary>Our pack tool (sizes and checksum in every local header, no data descriptors).</summary>
    PackTool,

    /// <summary>Info-ZIP <c>zip -r -P</c>: folder entries, a data descriptor after every encrypted entry.</summary>
    InfoZip,

    /// <summary>Info-ZIP <c>zip -r -D -P</c>: the same without folder entries.</summary>
    InfoZipWithoutFolders,
}
