using System.Globalization;

namespace Bench.Launch;

/// <summary>The generated content of one release: how many packs, how many bytes and files in all.</summary>
/// <param name="Packs">Generated packs (the game's own two packs come on top).</param>
/// <param name="TotalBytes">Unpacked bytes of all generated packs together.</param>
/// <param name="Files">Files of all generated packs together.</param>
/// <param name="Incompressible">Share of files with random content.</param>
/// <param name="Archives">Which program writes the archives the release serves.</param>
public sealed record LaunchShape(int Packs, long TotalBytes, int Files, double Incompressible, ArchiveMaker Archives = ArchiveMaker.PackTool)
{
    private const double MB = 1024 * 1024;

    /// <summary>"8 packs, 256 MB, 2000 files, archives by zip -P".</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Packs} packs, {TotalBytes / MB:0.#} MB, {Files} files, archives by {Name(Archives)}");

    /// <summary>"our pack tool", "zip -P", "zip -D -P".</summary>
    public static string Name(ArchiveMaker maker) => maker switch
    {
        ArchiveMaker.InfoZip => "`zip -P`",
        ArchiveMaker.InfoZipWithoutFolders => "`zip -D -P`",
        _ => "our pack tool",
    };

    /// <summary>The option value that names <paramref name="maker"/>: "pack-tool", "zip", "zip-D".</summary>
    public static string OptionValue(ArchiveMaker maker) => maker switch
    {
        ArchiveMaker.InfoZip => "zip",
        ArchiveMaker.InfoZipWithoutFolders => "zip-D",
        _ => "pack-tool",
    };

    /// <summary>Reads an option value back; null when it names no maker.</summary>
    public static ArchiveMaker? FromOption(string value) =>
        Enum.GetValues<ArchiveMaker>().Cast<ArchiveMaker?>().FirstOrDefault(m => OptionValue(m!.Value) == value);
}
