namespace Bench.Launch;

/// <summary>A pack that a first start downloads: its archive in the release tree and its digest list.</summary>
/// <param name="Name">The pack's name, also its folder in the data folder.</param>
/// <param name="Archive">The archive file that nginx serves.</param>
/// <param name="Url">Where the App fetches it.</param>
/// <param name="ArchiveBytes">The archive's size.</param>
/// <param name="Codes">Each file relative to the pack's folder with its MD5.</param>
public sealed record DownloadedPack(string Name, string Archive, string Url, long ArchiveBytes, IReadOnlyList<File2MD5Code> Codes);
