using System.Text;

namespace Bench.Data;

/// <summary>
/// Writes resource packs of deterministic content that looks like a game's: a mix of
/// incompressible files (textures, sounds) and compressible ones (tables, scripts, texts), from a
/// few bytes to about a megabyte, in nested folders. The same options give the same bytes.
/// </summary>
public sealed class PackDataGenerator
{
    private static readonly string[] Folders = { "art", "art/ui", "art/fx", "audio", "data", "data/levels", "DataAssets", "HotUpdateDlls" };
    private static readonly string[] Words =
    {
        "kitchen", "order", "table", "noodle", "soup", "guest", "coin", "chef", "tray", "level", "reward", "upgrade",
        "dumpling", "tea", "waiter", "menu", "price", "speed", "combo", "star", "id", "name", "count", "time",
    };

    private readonly int packCount;
    private readonly long bytesPerPack;
    private readonly int filesPerPack;
    private readonly double incompressibleShare;

    public PackDataGenerator(int packCount, long bytesPerPack, int totalFiles, double incompressibleShare)
    {
        this.packCount = packCount;
        this.bytesPerPack = bytesPerPack;
        filesPerPack = Math.Max(1, totalFiles / packCount);
        this.incompressibleShare = incompressibleShare;
    }

    /// <summary>Writes every pack below <paramref name="root"/>; the archives are not written here.</summary>
    public IReadOnlyList<PackData> Write(string root)
    {
        var packs = new PackData[packCount];
        Parallel.For(0, packCount, i => packs[i] = WritePack(root, i));
        return packs;
    }

    private PackData WritePack(string root, int index)
    {
        string name = "pack" + index;
        string folder = Path.Combine(root, "src", name);
        var random = new Random(1000 + index);

        // Log-uniform weights: many small files, a few large ones, scaled to the pack's size.
        double[] weights = Enumerable.Range(0, filesPerPack).Select(_ => Math.Exp(random.NextDouble() * Math.Log(400))).ToArray();
        double scale = bytesPerPack / weights.Sum();
        long total = 0;
        for (int f = 0; f < filesPerPack; f++)
        {
            int length = Math.Max(1, (int)(weights[f] * scale));
            bool incompressible = random.NextDouble() < incompressibleShare;
            string extension = incompressible ? (f % 2 == 0 ? ".png" : ".ogg") : (f % 3 == 0 ? ".json" : f % 3 == 1 ? ".txt" : ".bytes");
            string path = Path.Combine(folder, Folders[f % Folders.Length], $"item{f:D4}{extension}");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, incompressible ? RandomBytes(random, length) : TableText(random, length));
            total += length;
        }

        return new PackData(name, folder, Path.Combine(root, name + ".zip"), filesPerPack, total);
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    // Rows of words and numbers, like exported game tables: deflate shrinks them about fourfold.
    private static byte[] TableText(Random random, int length)
    {
        var text = new StringBuilder(length + 64);
        while (text.Length < length)
        {
            text.Append(Words[random.Next(Words.Length)]).Append(',')
                .Append(random.Next(100_000)).Append(',')
                .Append(Words[random.Next(Words.Length)]).Append('_').Append(random.Next(64)).Append(',')
                .Append(random.NextDouble().ToString("F3", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }

        return Encoding.ASCII.GetBytes(text.ToString(0, length));
    }
}
