using System.Globalization;
using System.Text;

namespace Bench.Infrastructure;

/// <summary>
/// What the benchmarks of one run hand to the combined report: summary rows against the targets,
/// the reason for each missed target, and each benchmark's own report.
/// </summary>
public sealed class BenchSummary
{
    private readonly List<SummaryRow> rows = new();
    private readonly List<string> misses = new();
    private readonly List<(string Name, string Markdown)> sections = new();
    private readonly List<(string Name, TimeSpan Took)> times = new();

    /// <summary>Adds a row.</summary>
    public void Add(SummaryRow row) => rows.Add(row);

    /// <summary>Says why a target was missed and what would close it.</summary>
    public void Explain(string text) => misses.Add(text);

    /// <summary>Keeps a benchmark's own report for the combined one.</summary>
    public void AddSection(string name, string markdown) => sections.Add((name, markdown));

    /// <summary>Keeps a benchmark's own report for the combined one, prints it and writes it alone to bench/results/NAME.md.</summary>
    public void Publish(string name, string markdown)
    {
        AddSection(name, markdown);
        Console.WriteLine();
        Console.WriteLine(markdown);
        string results = RepositoryPaths.ResultsFolder();
        Directory.CreateDirectory(results);
        string file = Path.Combine(results, name + ".md");
        File.WriteAllText(file, markdown);
        Console.WriteLine($"written to {file}");
    }

    /// <summary>Records how long a benchmark of the run took, for the report's line on where the run's time went.</summary>
    public void Took(string name, TimeSpan took) => times.Add((name, took));

    /// <summary>"1.23".</summary>
    public static string Ratio(double ratio) => ratio.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The combined report: one table, the misses explained, then every benchmark's own report.</summary>
    /// <param name="command">The command line of the run.</param>
    /// <param name="took">How long the run took.</param>
    /// <param name="code">What was measured: <see cref="RepositoryPaths.CodeVersion"/> at the start of the run.</param>
    public string ToMarkdown(string command, TimeSpan took, string code)
    {
        var table = new MarkdownTable("Measurement", "Ours", "Standard tool, same run", "Ratio ours / tool", "Goal", "Met");
        foreach (var r in rows)
        {
            table.Add(r.Cells);
        }

        var text = new StringBuilder();
        text.AppendLine("# Benchmark report").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Command: `{command}` ({took.TotalMinutes:F1} minutes), measuring the code at {code}.").AppendLine();
        if (times.Count > 0)
        {
            text.AppendLine("Where the run's time went: " + string.Join(", ", times.Select(t => string.Create(CultureInfo.InvariantCulture, $"`{t.Name}` {t.Took.TotalMinutes:F1} min"))) + ".").AppendLine();
        }

        text.AppendLine(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}. Every figure was measured in this one run, ours and the standard tool's side by side, on data the harness generated deterministically; the machine is shared, so the ratios are what to read, not the seconds.").AppendLine();
        text.Append(table).AppendLine();
        text.AppendLine("Every figure is median (min – max) over the runs of its case; ratios are of the medians, rounded to two places, and whether a goal is met is decided on the unrounded medians. Every headline runs the real App as a child process, cold; the in-process benchmarks (`unzip`, `download`) are reported below for information only.").AppendLine();
        if (misses.Count > 0)
        {
            text.AppendLine("## Goals missed and their causes, from this run's figures").AppendLine();
            foreach (string miss in misses)
            {
                text.AppendLine("- " + miss);
            }

            text.AppendLine();
        }

        foreach (var (_, markdown) in sections)
        {
            // Each benchmark's report, its headings one level down.
            foreach (string line in markdown.Split('\n'))
            {
                text.AppendLine(line.StartsWith('#') ? "#" + line : line);
            }
        }

        return text.ToString().TrimEnd() + Environment.NewLine;
    }
}
