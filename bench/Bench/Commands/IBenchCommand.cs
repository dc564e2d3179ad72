using Bench.Infrastructure;

namespace Bench.Commands;

/// <summary>One benchmark subcommand: measures our code against a standard tool in the same run.</summary>
public interface IBenchCommand
{
    /// <summary>The subcommand's name on the command line.</summary>
    string Name { get; }

    /// <summary>One line on what it measures.</summary>
    string Summary { get; }

    /// <summary>One line per option it reads, for the usage text.</summary>
    IReadOnlyList<string> OptionHelp { get; }

    /// <summary>Runs the benchmark, writes its own report and adds its headline rows to <paramref name="summary"/>; returns the process exit code.</summary>
    int Run(BenchOptions options, BenchSummary summary);
}
