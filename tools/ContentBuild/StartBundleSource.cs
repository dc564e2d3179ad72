using Engine.Bundles;

namespace Launcher.Tools.ContentBuild;

/// <summary>
/// The start bundle's source folder, read by the rules of every bundle folder (<see cref="BundleFolder"/>):
/// its templates, the game's notice and its pictures.
/// </summary>
public static class StartBundleSource
{
    /// <summary>The bundle's assets in ordinal order of their names, so that the bytes do not depend on the folder's listing.</summary>
    /// <exception cref="ContentBuildException">The folder is missing, holds no template, or a template cannot be read.</exception>
    public static List<(string Name, AssetKind Kind, byte[] Data)> Read(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentBuildException($"The bundle folder '{folder}' does not exist.");
        }

        var assets = BundleFolder.Read(folder, (name, e) => new ContentBuildException($"The template '{name}' of the bundle folder '{folder}' cannot be read: {e.Message}", e));
        if (!assets.Any(a => a.Kind == AssetKind.Template))
        {
            throw new ContentBuildException($"The bundle folder '{folder}' holds no templates (*.json).");
        }

        assets.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return assets;
    }
}
