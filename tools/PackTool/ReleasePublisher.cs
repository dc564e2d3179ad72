using Launcher.Tools.ContentBuild;

namespace Launcher.Tools.PackTool;

/// <summary>
/// The one command from a game build to a signed release: the game's content built into the
/// content folder as the content build does (keeping the other packs a team put there), the
/// release of that folder written to the tree, and the report of what players will download shown
/// before the manifest moves in.
/// </summary>
public static class ReleasePublisher
{
    /// <summary>
    /// Builds the content of <paramref name="gameBuild"/> and <paramref name="bundleSource"/> into
    /// <paramref name="contentFolder"/> with <paramref name="keyFile"/>, then the release of that
    /// folder into <paramref name="releaseRoot"/>; the report goes to <paramref name="options"/>'
    /// progress before the release does, and is returned.
    /// </summary>
    /// <param name="gameBuild">The game's build output (HotUpdate.dll and the engine assemblies beside it).</param>
    /// <param name="bundleSource">The start bundle's source folder.</param>
    /// <param name="keyFile">The release key (private half; its public half FILE.pub beside it), which signs the code and the manifest.</param>
    /// <param name="contentFolder">The content folder: the game's packs are written there, other packs kept.</param>
    /// <param name="releaseRoot">The release tree.</param>
    /// <param name="options">The release's options; <c>Signer</c>, <c>BeforePublish</c> and (when unset) the trusted keys are filled in here.</param>
    /// <exception cref="PackToolException">A missing or mismatched key pair, a folder the content build may not write, or bad content; no release was written.</exception>
    public static (PackResult Release, ReleaseReport Report) Publish(string gameBuild, string bundleSource, string keyFile, string contentFolder, string releaseRoot, PackOptions options)
    {
        string publicKey, privateKey;
        try
        {
            (publicKey, privateKey) = SigningKeyFile.Load(keyFile);
            Report(options, "content: the game build " + Path.GetFullPath(gameBuild));
            GameContent.Assemble(gameBuild, bundleSource, privateKey, contentFolder, line => Report(options, "content: " + line));
        }
        catch (ContentBuildException e)
        {
            throw new PackToolException(e.Message, e);
        }

        ReleaseReport? report = null;
        var builder = new PackBuilder(new PackOptions
        {
            Version = options.Version,
            CdnBaseUrl = options.CdnBaseUrl,
            ZipPassword = options.ZipPassword,
            PlatformName = options.PlatformName,
            Packs = options.Packs,
            TrustedCodeKeys = options.TrustedCodeKeys ?? [publicKey],
            TrustedCodeKeySource = options.TrustedCodeKeys == null ? Path.GetFullPath(SigningKeyFile.PublicFileOf(keyFile)) : options.TrustedCodeKeySource,
            Signer = ReleaseSigner.FromPrivateKey(privateKey),
            Sequence = options.Sequence,
            DryRun = options.DryRun,
            Progress = options.Progress,
            BeforePublish = (before, after) =>
            {
                report = ReleaseReport.Compare(before, after, WholeArchiveFetch.Instance);
                foreach (string line in report.Lines())
                {
                    Report(options, line);
                }
            },
        });
        PackResult release = builder.BuildRelease(contentFolder, releaseRoot);
        return (release, report!);
    }

    private static void Report(PackOptions options, string line) => options.Progress?.Invoke(line);
}
