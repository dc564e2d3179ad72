using System.Text.Json;
using System.Text.Json.Nodes;
using Bridge.Settings;
using Engine.Data;

namespace PackTool;

/// <summary>The pack tool's command line: what to build, from where, to where.</summary>
internal sealed class PackCommandLine
{
    /// <summary>Where the build settings lie, from the repository root.</summary>
    public const string DefaultSettingsFile = "App/BuiltinResources/Configs/BuildSettings.json";

    public const string Usage = """
        Usage:
          PackTool release --content DIR --out DIR --version A.B.C [--cdn URL] [--platform NAME] [--packs A,B] [--settings FILE]
          PackTool package --content DIR --out DIR --version A.B.C [--cdn URL] [--packs A,B] [--settings FILE]

          release   adds to the release tree DIR (served as the CDN's root):
                      Tamsk_Lindora/{platform}/{version code}/HotUpdateConfig.json
                      Tamsk_Lindora/packs/{pack}-{AssetVer}.zip (one per pack content, kept across releases)
          package   writes the application's package assets to DIR, replacing them:
                      HotUpdateConfig.json and every pack's files under {pack}/

          --content DIR     one sub-folder per pack, named after the pack; a folder NAME.bundle in a pack
                            becomes the bundle file NAME.bundle (*.json as templates, other files raw)
          --version A.B.C   the game version; the version code is A*10000+B*100+C
          --cdn URL         the base address archives are downloaded from (default: the settings' CdnHost)
          --platform NAME   the platform name of the manifest path (default: TaptapAndroid)
          --packs A,B       only these packs, in this order (default: every pack folder, by name)
          --settings FILE   the build settings with the archive password (default: App/BuiltinResources/Configs/BuildSettings.json)

        Exit codes: 0 written, 2 bad input (nothing written), 1 an unexpected failure.
        """;

    public string Command { get; private set; } = string.Empty;

    public string Content { get; private set; } = string.Empty;

    public string Out { get; private set; } = string.Empty;

    public string Version { get; private set; } = string.Empty;

    public string? Cdn { get; private set; }

    public string Platform { get; private set; } = PackOptions.DefaultPlatformName;

    public IReadOnlyList<string>? Packs { get; private set; }

    public string Settings { get; private set; } = DefaultSettingsFile;

    /// <summary>Reads the arguments.</summary>
    /// <exception cref="PackToolException">An unknown or incomplete option, or a required one missing.</exception>
    public static PackCommandLine Parse(string[] args)
    {
        if (args.Length == 0 || (args[0] != "release" && args[0] != "package"))
        {
            throw new PackToolException("The first argument must be 'release' or 'package'.");
        }

        var line = new PackCommandLine { Command = args[0] };
        for (int i = 1; i < args.Length; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new PackToolException($"{name} needs a value.");
            switch (name)
            {
                case "--content":
                    line.Content = Value();
                    break;
                case "--out":
                    line.Out = Value();
                    break;
                case "--version":
                    line.Version = Value();
                    break;
                case "--cdn":
                    line.Cdn = Value();
                    break;
                case "--platform" when line.Command == "release":
                    line.Platform = Value();
                    break;
                case "--packs":
                    line.Packs = Value().Split(',', StringSplitOptions.TrimEntries);
                    break;
                case "--settings":
                    line.Settings = Value();
                    break;
                default:
                    throw new PackToolException($"Unknown option '{name}' for '{line.Command}'.");
            }
        }

        foreach (var (option, value) in new[] { ("--content", line.Content), ("--out", line.Out), ("--version", line.Version) })
        {
            if (value.Length == 0)
            {
                throw new PackToolException($"{option} is required.");
            }
        }

        return line;
    }

    /// <summary>The build settings file's values.</summary>
    /// <exception cref="PackToolException">The file is missing or is not a settings file.</exception>
    public BuildSettings ReadSettings()
    {
        if (!File.Exists(Settings))
        {
            throw new PackToolException($"The build settings file does not exist: {Path.GetFullPath(Settings)} (pass --settings FILE).");
        }

        try
        {
            var json = JsonNode.Parse(File.ReadAllText(Settings)) as JsonObject ?? throw new FormatException("it is not a JSON object");
            var settings = new BuildSettings();
            FieldBinder.Apply(settings, json, null, Settings);
            return settings;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new PackToolException($"The build settings file {Path.GetFullPath(Settings)} cannot be read: {e.Message}", e);
        }
    }
}
