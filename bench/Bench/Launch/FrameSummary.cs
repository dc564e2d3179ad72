using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench.Launch;

/// <summary>The App's frame statistics line (written at exit by the frame statistics' start-up hook, tests/Fixtures.FrameStatistics), read back.</summary>
/// <param name="Frames">Update frames in the run.</param>
/// <param name="LongestMs">The longest frame, end to end.</param>
/// <param name="P99Ms">The 99th percentile.</param>
/// <param name="Over20Ms">Frames over 20 ms.</param>
/// <param name="WorkFrames">Frames that carried work: the main thread logged a line in them.</param>
/// <param name="WorkP99Ms">The 99th percentile of the frames that carried work.</param>
/// <param name="LongFrames">The App's lines on its longest frames, each with the main thread's last log line before it ended.</param>
public sealed partial record FrameSummary(long Frames, double LongestMs, double P99Ms, long Over20Ms, long WorkFrames, double WorkP99Ms, IReadOnlyList<string> LongFrames)
{
    private const string SummaryPrefix = "App: frame statistics: ";
    private const string LongFramePrefix = "App: long frame ";

    /// <summary>Whether the line is one of the App's frame statistics lines.</summary>
    public static bool IsStatisticsLine(string line) =>
        line.Contains(SummaryPrefix, StringComparison.Ordinal) || line.Contains(LongFramePrefix, StringComparison.Ordinal);

    /// <summary>The summary in the App's output; null when there is none.</summary>
    public static FrameSummary? Find(IEnumerable<string> lines)
    {
        var all = lines.ToList();
        Match? found = all.Select(l => Summary().Match(l)).FirstOrDefault(m => m.Success);
        if (found == null)
        {
            return null;
        }

        static double D(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
        var longFrames = all.Where(l => l.Contains(LongFramePrefix, StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(LongFramePrefix, StringComparison.Ordinal) + LongFramePrefix.Length)..])
            .ToList();
        static long L(Group g) => long.Parse(g.Value, CultureInfo.InvariantCulture);
        return new FrameSummary(L(found.Groups[1]), D(found.Groups[2]), D(found.Groups[3]), L(found.Groups[4]), L(found.Groups[5]), D(found.Groups[6]), longFrames);
    }

    [GeneratedRegex(@"App: frame statistics: (\d+) frames, longest ([\d.]+) ms, 99th percentile ([\d.]+) ms, (\d+) over 20 ms; (\d+) frames with work, their 99th percentile ([\d.]+) ms")]
    private static partial Regex Summary();
}
