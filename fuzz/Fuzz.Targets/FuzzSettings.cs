using System.Text.Json;
using Bridge.Settings;

namespace Launcher.Fuzz;

/// <summary>What the targets share with the launcher's own build.</summary>
public static class FuzzSettings
{
    /// <summary>
    /// The archive password of the App's build settings (copied beside this program), so that the
    /// seeds' encrypted entries open as they do in the launcher.
    /// </summary>
    public static string ArchivePassword { get; } = ReadPassword();

    private static string ReadPassword()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "BuiltinResources", BuildSettings.AssetPath + ".json");
        using var settings = JsonDocument.Parse(File.ReadAllBytes(file));
        return settings.RootElement.GetProperty(nameof(BuildSettings.ZipPassword)).GetString() ?? string.Empty;
    }
}
