namespace Launcher.Tools.PackTool;

/// <summary>What a <see cref="PackBuilder"/> builds besides its content folder and output.</summary>
public sealed class PackOptions
{
    /// <summary>The platform name the SDK reports by default, the first segment of the manifest path.</summary>
    public const string DefaultPlatformName = "TaptapAndroid";

    /// <summary>The game version "A.B.C" the manifest is for.</summary>
    public required string Version { get; init; }

    /// <summary>The CDN's base address (scheme, host, optional path) that archives are downloaded from.</summary>
    public required string CdnBaseUrl { get; init; }

    /// <summary>The archive password, the same as the launcher's build setting.</summary>
    public required string ZipPassword { get; init; }

    /// <summary>The platform name of the manifest path.</summary>
    public string PlatformName { get; init; } = DefaultPlatformName;

    /// <summary>Only these packs, in this order; null for every pack folder in name order.</summary>
    public IReadOnlyList<string>? Packs { get; init; }

    /// <summary>
    /// The public keys of the package. When set, the game code of the content must be signed by one
    /// of them (an empty list refuses any code), and a package build writes them to
    /// <see cref="ReleaseLayout.TrustedKeyFileName"/>; null checks nothing.
    /// </summary>
    public IReadOnlyList<string>? TrustedCodeKeys { get; init; }

    /// <summary>Where <see cref="TrustedCodeKeys"/> came from, named in an error.</summary>
    public string TrustedCodeKeySource { get; init; } = "the package";

    /// <summary>The release key release manifests are signed with; null writes them unsigned.</summary>
    public ReleaseSigner? Signer { get; init; }

    /// <summary>
    /// The release sequence of the next release; null for one above every sequence in the release
    /// tree (a release folder that is not the published tree needs it).
    /// </summary>
    public int? Sequence { get; init; }

    /// <summary>
    /// Told the manifest a release is about to publish (its sequence and sizes set) and the one the
    /// tree publishes now (null for none), before anything moves into the release tree.
    /// </summary>
    public Action<HotUpdateConfig?, HotUpdateConfig>? BeforePublish { get; init; }

    /// <summary>Builds and checks everything, tells <see cref="BeforePublish"/>, and writes nothing to the release tree.</summary>
    public bool DryRun { get; init; }

    /// <summary>Told what is happening on long work (one line at a time); null for silence.</summary>
    public Action<string>? Progress { get; init; }
}
