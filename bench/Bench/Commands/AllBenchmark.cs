/*
 * Runs a list of benchmarks one after another on one shared BenchSummary and writes what they
 * collected as a single Markdown report. Each benchmark adds its own rows to that summary, and Run
 * adds the time each one took. An exception of one of four kinds becomes a failed row and the loop
 * goes on, whereas a non-zero exit code ends the run before the report is written.
 */
using System.Diagnostics;
using Bench.Infrastructure;

namespace Bench.Commands;

/// <summary>
/// Every benchmark in one run, one after the other, and one report of them all with a table of
/// every figure against its standard tool and target: bench/results/report.md.
/// </summary>
public sealed class AllBenchmark : IBenchCommand
{
    private readonly IReadOnlyList<IBenchCommand> benchmarks;

    /// <summary>Runs <paramref name="benchmarks"/> in this order.</summary>
    public AllBenchmark(IReadOnlyList<IBenchCommand> benchmarks) => this.benchmarks = benchmarks;

    /// <inheritdoc />
    public string Name => "all";

    /// <inheritdoc />
    public string Summary => "every benchmark above, one report: bench/results/report.md (each also writes its own)";

    /// <inheritdoc />
    public IReadOnlyList<string> OptionHelp => new[]
    {
        "every option is handed to every benchmark, which reads those it knows:",
        "--pack-mb N, --runs N for smaller or longer runs; --with-1gb for the 1 GB scaling case;",
        "--runs-NAME N for the runs of one benchmark alone (--runs-scaling 2); --only LIST to run some of them (comma-separated names)",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        // Both values are taken before the first benchmark, so the code version in the report is
        // the one at the start of the run.
        var watch = Stopwatch.StartNew();
        string code = RepositoryPaths.CodeVersion();
        // "delta, download" gives two names, and an absent option gives an empty set, which
        // selects all. Matching is case-sensitive, and the order stays that of the list, not of
        // the option.
        var only = options.Text("only", string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        foreach (IBenchCommand benchmark in benchmarks.Where(b => only.Count == 0 || only.Contains(b.Name)))
        {
            Console.WriteLine($"=== {benchmark.Name}: {benchmark.Summary}");
            int exit;
            var one = Stopwatch.StartNew();
            // Exceptions outside the filter below leave Run, and then no combined report is
            // written.
            try
            {
                exit = benchmark.Run(options, summary);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException or UnauthorizedAccessException)
            {
                // One benchmark that cannot finish is a row of the report, not the loss of the others.
                Console.Error.WriteLine($"the {benchmark.Name} benchmark failed: {e}");
                summary.Add(new SummaryRow($"The `{benchmark.Name}` benchmark ({benchmark.Summary})", "**failed**", "—", "—", "finishes", false));
                // Only the first line of the message is kept, so the explanation stays on one
                // line; the full exception went to standard error above.
                summary.Explain($"The `{benchmark.Name}` benchmark did not finish: {e.Message.Split('\n')[0]}");
                summary.Took(benchmark.Name + " (failed)", one.Elapsed);
                continue;
            }

            summary.Took(benchmark.Name, one.Elapsed);
            Console.WriteLine($"=== {benchmark.Name} took {one.Elapsed.TotalMinutes:F1} minutes");
            // A returned code stops everything, unlike a thrown failure: DownloadBenchmark returns
            // 1 when curl is absent, for instance, and the benchmarks after it do not run.
            if (exit != 0)
            {
                Console.Error.WriteLine($"the {benchmark.Name} benchmark failed with exit code {exit}; no combined report written");
                return exit;
            }
        }

        string report = summary.ToMarkdown(Units.CommandLine(Name), watch.Elapsed, code);
        string results = RepositoryPaths.ResultsFolder();
        Directory.CreateDirectory(results);
        File.WriteAllText(Path.Combine(results, "report.md"), report);
        Console.WriteLine();
        Console.WriteLine($"written to {Path.Combine(results, "report.md")}");
        return 0;
    }
}
