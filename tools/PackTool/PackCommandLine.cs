/*
 * Turns the tool's arguments into one object that the program reads after the parse. ParserFor
 * chooses the options by the first argument and returns a parser whose callbacks write into the
 * PackCommandLine it was given, so the option properties hold their defaults until that parser has
 * run. ReadTrustedKeys, TrustedKeySource and ReadSettings work from the parsed paths and belong
 * after the parse. A malformed number raises CommandLineException during the parse, while a key or
 * settings file that is missing or malformed raises PackToolException when it is read.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bridge.Settings;
using Engine.CodeLoading;
using Engine.CommandLine;
using Engine.Data;

namespace Launcher.Tools.PackTool;

/// <summary>The pack tool's command line: what to build, from where, to where.</summary>
internal sealed class PackCommandLine
{
    /// <summary>Where the build settings lie, from the repository root.</summary>
    public const string DefaultSettingsFile = "App/BuiltinResources/Configs/BuildSettings.json";

    /// <summary>The commands, each with its one line of usage.</summary>
    public static readonly IReadOnlyDictionary<string, string> Commands = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["release"] = "PackTool release --content DIR --out DIR --version A.B.C --key FILE [--sequence N] [--cdn URL] [--platform NAME] [--packs A,B] [--settings FILE] [--public-key FILE]",
        [RestoreCommand] = "PackTool restore --out DIR --version A.B.C --to N --key FILE [--sequence N] [--platform NAME] [--settings FILE] [--public-key FILE]",
        ["package"] = "PackTool package --content DIR --out DIR --version A.B.C [--cdn URL] [--packs A,B] [--settings FILE] [--public-key FILE]",
        [VerifyCommand] = "PackTool verify-release --cdn URL --version A.B.C [--platform NAME] [--settings FILE] [--public-key FILE] [--min-sequence N]",
        [PublishCommand] = PublishUsage,
        [HistoryCommand] = "PackTool history --out DIR --version A.B.C [--platform NAME]",
        [UploadCommand] = UploadUsage,
    };

    /// <summary>The command from a game build to a signed release, with its report.</summary>
    public const string PublishCommand = "publish";

    /// <summary>The command that lists the releases of a tree.</summary>
    public const string HistoryCommand = "history";

    /// <summary>The command that puts a release tree into an object store.</summary>
    public const string UploadCommand = "upload";

    /// <summary>
    /// The same line stands again in Usage, which is a plain literal that takes nothing from code,
    /// so a changed option has to be edited in both places and in ParserFor.
    /// </summary>
    private const string PublishUsage = "PackTool publish --game DIR --bundle DIR --content DIR --out DIR --version A.B.C --key FILE [--dry-run] [--sequence N] [--cdn URL] [--platform NAME] [--packs A,B] [--settings FILE] [--public-key FILE]";

    /// <summary>
    /// --public-key has no brackets here because ParserFor makes it required for this command,
    /// while the other commands that take it leave it optional.
    /// </summary>
    private const string UploadUsage = "PackTool upload --from DIR --to s3://BUCKET/PREFIX --endpoint URL --public-key FILE [--region NAME] [--public-url URL] [--settings FILE]";

    /// <summary>The command that publishes an earlier release again.</summary>
    public const string RestoreCommand = "restore";

    /// <summary>The command that checks a live release.</summary>
    public const string VerifyCommand = "verify-release";

    /// <summary>
    /// Shown when no known command was given; a known one brings its own line from Commands. The
    /// names are written out by hand, so a new command has to be added here as well as to the
    /// table.
    /// </summary>
    public const string UsageLine = "PackTool publish|release|restore|history|package|verify-release|upload [options]";

    /// <summary>
    /// Handed to every parser as the full help, whichever command was typed. The defaults named in
    /// it repeat PackOptions.DefaultPlatformName and DefaultSettingsFile as text, so changing
    /// either constant means changing this text too.
    /// </summary>
    public const string Usage = """
        Usage:
          PackTool release --content DIR --out DIR --version A.B.C --key FILE [--sequence N] [--cdn URL] [--platform NAME] [--packs A,B] [--settings FILE] [--public-key FILE]
          PackTool restore --out DIR --version A.B.C --to N --key FILE [--sequence N] [--platform NAME] [--settings FILE] [--public-key FILE]
          PackTool package --content DIR --out DIR --version A.B.C [--cdn URL] [--packs A,B] [--settings FILE] [--public-key FILE]
          PackTool verify-release --cdn URL --version A.B.C [--platform NAME] [--settings FILE] [--public-key FILE] [--min-sequence N]
          PackTool publish --game DIR --bundle DIR --content DIR --out DIR --version A.B.C --key FILE [--dry-run] [--sequence N] [--cdn URL] [--platform NAME] [--packs A,B] [--settings FILE] [--public-key FILE]
          PackTool history --out DIR --version A.B.C [--platform NAME]
          PackTool upload --from DIR --to s3://BUCKET/PREFIX --endpoint URL --public-key FILE [--region NAME] [--public-url URL] [--settings FILE]

          publish   the one command from a game build to a signed release: builds the game's content
                      into --content as the content build does (other packs there are kept), then the
                      release of it into the tree DIR, and prints before the manifest goes in which packs
                      are changed, added, removed and kept, their sizes, and what a player on the
                      release the tree serves now will download
          release   adds to the release tree DIR (served as the CDN's root):
                      Tamsk_Lindora/{platform}/{version code}/HotUpdateConfig.json
                      Tamsk_Lindora/{platform}/{version code}/HotUpdateConfig.json.sig (its signature)
                      Tamsk_Lindora/{platform}/{version code}/history/{sequence}.json (every release, and .sig)
                      Tamsk_Lindora/packs/{pack}-{AssetVer}.zip (one per pack content, kept across releases)
          restore   undoes a release: publishes the manifest of release N of the tree DIR again under
                      a new sequence, once its history entry's signature holds (for the key of --key,
                      or of --public-key) and every archive it names is found sound
          package   writes the application's package assets to DIR, replacing them:
                      HotUpdateConfig.json and every pack's files under {pack}/
          history   lists the releases of the tree DIR for a platform and version: sequence, time,
                      content labels and what changed; restore --to takes one of those sequences
          upload    puts the tree DIR into an object store: what the store lacks, every archive first,
                      then the history, then each signature and manifest; archives cached for ever,
                      manifests and signatures revalidated by every cache; then checks each release at
                      the store's public address as verify-release does. Credentials come from the
                      standard variables and files (AWS_ACCESS_KEY_ID, AWS_SECRET_ACCESS_KEY,
                      AWS_PROFILE, ~/.aws/credentials), never from the command line
          verify-release  checks the live release at the CDN address URL as the launcher meets it: the
                      manifest, its signature and release sequence, and for every pack HEAD (length =
                      AssetSize), the download, a byte range, the archive password, every file's MD5
                      and the code's signature

          --content DIR     one sub-folder per pack, named after the pack; a folder NAME.bundle in a pack
                            becomes the bundle file NAME.bundle (*.json as templates, other files raw)
          --version A.B.C   the game version; the version code is A*10000+B*100+C
          --cdn URL         the base address archives are downloaded from (default: the settings' CdnHost)
          --platform NAME   the platform name of the manifest path (default: TaptapAndroid)
          --packs A,B       only these packs, in this order (default: every pack folder, by name)
          --key FILE        the release key (private half) that signs the manifest; without it the
                            manifest is unsigned and launchers whose package trusts a key refuse it
          --sequence N      the release sequence (default: one above every sequence in the tree, and
                            unchanged content keeps its own); for a folder that is not the published tree
          --game DIR        publish: the game's build output (HotUpdate.dll and the engine assemblies)
          --bundle DIR      publish: the start bundle's source folder
          --dry-run         publish: builds and reports, and writes no release
          --from DIR        upload: the release tree
          --to s3://BUCKET/PREFIX  upload: the bucket, and the prefix standing for the tree's root
          --endpoint URL    upload: the store's S3 address (path-style requests)
          --region NAME     upload: the region requests are signed for (default: AWS_REGION, else us-east-1)
          --public-url URL  upload: where players' requests read the tree, checked at the end
                            (default: ENDPOINT/BUCKET/PREFIX)
          --to N            the release sequence to publish again
          --min-sequence N  verify-release: the release sequence players have installed, which the
                            manifest's must reach (default: only its signature is checked)
          --settings FILE   the build settings with the archive password (default: App/BuiltinResources/Configs/BuildSettings.json)
          --public-key FILE the package's public key(s), one a line (a key pair's FILE.pub, or the package's
                            CodeSigningPublicKey.txt): content with game code (HotUpdateDlls/HotUpdate.dll.bytes)
                            is refused unless its signature holds for one of them; package writes them to
                            CodeSigningPublicKey.txt; verify-release checks the served manifest and code against them;
                            release and restore refuse a --key that is not one of them
          -h, --help        this text
          --version         the pack tool's version (without a command)

        Options take their value as --name VALUE or --name=VALUE.
        Exit codes: 0 written (verify-release: the release is sound; upload: uploaded and sound),
          1 could not write (a file or folder failed; verify-release: the release has faults, each
          named on standard error; upload: the store failed or the uploaded release has faults, and
          running it again finishes it), 2 bad command line or bad input (nothing written or sent).
        """;

    /// <summary>
    /// Set by ParserFor itself, not by an option callback. It stays empty when the first argument
    /// is no known command, which the program tests before it dispatches.
    /// </summary>
    public string Command { get; private set; } = string.Empty;

    /// <summary>
    /// Required by release, package and publish; empty for the other commands, which do not accept
    /// it.
    /// </summary>
    public string Content { get; private set; } = string.Empty;

    /// <summary>
    /// A release tree for release, restore, publish and history, but for package a folder whose
    /// contents are replaced. Empty for verify-release and upload.
    /// </summary>
    public string Out { get; private set; } = string.Empty;

    /// <summary>
    /// Kept as the text that was typed; its form is not checked during the parse. Upload leaves it
    /// empty, and the other commands require it.
    /// </summary>
    public string Version { get; private set; } = string.Empty;

    /// <summary>
    /// Null means that the CdnHost of the build settings is used instead. For verify-release it is
    /// required, so there is no fallback there.
    /// </summary>
    public string? Cdn { get; private set; }

    /// <summary>
    /// Package and upload do not accept --platform, so for them this stays the default.
    /// </summary>
    public string Platform { get; private set; } = PackOptions.DefaultPlatformName;

    /// <summary>
    /// Null, not an empty list, stands for every pack folder. The given order is kept, as it is the
    /// order the packs are built in.
    /// </summary>
    public IReadOnlyList<string>? Packs { get; private set; }

    /// <summary>
    /// A relative path is resolved against the current directory, so the default is found only when
    /// the tool is started from the repository root.
    /// </summary>
    public string Settings { get; private set; } = DefaultSettingsFile;

    /// <summary>
    /// Null makes ReadTrustedKeys return an empty list and TrustedKeySource return a hint instead
    /// of a path.
    /// </summary>
    public string? PublicKey { get; private set; }

    /// <summary>
    /// The path of the key file, not the key. Restore and publish require it, release may go
    /// without it and then signs nothing, and package does not accept it.
    /// </summary>
    public string? Key { get; private set; }

    /// <summary>
    /// Filled by two options: --sequence, the number the new release is to get, and --min-sequence
    /// of verify-release, the lowest number the live manifest may have. Null leaves the first to be
    /// worked out from the tree and drops the second check.
    /// </summary>
    public int? Sequence { get; private set; }

    /// <summary>
    /// The value of restore's --to. PositiveNumber never returns 0, so 0 here means that the option
    /// was not given.
    /// </summary>
    public int RestoreSequence { get; private set; }

    public string Game { get; private set; } = string.Empty;

    public string Bundle { get; private set; } = string.Empty;

    /// <summary>
    /// Set by a flag that takes no value, and registered for publish alone.
    /// </summary>
    public bool DryRun { get; private set; }

    public string From { get; private set; } = string.Empty;

    public string To { get; private set; } = string.Empty;

    public string Endpoint { get; private set; } = string.Empty;

    public string? Region { get; private set; }

    public string? PublicUrl { get; private set; }

    /// <summary>
    /// The parser for the command that <paramref name="args"/> starts with, filling <paramref name="line"/>,
    /// and the arguments after the command; without a known command, a parser that answers --help and
    /// --version and refuses anything else.
    /// </summary>
    public static (CommandLineParser Parser, string[] Remaining) ParserFor(string[] args, PackCommandLine line)
    {
        // The lookup is ordinal, so "Release" is not a known command. An option in first place,
        // such as --help, also takes this branch.
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out string? usage))
        {
            // This parser declares no options of its own, so a stray word reaches the callback and
            // is refused with the list of commands, while line.Command stays empty.
            var top = new CommandLineParser("PackTool", UsageLine, Usage)
                .Arguments(a => throw new CommandLineException($"Unknown command '{a}': the first argument is one of {string.Join(", ", Commands.Keys)}."));
            // The arguments go back whole, unlike in the returns below, because the first one is
            // not a command to strip but may be the very --help or --version to answer.
            return (top, args);
        }

        // Has to be set before the parser is put together: the branches below choose the options
        // by it, and the program dispatches on it later.
        line.Command = args[0];
        bool verify = line.Command == VerifyCommand;
        // Upload gets a parser of its own and returns early because it takes no --version A.B.C,
        // which the shared parser below requires.
        if (line.Command == UploadCommand)
        {
            // Registering an option only stores its callback; line receives the values when the
            // returned parser runs.
            var upload = new CommandLineParser("PackTool", usage, Usage)
                .Option("--from", v => line.From = v, required: true)
                .Option("--to", v => line.To = v, required: true)
                .Option("--endpoint", v => line.Endpoint = v, required: true)
                .Option("--public-key", v => line.PublicKey = v, required: true)
                .Option("--region", v => line.Region = v)
                .Option("--public-url", v => line.PublicUrl = v)
                .Option("--settings", v => line.Settings = v);
            // Only the command is dropped: "upload --from dist" leaves "--from dist". A command on
            // its own leaves an empty array, so its required options are then missing.
            return (upload, args[1..]);
        }

        var parser = new CommandLineParser("PackTool", usage, Usage)
            .Option("--version", v => line.Version = v, required: true);
        // History returns before --settings is registered, in step with the program, which runs it
        // without reading the settings.
        if (line.Command == HistoryCommand)
        {
            parser.Option("--out", v => line.Out = v, required: true)
                .Option("--platform", v => line.Platform = v);
            return (parser, args[1..]);
        }

        parser.Option("--settings", v => line.Settings = v);
        // There is no return here: publish falls through and also collects --cdn, --key,
        // --sequence, --content, --out, --packs and --platform below.
        if (line.Command == PublishCommand)
        {
            parser.Option("--game", v => line.Game = v, required: true)
                .Option("--bundle", v => line.Bundle = v, required: true)
                .Flag("--dry-run", () => line.DryRun = true);
        }

        // Restore returns here, so it accepts neither --content, --cdn nor --packs: it publishes
        // what the tree already holds. Its --to is converted inside the callback, so a bad number
        // stops the parse before any work starts.
        if (line.Command == RestoreCommand)
        {
            parser.Option("--out", v => line.Out = v, required: true)
                .Option("--to", v => line.RestoreSequence = PositiveNumber("--to", v), required: true)
                .Option("--key", v => line.Key = v, required: true)
                .Option("--sequence", v => line.Sequence = PositiveNumber("--sequence", v))
                .Option("--platform", v => line.Platform = v)
                .Option("--public-key", v => line.PublicKey = v);
            return (parser, args[1..]);
        }

        // Reached by release, package, publish and verify-release. Only the last requires --cdn,
        // since the address is the thing it checks.
        parser.Option("--cdn", v => line.Cdn = v, required: verify)
            .Option("--public-key", v => line.PublicKey = v);
        // Publish must be given a key, while release may write an unsigned manifest. Package
        // matches neither name, so it refuses both options.
        if (line.Command is "release" or PublishCommand)
        {
            parser.Option("--key", v => line.Key = v, required: line.Command == PublishCommand)
                .Option("--sequence", v => line.Sequence = PositiveNumber("--sequence", v));
        }

        // Sharing the Sequence property causes no clash, because --sequence was not registered for
        // verify-release above.
        if (verify)
        {
            parser.Option("--min-sequence", v => line.Sequence = PositiveNumber("--min-sequence", v));
        }
        else
        {
            // Here the command is release, package or publish. Names in --packs are trimmed but
            // empty pieces are kept: "A, B" gives "A" and "B", and "A,,B" gives three entries with
            // an empty one in the middle.
            parser.Option("--content", v => line.Content = v, required: true)
                .Option("--out", v => line.Out = v, required: true)
                .Option("--packs", v => line.Packs = v.Split(',', StringSplitOptions.TrimEntries));
        }

        // Package writes straight into its output folder, without the platform segment of a
        // release tree, so the option would have no effect there.
        if (line.Command != "package")
        {
            parser.Option("--platform", v => line.Platform = v);
        }

        return (parser, args[1..]);
    }

    /// <summary>The keys of --public-key; an empty list without it, so that game code is refused rather than published unchecked.</summary>
    /// <exception cref="PackToolException">The file is missing, holds no key, or has a line that is not a key.</exception>
    public IReadOnlyList<string> ReadTrustedKeys()
    {
        if (PublicKey == null)
        {
            // An empty list and null differ for PackOptions.TrustedCodeKeys: empty refuses any
            // game code, null turns the check off. Returning null here would let unsigned code
            // through.
            return [];
        }

        // The PackToolExceptions thrown inside pass the filter below unchanged, as they are
        // neither IOException nor UnauthorizedAccessException.
        try
        {
            // A line that is no key would be left out by the launcher: the package would trust less than meant.
            var keys = TrustedKeys.Parse(File.ReadAllText(PublicKey), out var problems);
            string file = Path.GetFullPath(PublicKey);
            // Problems are tested first, so a file with one good key and one bad line is refused
            // as a whole instead of yielding the good key. A file of comments and blank lines has
            // no problems and is caught by the second test.
            return problems.Count > 0 ? throw new PackToolException($"The public key file {file}: {string.Join("; ", problems)} (one base64 public key a line, '#' for comments).")
                : keys.IsEmpty ? throw new PackToolException($"The public key file {file} holds no key, only blank lines and comments.")
                : keys.Keys;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file ends up here too, since FileNotFoundException and
            // DirectoryNotFoundException are both IOExceptions.
            throw new PackToolException($"The public key file {Path.GetFullPath(PublicKey)} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Where the trusted keys come from, for messages.</summary>
    public string TrustedKeySource => PublicKey == null ? "pass the package's key with --public-key FILE" : Path.GetFullPath(PublicKey);

    /// <summary>
    /// NumberStyles.None takes digits only, so "12" gives 12 while "+5", " 5" and "1,000" are
    /// refused. "0" fails the second test, and 2147483648 does not fit an int, so TryParse returns
    /// false and the same error is raised.
    /// </summary>
    private static int PositiveNumber(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new CommandLineException($"{option} takes a whole number above 0, not '{value}'.");

    /// <summary>The build settings file's values.</summary>
    /// <exception cref="PackToolException">The file is missing or is not a settings file.</exception>
    public BuildSettings ReadSettings()
    {
        // Tested apart from the read so that the message can point to --settings. File.Exists is
        // also false for a folder, which therefore gets this message.
        if (!File.Exists(Settings))
        {
            throw new PackToolException($"The build settings file does not exist: {Path.GetFullPath(Settings)} (pass --settings FILE).");
        }

        try
        {
            // The JSON text "null" parses to a null node and an array is no JsonObject, so both
            // become the FormatException that is caught below and reported with the file's path.
            var json = JsonNode.Parse(File.ReadAllText(Settings)) as JsonObject ?? throw new FormatException("it is not a JSON object");
            var settings = new BuildSettings();
            FieldBinder.Apply(settings, json, null, Settings);
            return settings;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            // Covers malformed JSON, a value of the wrong form, and a file that vanished or was
            // locked after the existence test.
            throw new PackToolException($"The build settings file {Path.GetFullPath(Settings)} cannot be read: {e.Message}", e);
        }
    }
}
