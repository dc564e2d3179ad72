using System.Globalization;

namespace Launcher.Tools.PackTool;

/// <summary>
/// Turns a running count into a few progress lines on long work: about every tenth of a known total,
/// or every few hundred items of an open count. Short work gets none; its summary line says enough.
/// </summary>
internal static class ProgressCounter
{
    // Without a known total: one line per this many items.
    private const int StepWithoutTotal = 500;

    // Totals below this are over too soon for progress lines to help.
    private const int SmallestReportedTotal = 50;

    /// <summary>A counter that reports "{label} {count}/{total}" through <paramref name="report"/>; null when nobody listens.</summary>
    public static Action<int>? For(Action<string>? report, string label, int? total)
    {
        if (report == null || total < SmallestReportedTotal)
        {
            return null;
        }

        int step = total is > 0 ? Math.Max(1, total.Value / 10) : StepWithoutTotal;
        return count =>
        {
            if (count % step == 0 || count == total)
            {
                report(total == null
                    ? string.Create(CultureInfo.InvariantCulture, $"{label} {count}")
                    : string.Create(CultureInfo.InvariantCulture, $"{label} {count}/{total}"));
            }
        };
    }
}
