/*
 * Runs a fuzz target under the fuzzer or over given files, or writes seed inputs. The fuzz command
 * branches off before the command-line parser is built; the other two run inside the parser's
 * callback, once it has collected the positional arguments and the key option. Both ways of
 * running a target create it through the same helper, which also chooses its sandbox folder. Exit
 * codes tell a bad command line from an input that made a fault.
 */
using Engine.CommandLine;
using Engine.Logging;
using SharpFuzz;

namespace Launcher.Fuzz;

/// <summary>The fuzz targets' program: under the fuzzer, once over files, or writing the seeds.</summary>
public static class Program
{
    private const string UsageLine = "Fuzz.Targets fuzz TARGET | run TARGET FILE... | seeds DIR [--signing-key FILE]";

    private const string Usage = """
        Usage:
          Fuzz.Targets fuzz TARGET          runs TARGET under afl-fuzz (input from the fuzzer)
          Fuzz.Targets run TARGET FILE...   runs TARGET once over each file and says what each did
          Fuzz.Targets seeds DIR [--signing-key FILE]
                                            writes the seeds this code can make, a folder per target;
                                            signed seeds only with the private key FILE (base64 PKCS#8)
        Targets write files only below the folder FUZZ_SANDBOX names (default: a new temp folder).
        Exit codes: 0 done, 1 an input made a fault (run), 2 bad command line.
        """;

    /// <summary>Runs the command.</summary>
    public static int Main(string[] args)
    {
        // Instrumented code must not run before the fuzzer's loop has given it its coverage map.
        if (args is ["fuzz", string fuzzed])
        {
            // Only exactly two arguments match; fuzz with more or fewer falls through to the
            // parser and ends in the CommandLineException below.
            return Fuzz(fuzzed);
        }

        var positional = new List<string>();
        string? signingKey = null;
        var parser = new CommandLineParser("Fuzz.Targets", UsageLine, Usage)
            .Option("--signing-key", v => signingKey = v)
            .Arguments(positional.Add);
        return parser.Run(args, () =>
        {
            LogConsole.WriteToStandardOutput = false;
            // Evaluated after parsing, when positional is full. A run without files matches no
            // case and is refused, so it cannot pass as a success that tested nothing.
            return positional switch
            {
                ["run", string target, .. var files] when files.Count > 0 => RunFiles(target, files),
                ["seeds", string dir] => Seeds(dir, signingKey),
                _ => throw new CommandLineException("Expected fuzz TARGET, run TARGET FILE... or seeds DIR."),
            };
        });
    }

    private static IFuzzTarget Target(string name)
    {
        // An empty variable counts as unset. The default carries target and process id, such as
        // fuzz-zip-1234, so that processes running side by side do not empty each other's folder.
        string sandbox = Environment.GetEnvironmentVariable("FUZZ_SANDBOX") is { Length: > 0 } given
            ? given
            : Path.Combine(Path.GetTempPath(), $"fuzz-{name}-{Environment.ProcessId}");
        try
        {
            return FuzzTargets.Create(name, sandbox);
        }
        catch (ArgumentException e)
        {
            // Turned into the exception type for a bad command line, so a mistyped target in run
            // does not look like a fault.
            throw new CommandLineException(e.Message);
        }
    }

    private static int Fuzz(string name)
    {
        // Checked here because this path runs outside the parser, where a CommandLineException
        // from Target would go uncaught.
        if (!FuzzTargets.Names.Contains(name))
        {
            Console.Error.WriteLine($"Fuzz.Targets: no fuzz target is named '{name}': one of {string.Join(", ", FuzzTargets.Names)}.");
            return CommandLineExitCodes.BadCommandLine;
        }

        // Created once and reused for every input the loop feeds it, so a target must reset its
        // own state at the start of Run.
        IFuzzTarget target = Target(name);
        // Out of process: a hang ends only the child, which the fuzzer records and starts again.
        Fuzzer.OutOfProcess.Run(stream =>
        {
            // Set here as well, since this path never reaches the assignment in Main's callback.
            LogConsole.WriteToStandardOutput = false;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target.Run(copy.ToArray());
        });
        return CommandLineExitCodes.Done;
    }

    private static int RunFiles(string name, IEnumerable<string> files)
    {
        IFuzzTarget target = Target(name);
        int faults = 0;
        foreach (string file in files)
        {
            // How long an input takes is what tells a hang found by the fuzzer from a slow machine.
#pragma warning disable RS0030
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                // The read is inside the try too, so a missing or unreadable file is reported as a
                // fault and the remaining files still run.
                target.Run(File.ReadAllBytes(file));
                Console.WriteLine($"{file}: ok in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
            }
#pragma warning restore RS0030
            catch (Exception e)
            {
                faults++;
                Console.WriteLine($"{file}: FAULT {e}");
            }
        }

        // One fault among many files is enough for exit code 1.
        return faults == 0 ? CommandLineExitCodes.Done : CommandLineExitCodes.CouldNotRun;
    }

    private static int Seeds(string dir, string? signingKeyFile)
    {
        // Trimmed so that a trailing newline in the file does not become part of the key; without
        // the option the key stays null.
        string? key = signingKeyFile == null ? null : File.ReadAllText(signingKeyFile).Trim();
        SeedWriter.WriteAll(dir, key);
        Console.WriteLine("seeds written under " + Path.GetFullPath(dir));
        return CommandLineExitCodes.Done;
    }
}
