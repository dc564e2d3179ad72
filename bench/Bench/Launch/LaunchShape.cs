using System.Globalization;

namespace Bench.Launch;

/// <summary>The generated content of one release: how many packs, how many bytes and files in all.</summary>
/// <param name="Packs">Generated packs (the game's own two packs come on top).</param>
/// <param name="TotalBytes">Unpacked bytes of all generated packs together.</param>
/// <param name="Files">Files of all generated packs together.</param>
/// <param name="Incompressible">Share of files with random content.</param>
public sealed record LaunchShape(int Packs, long TotalBytes, int Files, double Incompressible)
{
    private const double MB = 1024 * 1024;

    /// <summary>"8 packs, 256 MB, 2000 files".</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Packs} packs, {TotalBytes / MB:0.#} MB, {Files} files");
}
