/*
 * Picks one benchmark by the first argument and hands it the remaining arguments as parsed
 * options. Main settles usage and bad options itself, with exit code 0 or 2; otherwise the exit
 * code is whatever the command's Run returns. The path to the App is set before Run, because the
 * commands get it through shared static state and not as an argument.
 */
using Bench.Commands;
using Bench.Infrastructure;
using Bench.Launch;

namespace Bench;

/// <summary>Runs one benchmark, named by the first argument, side by side with a standard tool.</summary>
public static class Program
{
    private static readonly IBenchCommand[] Benchmarks =
    {
        new UnzipBenchmark(),
        new DownloadBenchmark(),
        new StartBenchmark(),
        new ScalingBenchmark(),
        new VerifyBenchmark(),
        new FloorBenchmark(),
        new ThrottledBenchmark(),
        new DeltaBenchmark(),
    };

    /// <summary>
    /// Must stay below Benchmarks: static initializers run in textual order, so above it the array
    /// would still be null here.
    /// </summary>
    private static readonly IBenchCommand[] Commands = Benchmarks.Append(new AllBenchmark(Benchmarks)).ToArray();

    /// <summary>Entry point: <c>Bench COMMAND [--option value]...</c>.</summary>
    public static int Main(string[] args)
    {
        IBenchCommand? command = args.Length > 0 ? Commands.FirstOrDefault(c => c.Name == args[0]) : null;
        // Help counts at any position, so a valid command followed by -h prints only its own usage
        // and exits 0, while no command or an unknown one lists them all.
        bool help = args.Any(a => a is "--help" or "-h");
        if (command == null || help)
        {
            // Asked for, the usage goes to standard output and starts nothing: a benchmark runs for minutes.
            var to = help ? Console.Out : Console.Error;
            to.WriteLine("usage: dotnet run -c Release --project bench/Bench -- COMMAND [options]");
            foreach (IBenchCommand known in command == null ? Commands : [command])
            {
                to.WriteLine($"  {known.Name,-10} {known.Summary}");
                foreach (string option in known.OptionHelp)
                {
                    to.WriteLine($"  {string.Empty,-10}   {option}");
                }
            }

            to.WriteLine("  every whole-App benchmark also takes --app PATH: run that App.dll (with dotnet) or executable instead of the player build written here by ./publish.sh");
            return help ? 0 : 2;
        }

        BenchOptions options;
        try
        {
            options = BenchOptions.Parse(args.Skip(1));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (options.Has("app"))
        {
            // Made absolute against the current folder now, so a later change of working directory
            // cannot redirect it.
            AppChild.AppPath = Path.GetFullPath(options.Text("app", string.Empty));
        }

        return command.Run(options, new BenchSummary());
    }
}
