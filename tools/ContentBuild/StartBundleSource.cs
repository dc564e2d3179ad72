using System.Text;
using System.Text.Json;
using Engine.Bundles;
using Engine.Data;

namespace Launcher.Tools.ContentBuild;

/// <summary>
/// The start bundle's source folder, by the pack tool's rules for a bundle folder: every "*.json"
/// below it is an object template named by its path without ".json", every other file raw bytes
/// named by its path (the game's notice, its pictures), "*.meta" files are left out. Paths use "/".
/// </summary>
public static class StartBundleSource
{
    private const string TemplateExtension = ".json";
    private const string MetaExtension = ".meta";

    /// <summary>The bundle's assets in ordinal order of their names, so that the bytes do not depend on the folder's listing.</summary>
    /// <exception cref="ContentBuildException">The folder is missing, holds no template, or a template cannot be read.</exception>
    public static List<(string Name, AssetKind Kind, byte[] Data)> Read(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentBuildException($"The bundle folder '{folder}' does not exist.");
        }

        var assets = new List<(string Name, AssetKind Kind, byte[] Data)>();
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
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
                throw new ContentBuildException($"The template '{name}' of the bundle folder '{folder}' cannot be read: {e.Message}");
            }

            assets.Add((name, AssetKind.Template, data));
        }

        if (!assets.Any(a => a.Kind == AssetKind.Template))
        {
            throw new ContentBuildException($"The bundle folder '{folder}' holds no templates (*.json).");
        }

        assets.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return assets;
    }
}
