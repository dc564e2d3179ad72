using Bridge.Settings;
using Engine.CommandLine;
using PackTool;

var line = new PackCommandLine();
var (parser, rest) = PackCommandLine.ParserFor(args, line);
return parser.Run(rest, () =>
{
    if (line.Command.Length == 0)
    {
        throw new CommandLineException($"A command is needed: {string.Join(" or ", PackCommandLine.Commands.Keys)}.");
    }

    try
    {
        BuildSettings settings = line.ReadSettings();
        var builder = new PackBuilder(new PackOptions
        {
            Version = line.Version,
            CdnBaseUrl = line.Cdn ?? settings.CdnHost,
            ZipPassword = settings.ZipPassword,
            PlatformName = line.Platform,
            Packs = line.Packs,
            Progress = Console.WriteLine,
        });
        PackResult result = line.Command == "release"
            ? builder.BuildRelease(line.Content, line.Out)
            : builder.BuildPackage(line.Content, line.Out);
        Console.WriteLine($"PackTool: {result.Packs.Count} pack(s), version code {builder.VersionCode}: {result.ManifestPath}");
        return CommandLineExitCodes.Done;
    }
    catch (PackToolException e)
    {
        // Bad input: nothing was written.
        Console.Error.WriteLine("PackTool: error: " + e.Message);
        return CommandLineExitCodes.BadCommandLine;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
    {
        Console.Error.WriteLine("PackTool: failed: " + e.Message);
        return CommandLineExitCodes.CouldNotRun;
    }
});
