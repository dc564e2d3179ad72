namespace Launcher.Tools.PackTool;

/// <summary>One file of a release tree to be in the object store.</summary>
/// <param name="RelativePath">Its path below the tree's root, with "/" separators.</param>
/// <param name="LocalPath">The file.</param>
/// <param name="Stage">Which kind of file it is, which fixes when it goes.</param>
/// <param name="Size">Its length.</param>
/// <param name="Md5Hex">Its MD5, lower-case hex, how the store's copy is recognised.</param>
public sealed record UploadItem(string RelativePath, string LocalPath, UploadStage Stage, long Size, string Md5Hex)
{
    /// <summary>
    /// Archives keep their name for the same bytes for ever, so any cache may keep them for a year
    /// without asking again. A manifest and its signature change together under the same names: a
    /// cache must ask the store each time, or it could serve one without the other.
    /// </summary>
    public string CacheControl => Stage == UploadStage.Archive ? "public, max-age=31536000, immutable" : "no-cache";

    /// <summary>The media type the store serves it with.</summary>
    public string ContentType => Stage switch
    {
        UploadStage.Archive => "application/zip",
        UploadStage.Signature => "application/octet-stream",
        _ => RelativePath.EndsWith(".sig", StringComparison.Ordinal) ? "application/octet-stream" : "application/json",
    };
}
