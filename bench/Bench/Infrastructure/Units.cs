using System.Globalization;

namespace Bench.Infrastructure;

/// <summary>How the reports write figures.</summary>
public static class Units
{
    /// <summary>Bytes in a mebibyte, the "MB" of every report.</summary>
    public const double MB = 1024 * 1024;

    /// <summary>"1.234 s".</summary>
    public static string Seconds(double seconds) => seconds.ToString("F3", CultureInfo.InvariantCulture) + " s";

    /// <summary>"12.3 MB".</summary>
    public static string Megabytes(double bytes) => (bytes / MB).ToString("F1", CultureInfo.InvariantCulture) + " MB";

    /// <summary>"12.34 ms".</summary>
    public static string Milliseconds(double ms) => ms.ToString("F2", CultureInfo.InvariantCulture) + " ms";

    /// <summary>"12.3 %".</summary>
    public static string Percent(double percent) => percent.ToString("F1", CultureInfo.InvariantCulture) + " %";

    /// <summary>The arguments of this process after the subcommand, as the report's command line shows them.</summary>
    public static string CommandLine(string subcommand)
    {
        string[] args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, subcommand);
        string tail = at >= 0 && at + 1 < args.Length ? " " + string.Join(' ', args[(at + 1)..]) : string.Empty;
        return "dotnet run -c Release --project bench/Bench -- " + subcommand + tail;
    }
}
