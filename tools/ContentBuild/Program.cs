using Engine.CommandLine;

namespace Launcher.Tools.ContentBuild;

/// <summary>
/// content-build [build] --game DIR --bundle DIR --key FILE --out DIR: one edition of the game as
/// pack content, signed with an existing key. content-build keygen --key FILE: a new key pair.
/// </summary>
public static class Program
{
    /// <summary>The one line of usage shown after a command-line error.</summary>
    public const string UsageLine = "content-build [build] --game DIR --bundle DIR --key FILE --out DIR | content-build keygen --key FILE";

    /// <summary>The help text.</summary>
    public const string Usage = """
        Usage:
          content-build keygen --key FILE
          content-build [build] --game DIR --bundle DIR --key FILE --out DIR

          keygen         makes a new code-signing key pair: the private key in FILE (readable by you
                         only) and its public half in FILE.pub, which the package must carry as
                         CodeSigningPublicKey.txt; prints where both went; never replaces a file
          build          one edition of the sample game as pack content (HotUpdateDlls, DataAssets),
                         its code signed with an existing key (the default command)
          --game DIR     the game's build output (HotUpdate.dll and the engine assemblies beside it)
          --bundle DIR   the start bundle's source folder: every *.json an object template, every
                         other file (a text, a picture) raw bytes, named by its path; *.meta left out
          --key FILE     the code-signing private key made by keygen (FILE.pub beside it)
          --out DIR      the content folder: new, empty, or written by an earlier build; files the
                         build did not write are kept and named, any other folder is refused
          -h, --help     this text
          --version      the content build's version
        Options take their value as --name VALUE or --name=VALUE.
        Exit codes: 0 done, 1 could not write (a file or folder failed), 2 bad command line or
          refused input (a missing key, a folder that is not the build's; nothing written).
        """;

    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        // The match is case-sensitive and only on the first argument, so "--key k keygen" is
        // handled as a build.
        if (args.Length > 0 && args[0] == "keygen")
        {
            return Keygen(args[1..]);
        }

        // The callback below captures these variables, not their present values, so it sees what
        // the setters stored by the time it runs.
        string game = string.Empty, bundle = string.Empty, key = string.Empty, outDir = string.Empty;
        var parser = new CommandLineParser("content-build", UsageLine, Usage)
            .Option("--game", v => game = v, required: true)
            .Option("--bundle", v => bundle = v, required: true)
            .Option("--key", v => key = v, required: true)
            .Option("--out", v => outDir = v, required: true);
        // A leading "build" is cut off, so "build --game g" and "--game g" reach the parser as the
        // same arguments.
        return parser.Run(args.Length > 0 && args[0] == "build" ? args[1..] : args, () => Report(() =>
        {
            // Loading comes before assembling, so a missing or mismatched key pair ends the run
            // before the content folder is touched. The public half is dropped because Load has
            // already compared it with the private one.
            var (_, privateKey) = SigningKeyFile.Load(key);
            var files = GameContent.Assemble(game, bundle, privateKey, outDir, line => Console.WriteLine("content-build: " + line));
            Console.WriteLine($"content-build: {files.Count} files in {Path.GetFullPath(outDir)}");
        }));
    }

    private static int Keygen(string[] args)
    {
        string key = string.Empty;
        var parser = new CommandLineParser("content-build", UsageLine, Usage).Option("--key", v => key = v, required: true);
        return parser.Run(args, () => Report(() =>
        {
            SigningKeyFile.Create(key);
            // Printed in full because a relative path depends on the working directory: "k" run in
            // /work gives /work/k and /work/k.pub.
            string full = Path.GetFullPath(key);
            Console.WriteLine($"content-build: new key pair: private key {full}, public key {SigningKeyFile.PublicFileOf(full)}");
        }));
    }

    /// <summary>
    /// Runs the work and returns its exit code; exceptions of types not caught here pass through to
    /// the caller.
    /// </summary>
    private static int Report(Action work)
    {
        try
        {
            work();
            return CommandLineExitCodes.Done;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("content-build: error: " + e.Message);
            return CommandLineExitCodes.BadCommandLine;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // A missing HotUpdate.dll lands here too, since FileNotFoundException is an
            // IOException.
            Console.Error.WriteLine("content-build: " + e.Message);
            return CommandLineExitCodes.CouldNotRun;
        }
    }
}
