namespace Launcher.Fuzz;

/// <summary>Every fuzz target, by name.</summary>
public static class FuzzTargets
{
    /// <summary>The names of the targets, in the order the campaign starts them.</summary>
    public static IReadOnlyList<string> Names { get; } = ["zip", "unpack", "manifest", "signature", "keyfile", "preferences", "analytics-batch", "command-line"];

    /// <summary>
    /// The target named <paramref name="name"/>; one that writes files writes only below
    /// <paramref name="sandboxRoot"/>, a folder it owns and empties.
    /// </summary>
    /// <exception cref="ArgumentException">No target has that name.</exception>
    public static IFuzzTarget Create(string name, string sandboxRoot) => name switch
    {
        "zip" => new ZipReaderTarget(),
        "unpack" => new UnpackTarget(new Sandbox(sandboxRoot)),
        "manifest" => new ManifestTarget(),
        "signature" => new SignatureTarget(),
        "keyfile" => new KeyFileTarget(),
        "preferences" => new PreferencesTarget(new Sandbox(sandboxRoot)),
        "analytics-batch" => new AnalyticsBatchTarget(new Sandbox(sandboxRoot)),
        "command-line" => new CommandLineTarget(),
        _ => throw new ArgumentException($"No fuzz target is named '{name}': one of {string.Join(", ", Names)}.", nameof(name)),
    };
}
