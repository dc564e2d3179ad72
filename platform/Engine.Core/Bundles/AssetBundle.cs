using System.Text;
using Engine.Data;

namespace Engine.Bundles;

/// <summary>
/// A named set of assets in one file.
/// <para>
/// File format (all integers little-endian): the 8 ASCII bytes "TBUNDLE1"; an int32 entry count;
/// then per entry an int32 byte length and the UTF-8 bytes of its name, an int32 kind
/// (<see cref="AssetKind"/>), an int64 byte length and the entry's bytes. Names are unique.
/// A template entry holds the JSON text of an object tree, as template files do.
/// </para>
/// </summary>
public sealed class AssetBundle
{
    /// <summary>The magic bytes that open every bundle file.</summary>
    public static readonly byte[] Magic = "TBUNDLE1"u8.ToArray();

    /// <summary>The file extension of bundle files.</summary>
    public const string FileExtension = ".bundle";

    private readonly Dictionary<string, (AssetKind Kind, byte[] Data)> entries;
    private readonly Dictionary<string, ObjectTemplate> templates = new();

    private AssetBundle(Dictionary<string, (AssetKind, byte[])> entries) => this.entries = entries;

    /// <summary>The names of every asset, in file order.</summary>
    public IReadOnlyCollection<string> AssetNames => entries.Keys;

    /// <summary>
    /// Opens a bundle file, or an entry of a package archive named "ARCHIVE!/ENTRY" as on a device;
    /// null when it is missing or not a bundle.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return LoadFromMemory(ReadFileOrArchiveEntry(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Reads a bundle from its bytes; a damaged bundle is a <see cref="FormatException"/>.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            {
                throw new FormatException("The data is not an asset bundle (wrong magic bytes).");
            }

            int count = reader.ReadInt32();
            if (count < 0)
            {
                throw new FormatException("The asset bundle's entry count is negative.");
            }

            var entries = new Dictionary<string, (AssetKind, byte[])>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                int nameLength = reader.ReadInt32();
                string name = Encoding.UTF8.GetString(ReadExactly(reader, nameLength));
                var kind = (AssetKind)reader.ReadInt32();
                long length = reader.ReadInt64();
                if (length < 0 || length > bytes.Length)
                {
                    throw new FormatException($"The asset bundle entry '{name}' has an impossible length.");
                }

                if (!entries.TryAdd(name, (kind, ReadExactly(reader, (int)length))))
                {
                    throw new FormatException($"The asset bundle holds '{name}' twice.");
                }
            }

            return new AssetBundle(entries);
        }
        catch (EndOfStreamException)
        {
            throw new FormatException("The asset bundle is truncated.");
        }
    }

    /// <summary>Writes a bundle file's bytes from named assets.</summary>
    public static byte[] Write(IEnumerable<(string Name, AssetKind Kind, byte[] Data)> assets)
    {
        var list = assets.ToList();
        if (list.Select(a => a.Name).Distinct(StringComparer.Ordinal).Count() != list.Count)
        {
            throw new ArgumentException("Asset names in one bundle must be unique.", nameof(assets));
        }

        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(list.Count);
            foreach (var (name, kind, data) in list)
            {
                var nameBytes = Encoding.UTF8.GetBytes(name);
                writer.Write(nameBytes.Length);
                writer.Write(nameBytes);
                writer.Write((int)kind);
                writer.Write((long)data.Length);
                writer.Write(data);
            }
        }

        return stream.ToArray();
    }

    /// <summary>Whether an asset of that name is in the bundle.</summary>
    public bool Contains(string name) => entries.ContainsKey(name);

    /// <summary>The object template of that name, or null when the bundle has none.</summary>
    public ObjectTemplate? LoadTemplate(string name)
    {
        if (templates.TryGetValue(name, out var cached))
        {
            return cached;
        }

        if (!entries.TryGetValue(name, out var entry) || entry.Kind != AssetKind.Template)
        {
            return null;
        }

        var template = ObjectTemplate.Parse(name, Encoding.UTF8.GetString(entry.Data));
        templates[name] = template;
        return template;
    }

    /// <summary>The raw bytes of an asset, or null.</summary>
    public byte[]? LoadBytes(string name) => entries.TryGetValue(name, out var e) ? e.Data : null;

    private static byte[] ReadFileOrArchiveEntry(string path)
    {
        int bang = path.IndexOf("!/", StringComparison.Ordinal);
        if (bang > 0 && !File.Exists(path) && File.Exists(path[..bang]))
        {
            return Web.PackageArchive.ReadEntry(path[..bang], path[(bang + 2)..]);
        }

        return File.ReadAllBytes(path);
    }

    private static byte[] ReadExactly(BinaryReader reader, int count)
    {
        if (count < 0)
        {
            throw new FormatException("The asset bundle has a negative length.");
        }

        var data = reader.ReadBytes(count);
        if (data.Length != count)
        {
            throw new EndOfStreamException();
        }

        return data;
    }
}
