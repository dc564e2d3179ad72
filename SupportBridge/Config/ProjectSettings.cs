using Engine.Data;

namespace Bridge;

/// <summary>The access point of the build's <see cref="ProjectConfig"/>, loaded on first use.</summary>
public static class ProjectSettings
{
    /// <summary>The resource path of the configuration asset.</summary>
    public const string ConfigPath = "Configs/ProjectConfig";

    private static ProjectConfig? _config;

    /// <summary>
    /// The loaded configuration. A missing or unreadable asset is an error that names the file; the
    /// load is tried again at the next access.
    /// </summary>
    /// <exception cref="InvalidOperationException">The package has no readable configuration asset.</exception>
    public static ProjectConfig Config
    {
        get
        {
            if (_config == null)
            {
                _config = BuiltinResources.Load<ProjectConfig>(ConfigPath);
                if (_config == null)
                {
                    throw new InvalidOperationException(
                        $"The project configuration '{ConfigPath}' is missing or unreadable (looked for {BuiltinResources.Current.FileFor(ConfigPath)}).");
                }
            }

            return _config;
        }
    }

    /// <summary>Forgets the loaded configuration (never done in production).</summary>
    internal static void ResetForTests() => _config = null;
}
