using Engine;
using Framework.Inner;

/// <summary>
/// The MD5 of every file the unpacker wrote in this start, by pack, taken from the bytes as they
/// were written: verification compares these instead of reading the files back. Only a pack put
/// in place in this start has any; a file the unpacker did not write (one kept from the installed
/// pack) has none and is read. Nothing outlives the update, so a warm start reads every file.
/// </summary>
internal static class WrittenDigests
{
    private static readonly HostSlot<Dictionary<string, IReadOnlyDictionary<string, string>>> ByPack = new(() => new(StringComparer.Ordinal));

    /// <summary>The pack's new folder is in place, written with these digests.</summary>
    public static void Installed(string pack, IReadOnlyDictionary<string, string>? digests)
    {
        if (digests == null || digests.Count == 0)
        {
            ByPack.Value.Remove(pack);
        }
        else
        {
            ByPack.Value[pack] = digests;
        }
    }

    /// <summary>The pack's folder may change: what was written before no longer tells what is there.</summary>
    public static void Forget(string pack) => ByPack.Value.Remove(pack);

    /// <summary>Forgets every pack.</summary>
    public static void Clear() => ByPack.Value.Clear();

    /// <summary>The digests of an unpacking's files by name; a name written twice keeps its last.</summary>
    public static IReadOnlyDictionary<string, string> ByName(IEnumerable<UnpackedFile> files)
    {
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            byName[file.Name] = file.Md5;
        }

        return byName;
    }

    /// <summary>The digests of the pack's files written in this start; null when it has none.</summary>
    public static IReadOnlyDictionary<string, string>? Of(string pack) => ByPack.Value.GetValueOrDefault(pack);
}
