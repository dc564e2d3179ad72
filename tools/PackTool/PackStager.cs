using Engine.Bundles;
using Engine.Logging;
using Launcher.Tools.ContentBuild;

namespace Launcher.Tools.PackTool;

/// <summary>
/// Lays a pack's content folder out as the client will have it. Files are copied as they are, with
/// two exceptions: a folder whose name ends in the bundle extension (".bundle") becomes a bundle
/// file of that name, holding every file below the folder (a ".json" file as the object template
/// named by its path without ".json", any other file as raw bytes named by its path); and ".meta"
/// files are left out, as the archiver leaves them out too and the digest list must match the archive.
/// </summary>
public static class PackStager
{
    private const string MetaExtension = ".meta";

    /// <summary>Stages the pack <paramref name="name"/> from <paramref name="source"/> into the new folder <paramref name="target"/>.</summary>
    /// <param name="name">The pack's name.</param>
    /// <param name="source">The pack's content folder.</param>
    /// <param name="target">The staged folder; must not exist yet.</param>
    /// <param name="progress">Told the count of files staged so far.</param>
    /// <exception cref="PackToolException">A bundle folder holds a template that cannot be read.</exception>
    public static StagedPack Stage(string name, string source, string target, Action<int>? progress = null)
    {
        var directories = new List<string>();
        var files = new List<string>();
        int skipped = 0;
        int bundles = 0;
        Directory.CreateDirectory(target);

        void Walk(string from, string to, string relative)
        {
            foreach (string dir in SortedEntries(Directory.GetDirectories(from)))
            {
                string entry = Path.GetFileName(dir);
                string rel = relative + entry;
                RequireTakenName(name, rel);
                if (entry.EndsWith(AssetBundle.FileExtension, StringComparison.Ordinal))
                {
                    File.WriteAllBytes(Path.Combine(to, entry), BuildBundle(name, rel, dir));
                    files.Add(rel);
                    bundles++;
                    progress?.Invoke(files.Count);
                    continue;
                }

                Directory.CreateDirectory(Path.Combine(to, entry));
                directories.Add(rel);
                Walk(dir, Path.Combine(to, entry), rel + "/");
            }

            foreach (string file in SortedEntries(Directory.GetFiles(from)))
            {
                string entry = Path.GetFileName(file);
                if (entry.EndsWith(MetaExtension, StringComparison.Ordinal))
                {
                    skipped++;
                    continue;
                }

                RequireTakenName(name, relative + entry);
                File.Copy(file, Path.Combine(to, entry));
                files.Add(relative + entry);
                progress?.Invoke(files.Count);
            }
        }

        Walk(source, target, string.Empty);
        directories.Sort(StringComparer.Ordinal);
        files.Sort(StringComparer.Ordinal);
        return new StagedPack(name, target, directories, files, skipped, bundles);
    }

    /// <summary>The bytes of the bundle built from a bundle folder.</summary>
    /// <exception cref="PackToolException">A ".json" file of the folder is not an object template.</exception>
    public static byte[] BuildBundle(string packName, string bundlePath, string folder)
    {
        var assets = BundleFolder.Read(folder, (templateName, e) => new PackToolException($"The template '{templateName}' of the bundle '{bundlePath}' in the pack '{packName}' cannot be read: {e.Message}", e));
        try
        {
            return AssetBundle.Write(assets);
        }
        catch (ArgumentException)
        {
            throw new PackToolException($"The bundle '{bundlePath}' in the pack '{packName}' holds two assets of one name (a template 'X.json' beside a file 'X').");
        }
    }

    // The launcher refuses a manifest that lists such a name, and unpacks no such entry.
    private static void RequireTakenName(string packName, string relative)
    {
        if (UntrustedPath.HasControlCharacter(relative) || relative.Contains('\\', StringComparison.Ordinal))
        {
            throw new PackToolException($"The file '{LogText.OneLine(relative)}' of the pack '{packName}' has a name the launcher refuses: it holds a control character or a backslash.");
        }
    }

    private static IEnumerable<string> SortedEntries(string[] paths) => paths.Order(StringComparer.Ordinal);
}
