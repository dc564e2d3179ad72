using System.Text;
using System.Text.Json;
using Engine.Bundles;
using Engine.Data;

namespace Launcher.Tools.ContentBuild;

/// <summary>
/// The one rule set for a bundle's source folder, shared by the content build and the pack tool:
/// every "*.json" below it is an object template named by its path without ".json", every other
/// file raw bytes named by its path, "*.meta" files are left out. Paths use "/".
/// </summary>
public static class BundleFolder
{
    private const string TemplateExtension = ".json";
    private const string MetaExtension = ".meta";

    /// <summary>The folder's assets, in ordinal order of the files' paths.</summary>
    /// <param name="folder">The bundle's source folder.</param>
    /// <param name="unreadableTemplate">Makes the caller's error for a template (by its name) that cannot be read, from the parser's error.</param>
    public static List<(string Name, AssetKind Kind, byte[] Data)> Read(string folder, Func<string, Exception, Exception> unreadableTemplate)
    {
        var assets = new List<(string Name, AssetKind Kind, byte[] Data)>();
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.EndsWith(MetaExtension, StringComparison.Ordinal))
            {
                continue;
            }

            byte[] data = File.ReadAllBytes(file);
            if (!relative.EndsWith(TemplateExtension, StringComparison.Ordinal))
            {
                assets.Add((relative, AssetKind.Raw, data));
                continue;
            }

            string name = relative[..^TemplateExtension.Length];
            try
            {
                ObjectTemplate.Parse(name, Encoding.UTF8.GetString(data));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                throw unreadableTemplate(name, e);
            }

            assets.Add((name, AssetKind.Template, data));
        }

        return assets;
    }
}
