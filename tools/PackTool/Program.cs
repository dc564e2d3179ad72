/*
 * Runs one command of the pack tool and turns its outcome into an exit code. The first argument
 * selects a parser, whose run fills the shared command line object before the lambda reads it.
 * History runs without the build settings; verify-release, upload and publish go to functions of
 * their own; release, restore and package share one PackBuilder. Bad input and failed work are
 * caught separately, as they end in different exit codes.
 */
using Bridge.Settings;
using Engine.CommandLine;
using Engine.Logging;
using Launcher.Tools.PackTool;

// The launcher's code that the tool runs (its unpacking) logs for a player's log file; the tool
// reports what it finds in its own words.
LogConsole.WriteToStandardOutput = false;
var line = new PackCommandLine();
var (parser, rest) = PackCommandLine.ParserFor(args, line);
return parser.Run(rest, () =>
{
    // Reached when the arguments name no command, as with an empty command line. It is thrown
    // outside the try, so neither catch below handles it.
    if (line.Command.Length == 0)
    {
        throw new CommandLineException($"A command is needed: {string.Join(" or ", PackCommandLine.Commands.Keys)}.");
    }

    try
    {
        // Comes before ReadSettings, so a tree can be listed where no settings file exists.
        if (line.Command == PackCommandLine.HistoryCommand)
        {
            return ReleaseCommands.History(line);
        }

        BuildSettings settings = line.ReadSettings();
        if (line.Command == PackCommandLine.VerifyCommand)
        {
            return VerifyRelease(line, settings);
        }

        if (line.Command == PackCommandLine.UploadCommand)
        {
            return ReleaseCommands.Upload(line, settings);
        }

        if (line.Command == PackCommandLine.PublishCommand)
        {
            return ReleaseCommands.Publish(line, settings);
        }

        // The key files are read while these options are filled in, so a bad public key file stops
        // the command before the builder starts.
        var builder = new PackBuilder(new PackOptions
        {
            Version = line.Version,
            CdnBaseUrl = line.Cdn ?? settings.CdnHost,
            ZipPassword = settings.ZipPassword,
            PlatformName = line.Platform,
            Packs = line.Packs,
            TrustedCodeKeys = line.ReadTrustedKeys(),
            TrustedCodeKeySource = line.TrustedKeySource,
            Signer = line.Key == null ? null : ReleaseSigner.FromFile(line.Key),
            Sequence = line.Sequence,
            Progress = Console.WriteLine,
        });
        // The last arm stands for package, as every other command has been handled by now. A new
        // command added only to the table would end up here and build a package.
        PackResult result = line.Command switch
        {
            "release" => builder.BuildRelease(line.Content, line.Out),
            "restore" => builder.RestoreRelease(line.Out, line.RestoreSequence),
            _ => builder.BuildPackage(line.Content, line.Out),
        };
        Console.WriteLine($"PackTool: {result.Packs.Count} pack(s), version code {builder.VersionCode}: {result.ManifestPath}");
        return CommandLineExitCodes.Done;
    }
    catch (PackToolException e)
    {
        // Bad input: nothing was written.
        Console.Error.WriteLine("PackTool: error: " + LogText.Escape(e.Message));
        return CommandLineExitCodes.BadCommandLine;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
    {
        // Failures of the work itself, such as a full disk, get a different exit code from bad
        // input. Exceptions of other types are not caught here.
        Console.Error.WriteLine("PackTool: failed: " + LogText.Escape(e.Message));
        return CommandLineExitCodes.CouldNotRun;
    }
});

static int VerifyRelease(PackCommandLine line, BuildSettings settings)
{
    // Version, platform and address are checked before the first request is sent. By the rule in
    // the usage text, 1.2.3 becomes 10203.
    int code = GameVersion.ToCode(line.Version);
    PlainName.Require(line.Platform, "platform name");
    // An absolute address may still have another scheme, such as ftp or file, so the scheme is
    // tested too.
    if (!Uri.TryCreate(line.Cdn, UriKind.Absolute, out Uri? cdn) || (cdn.Scheme != Uri.UriSchemeHttp && cdn.Scheme != Uri.UriSchemeHttps))
    {
        throw new PackToolException($"The CDN address '{LogText.OneLine(line.Cdn ?? string.Empty)}' is not an absolute http or https address.");
    }

    // The limit applies to each request, not to the whole check. HttpClient's default of 100
    // seconds could cut off a large archive.
    using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(10) };
    var verifier = new ReleaseVerifier(http, settings.ZipPassword, line.ReadTrustedKeys(), line.TrustedKeySource, Console.WriteLine)
    {
        MinimumSequence = line.Sequence,
    };
    // GetResult rethrows the original exception, where Wait or Result would wrap it in an
    // AggregateException that the caller's catch clauses would not match.
    var faults = verifier.VerifyAsync(line.Cdn, line.Platform, code).GetAwaiter().GetResult();
    if (faults.Count == 0)
    {
        Console.WriteLine($"PackTool: the release of {line.Platform} {line.Version} at {line.Cdn} is sound.");
        return CommandLineExitCodes.Done;
    }

    Console.Error.WriteLine($"PackTool: the release of {line.Platform} {line.Version} at {line.Cdn} has {faults.Count} fault(s):");
    foreach (string fault in faults)
    {
        Console.Error.WriteLine("  " + fault);
    }

    return CommandLineExitCodes.CouldNotRun;
}
