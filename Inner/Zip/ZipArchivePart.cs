namespace Framework.Inner;

/// <summary>A run of consecutive entries of an archive: where its first local header starts, and the entries' names in order.</summary>
internal sealed record ZipArchivePart(long Start, IReadOnlyList<string> Names);
