using Engine.CommandLine;

namespace Launcher.Tools.ContentBuild;

/// <summary>
/// content-build --game DIR --bundle DIR --key FILE --out DIR: one edition of the game as pack
/// content, signed with the key (created on first use; FILE.pub holds the public half).
/// </summary>
public static class Program
{
    /// <summary>The one line of usage shown after a command-line error.</summary>
    public const string UsageLine = "content-build --game DIR --bundle DIR --key FILE --out DIR";

    /// <summary>The help text.</summary>
    public const string Usage = """
        Usage: content-build --game DIR --bundle DIR --key FILE --out DIR
          One edition of the sample game as pack content (HotUpdateDlls, DataAssets), its code signed.
          --game DIR     the game's build output (HotUpdate.dll and the engine assemblies beside it)
          --bundle DIR   the start bundle's source folder
          --key FILE     the code-signing private key (created on first use; FILE.pub holds the public half)
          --out DIR      the content folder to write
          -h, --help     this text
          --version      the content build's version
        Options take their value as --name VALUE or --name=VALUE.
        Exit codes: 0 written, 1 could not write (a file or folder failed), 2 bad command line.
        """;

    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        string game = string.Empty, bundle = string.Empty, key = string.Empty, outDir = string.Empty;
        var parser = new CommandLineParser("content-build", UsageLine, Usage)
            .Option("--game", v => game = v, required: true)
            .Option("--bundle", v => bundle = v, required: true)
            .Option("--key", v => key = v, required: true)
            .Option("--out", v => outDir = v, required: true);
        return parser.Run(args, () =>
        {
            try
            {
                var (_, privateKey) = GameContent.LoadOrCreateKey(key);
                if (Directory.Exists(outDir))
                {
                    Directory.Delete(outDir, recursive: true);
                }

                var files = GameContent.Assemble(game, bundle, privateKey, outDir);
                Console.WriteLine($"content-build: {files.Count} files in {outDir}");
                return CommandLineExitCodes.Done;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine("content-build: " + e.Message);
                return CommandLineExitCodes.CouldNotRun;
            }
        });
    }
}
