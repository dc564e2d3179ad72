using ICSharpCode.SharpZipLib.Zip;
using TestSupport;

namespace Inner.Tests.ZipArchives;

/// <summary>Content and archives built inside the tests.</summary>
internal static class ZipFixtures
{
    /// <summary>Bytes that deflate cannot shrink.</summary>
    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Text-like bytes that deflate well.</summary>
    public static byte[] Text(int length, int seed)
    {
        var random = new Random(seed);
        string[] words = { "kitchen", "order", "table", "noodle", "soup", "guest", "coin", "chef", "tray" };
        var bytes = new byte[length];
        int i = 0;
        while (i < length)
        {
            foreach (char c in words[random.Next(words.Length)] + (random.Next(8) == 0 ? "\n" : " "))
            {
                if (i < length)
                {
                    bytes[i++] = (byte)c;
                }
            }
        }

        return bytes;
    }

    /// <summary>
    /// A tree with nested folders, an empty file, and files that are larger than every buffer
    /// of the reader, some compressible and some not.
    /// </summary>
    public static Dictionary<string, byte[]> PackTree() => new()
    {
        ["pack/config.json"] = "{\"ver\":3}"u8.ToArray(),
        ["pack/empty.txt"] = Array.Empty<byte>(),
        ["pack/art/atlas.png"] = Random(700_000, 1),
        ["pack/art/fx/spark.png"] = Random(3_000, 2),
        ["pack/text/story.txt"] = Text(900_000, 3),
        ["pack/text/names.txt"] = Text(5_000, 4),
    };

    public static void WriteTree(TempFolder folder, string under, Dictionary<string, byte[]> tree)
    {
        foreach (var (name, content) in tree)
        {
            folder.Write(Path.Combine(under, name), content);
        }
    }

    /// <summary>Every file below <paramref name="root"/>, by path relative to it with "/".</summary>
    public static Dictionary<string, byte[]> ReadTree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// An archive with the given entries written as named, without the library's name cleaning,
    /// the way a hostile or careless tool could write them. A name ending in "/" is a folder.
    /// </summary>
    public static byte[] RawArchive(string? password, params (string Name, byte[] Content)[] entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false, NameTransform = null })
        {
            if (password != null)
            {
                zip.Password = password;
            }

            foreach (var (name, content) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name) { Size = content.Length });
                zip.Write(content, 0, content.Length);
            }
        }

        return output.ToArray();
    }

    /// <summary>Entry names of an archive, in archive order.</summary>
    public static List<string> EntryNames(string archivePath)
    {
        var names = new List<string>();
        using var reader = new ZipInputStream(File.OpenRead(archivePath));
        while (reader.GetNextEntry() is { } entry)
        {
            names.Add(entry.Name);
        }

        return names;
    }
}
