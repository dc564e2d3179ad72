using Framework.Inner;

/// <summary>
/// An archive's tail as one transfer of a pack fetched it, handed to the next so that the tail is
/// fetched once: the central directory it gave, or null with <see cref="Why"/> it gave none.
/// </summary>
internal sealed record ArchiveTail(ZipCentralDirectory? Directory, string Why);
