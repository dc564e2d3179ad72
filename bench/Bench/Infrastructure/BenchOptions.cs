using System.Globalization;

namespace Bench.Infrastructure;

/// <summary>Options of the form <c>--name value</c> or <c>--flag</c>.</summary>
public sealed class BenchOptions
{
    private readonly Dictionary<string, string?> values;

    private BenchOptions(Dictionary<string, string?> values)
    {
        this.values = values;
    }

    /// <summary>Reads the arguments after the subcommand.</summary>
    /// <exception cref="ArgumentException">An argument is not an option.</exception>
    public static BenchOptions Parse(IEnumerable<string> args)
    {
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        string[] list = args.ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            if (!list[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"unexpected argument '{list[i]}'");
            }

            string name = list[i][2..];
            bool hasValue = i + 1 < list.Length && !list[i + 1].StartsWith("--", StringComparison.Ordinal);
            values[name] = hasValue ? list[++i] : null;
        }

        return new BenchOptions(values);
    }

    /// <summary>Whether <c>--name</c> was given.</summary>
    public bool Has(string name) => values.ContainsKey(name);

    /// <summary>The text of <c>--name</c>, or <paramref name="fallback"/>.</summary>
    public string Text(string name, string fallback) => values.TryGetValue(name, out string? v) && v != null ? v : fallback;

    /// <summary>Runs for the benchmark <paramref name="benchmark"/>: <c>--runs-BENCHMARK</c>, else <c>--runs</c>, else <paramref name="fallback"/>.</summary>
    public int Runs(string benchmark, int fallback) => (int)Number("runs-" + benchmark, Number("runs", fallback));

    /// <summary>The number of <c>--name</c>, or <paramref name="fallback"/>.</summary>
    /// <exception cref="ArgumentException">The value is not a positive number.</exception>
    public double Number(string name, double fallback)
    {
        if (!values.TryGetValue(name, out string? text) || text == null)
        {
            return fallback;
        }

        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || value <= 0)
        {
            throw new ArgumentException($"--{name} needs a positive number, not '{text}'");
        }

        return value;
    }
}
