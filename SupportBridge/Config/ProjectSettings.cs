using Engine;
using Engine.Data;

namespace Bridge;

/// <summary>The access point of the build's <see cref="ProjectConfig"/>, loaded on first use.</summary>
public static class ProjectSettings
{
    /// <summary>The resource path of the configuration asset.</summary>
    public const string ConfigPath = "Configs/ProjectConfig";

    private static readonly HostSlot<ProjectConfig?> _config = new();

    /// <summary>
    /// The loaded configuration. A missing or unreadable asset is an error that names the file; the
    /// load is tried again at the next access.
    /// </summary>
    /// <exception cref="InvalidOperationException">The package has no readable configuration asset.</exception>
    public static ProjectConfig Config
    {
        get
        {
            ProjectConfig? config = _config.Value;
            if (config == null)
            {
                config = _config.Value = BuiltinResources.Load<ProjectConfig>(ConfigPath);
                if (config == null)
                {
                    throw new InvalidOperationException(
                        $"The project configuration '{ConfigPath}' is missing or unreadable (looked for {BuiltinResources.Current.FileFor(ConfigPath)}).");
                }
            }

            return config;
        }
    }
}
