using System.Globalization;

namespace Launcher.Tools.PackTool;

/// <summary>
/// The releases a release tree has published for one platform and version, as its history folder
/// keeps them ("history/{sequence}.json"), oldest first.
/// </summary>
public static class ReleaseHistory
{
    /// <summary>Every manifest in the history, by sequence; files that are not manifests are left out.</summary>
    public static IReadOnlyList<HistoryEntry> Read(string releaseRoot, string platformName, int versionCode) =>
        ReadFolder(Path.GetDirectoryName(ReleaseLayout.Under(Path.GetFullPath(releaseRoot), ReleaseLayout.HistoryPath(platformName, versionCode, 1)))!);

    /// <summary>Every manifest in the history folder <paramref name="folder"/>, by sequence.</summary>
    public static IReadOnlyList<HistoryEntry> ReadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var entries = new List<HistoryEntry>();
        foreach (string file in Directory.EnumerateFiles(folder, "*.json"))
        {
            if (int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out int sequence)
                && ReleaseSequence.Read(file) is HotUpdateConfig config
                && config.HotUpdateVersion == sequence)
            {
                entries.Add(new HistoryEntry(sequence, file, config, new DateTimeOffset(File.GetLastWriteTimeUtc(file), TimeSpan.Zero)));
            }
        }

        return entries.OrderBy(e => e.Sequence).ToList();
    }

    /// <summary>The sequences of <paramref name="entries"/> as a sentence's end: "1, 2 and 5", or null when there are none.</summary>
    public static string? Sequences(IReadOnlyList<HistoryEntry> entries) => entries.Count switch
    {
        0 => null,
        1 => entries[0].Sequence.ToString(CultureInfo.InvariantCulture),
        _ => string.Join(", ", entries.SkipLast(1).Select(e => e.Sequence.ToString(CultureInfo.InvariantCulture)))
            + " and " + entries[^1].Sequence.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The history as lines: per release its sequence, time, content labels and what changed from the
    /// release before it; the one the tree serves now is marked.
    /// </summary>
    public static IEnumerable<string> Lines(IReadOnlyList<HistoryEntry> entries, int? liveSequence)
    {
        HotUpdateConfig? before = null;
        for (int i = 0; i < entries.Count; i++)
        {
            HistoryEntry entry = entries[i];
            string live = entry.Sequence == liveSequence ? "  (live)" : string.Empty;
            string time = entry.Time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture);
            yield return string.Create(CultureInfo.InvariantCulture, $"release {entry.Sequence}  {time}{live}");
            yield return "  packs:   " + string.Join(", ", entry.Config.AllNormalAssets.Select(p => p.FolderName));
            string changed = before == null ? "the first release in the history" : Changes(ReleaseReport.Compare(before, entry.Config, WholeArchiveFetch.Instance));
            HistoryEntry? again = entries.Take(i).LastOrDefault(e => e.Config != before && ReleaseSequence.SameRelease(e.Config, entry.Config));
            yield return "  changed: " + changed + (again == null ? string.Empty : string.Create(CultureInfo.InvariantCulture, $" (the content of release {again.Sequence} again)"));
            before = entry.Config;
        }
    }

    private static string Changes(ReleaseReport report)
    {
        var parts = new List<string>();
        foreach (PackChangeKind kind in new[] { PackChangeKind.Changed, PackChangeKind.Added, PackChangeKind.Removed })
        {
            var names = report.Packs.Where(p => p.Kind == kind).Select(p => p.Name).ToList();
            if (names.Count > 0)
            {
                parts.Add(kind.ToString().ToLowerInvariant() + " " + string.Join(", ", names));
            }
        }

        return parts.Count > 0 ? string.Join("; ", parts) : "nothing (the same content again)";
    }
}
