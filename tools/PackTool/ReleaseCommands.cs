/*
 * Runs the publish, history and upload commands, each taking a parsed command line and returning
 * an exit code. Publishing builds and signs a release into a local tree, history reads that tree
 * back, and upload copies it to an object store and then verifies it through its public address.
 * The methods share no state: the tree on disk links them, so the other two find nothing until
 * something has been published. Unusable input leaves as a PackToolException, while store errors
 * and verification faults become text on the error stream and CouldNotRun.
 */
using System.Globalization;
using Amazon.Runtime;
using Amazon.S3;
using Bridge.Settings;
using Engine.CommandLine;

namespace Launcher.Tools.PackTool;

/// <summary>The commands around a release tree's life: publish, history and upload.</summary>
internal static class ReleaseCommands
{
    /// <summary>publish: the game's content, the release and its report.</summary>
    public static int Publish(PackCommandLine line, BuildSettings settings)
    {
        // An address on the command line wins over the one in the settings. Without a public key
        // there, TrustedCodeKeys stays null, and ReleasePublisher then trusts the public half of
        // the signing key and names that file as the source, ignoring TrustedCodeKeySource.
        var (release, report) = ReleasePublisher.Publish(line.Game, line.Bundle, line.Key!, line.Content, line.Out, new PackOptions
        {
            Version = line.Version,
            CdnBaseUrl = line.Cdn ?? settings.CdnHost,
            ZipPassword = settings.ZipPassword,
            PlatformName = line.Platform,
            Packs = line.Packs,
            TrustedCodeKeys = line.PublicKey == null ? null : line.ReadTrustedKeys(),
            TrustedCodeKeySource = line.TrustedKeySource,
            Sequence = line.Sequence,
            DryRun = line.DryRun,
            Progress = Console.WriteLine,
        });
        Console.WriteLine(line.DryRun
            ? $"PackTool: dry run, nothing written: release {report.AfterSequence} would download at most {report.FetchBytes} bytes to a player on the release before"
            : $"PackTool: release {release.Config.HotUpdateVersion} of {line.Platform} {line.Version} written: {release.ManifestPath}");
        return CommandLineExitCodes.Done;
    }

    /// <summary>history: the releases of one platform and version, oldest first.</summary>
    public static int History(PackCommandLine line)
    {
        int code = GameVersion.ToCode(line.Version);
        var entries = ReleaseHistory.Read(line.Out, line.Platform, code);
        // A missing folder gives an empty list too, as do files that do not read as manifests or
        // whose sequence differs from their file name.
        if (entries.Count == 0)
        {
            throw new PackToolException($"The release tree {Path.GetFullPath(line.Out)} holds no release of {line.Platform} {line.Version}.");
        }

        // The live release comes from the manifest in the tree, not from the newest history entry.
        // If that manifest is missing or unreadable this is null, and no line gets the live mark.
        int? live = ReleaseSequence.Read(ReleaseLayout.Under(Path.GetFullPath(line.Out), ReleaseLayout.ManifestPath(line.Platform, code)))?.HotUpdateVersion;
        Console.WriteLine($"{line.Platform} {line.Version} (version code {code.ToString(CultureInfo.InvariantCulture)}): {entries.Count.ToString(CultureInfo.InvariantCulture)} release(s)");
        foreach (string text in ReleaseHistory.Lines(entries, live))
        {
            Console.WriteLine(text);
        }

        return CommandLineExitCodes.Done;
    }

    /// <summary>upload: what the store lacks, in the safe order, then every release checked where players read it.</summary>
    public static int Upload(PackCommandLine line, BuildSettings settings)
    {
        S3Target target = S3Target.Parse(line.To);
        if (!Uri.TryCreate(line.Endpoint, UriKind.Absolute, out Uri? endpoint) || (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
        {
            throw new PackToolException($"The endpoint '{line.Endpoint}' is not an http or https address.");
        }

        string publicUrl = line.PublicUrl ?? target.PathStyleUrl(line.Endpoint);
        // Keys are read before the upload, so a failure here stops the command with nothing sent.
        IReadOnlyList<string> keys = line.ReadTrustedKeys();
        // Planning hashes each file of the release and checks that the archives named by each
        // manifest exist, so a broken tree throws before the store is contacted.
        var plan = ReleaseUploader.Plan(line.From, Console.WriteLine);
        try
        {
            using var store = new AmazonS3Client(new AmazonS3Config
            {
                ServiceURL = line.Endpoint,
                ForcePathStyle = true,
                AuthenticationRegion = line.Region ?? Environment.GetEnvironmentVariable("AWS_REGION") ?? "us-east-1",

                // Plain checksummed PUTs, which every S3-compatible store takes.
                RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
                ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            });
            // Sends in the plan's order and skips what the store already holds, which is why a
            // failed run can simply be repeated. The PackToolException for a store that serves a
            // newer release passes both handlers below.
            new ReleaseUploader(store, target, Console.WriteLine).UploadAsync(plan).GetAwaiter().GetResult();
        }
        catch (AmazonServiceException e)
        {
            Console.Error.WriteLine($"PackTool: failed: the store at {line.Endpoint} answered {(int)e.StatusCode} {e.ErrorCode}: {e.Message} (run the upload again to finish it)");
            return CommandLineExitCodes.CouldNotRun;
        }
        catch (AmazonClientException e)
        {
            Console.Error.WriteLine($"PackTool: failed: {e.Message} (credentials come from AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, or AWS_PROFILE and ~/.aws/credentials; run the upload again to finish it)");
            return CommandLineExitCodes.CouldNotRun;
        }

        int faults = 0;
        // One client serves the checks of all releases; its timeout applies per request and
        // replaces the default of 100 seconds.
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(10) };
        foreach (var (platform, versionCode, sequence) in ReleaseUploader.Releases(plan))
        {
            // The minimum is the sequence in the local manifest: for a tree at release 7 it is 7.
            var verifier = new ReleaseVerifier(http, settings.ZipPassword, keys, line.TrustedKeySource, text => Console.WriteLine("verify: " + text))
            {
                MinimumSequence = sequence,
            };
            var found = verifier.VerifyAsync(publicUrl, platform, versionCode).GetAwaiter().GetResult();
            foreach (string fault in found)
            {
                Console.Error.WriteLine($"PackTool: {platform} {versionCode.ToString(CultureInfo.InvariantCulture)} at {publicUrl}: " + fault);
            }

            // Faults are added up rather than ending the loop, so one bad release does not hide
            // those of the next.
            faults += found.Count;
        }

        // The objects stay in the store at this point; only the exit code and message report the
        // failure.
        if (faults > 0)
        {
            Console.Error.WriteLine($"PackTool: uploaded to {target}, but {faults.ToString(CultureInfo.InvariantCulture)} fault(s) at {publicUrl}");
            return CommandLineExitCodes.CouldNotRun;
        }

        Console.WriteLine($"PackTool: {target} serves every release of {Path.GetFullPath(line.From)}, sound at {publicUrl}");
        return CommandLineExitCodes.Done;
    }
}
