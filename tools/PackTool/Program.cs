using Bridge.Settings;
using PackTool;

try
{
    PackCommandLine line = PackCommandLine.Parse(args);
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
    return 0;
}
catch (PackToolException e)
{
    Console.Error.WriteLine("PackTool: error: " + e.Message);
    if (args.Length == 0 || e.Message.StartsWith("The first argument", StringComparison.Ordinal) || e.Message.StartsWith("Unknown option", StringComparison.Ordinal))
    {
        Console.Error.WriteLine(PackCommandLine.Usage);
    }

    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine("PackTool: failed: " + e.Message);
    return 1;
}
