using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.Platform;
using Engine.Time;

/// <summary>
/// Frame timing for the benchmarks, in the App only when this hook is loaded into it: the time from
/// the end of one update frame to the end of the next, less the frame loop's rest in between (the
/// first frame from the host's start) and, when the process exits, the count, the longest, the 99th
/// percentile and the longest few, each with the last line the main thread logged before it ended;
/// and the same percentile over the frames that carried work (the main thread logged in them), so
/// that the idle frames of a fast frame loop do not dilute it. Each long frame also says how much of
/// it the main thread spent on the processor and how long the collector paused it, which tells work
/// on the frame from a thread that waited or was not scheduled.
/// </summary>
public static class FrameStatistics
{
    /// <summary>The start of the summary line written at exit.</summary>
    public const string SummaryPrefix = "App: frame statistics: ";

    /// <summary>The start of each line on one of the longest frames.</summary>
    public const string LongFramePrefix = "App: long frame ";

    private const int LongestKept = 8;

    // Frame lengths in 10-microsecond steps up to one second; the percentile needs no list of
    // every frame, so the recording does not grow with the run.
    private const double BucketMs = 0.01;
    private static int[] buckets = [];
    private static int[] workBuckets = [];
    private static long workCount;
    private static volatile bool workSeen;

    private static readonly List<LongFrame> Longest = new();
    private static readonly RealTimer Watch = new();
    private static long count;
    private static double previousEndMs;
    private static double previousRestedMs;
    private static int mainThread;
    private static volatile string lastMainLine = string.Empty;
    private static double previousCpuMs;
    private static double previousPauseMs;
    private static int previousGen0;
    private static int previousGen2;

    [StartupHook]
    internal static void Install()
    {
        if (GameHost.Current is not { } host)
        {
            return;
        }

        buckets = new int[100_000];
        workBuckets = new int[100_000];
        mainThread = Environment.CurrentManagedThreadId;
        LogConsole.LineWritten += line =>
        {
            if (Environment.CurrentManagedThreadId == mainThread)
            {
                lastMainLine = line.Text;
                workSeen = true;
            }
        };
        host.FrameEnded += () => FrameEnded(host.ClockNow, host.RestedSeconds * 1000);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Report();

        // The first frame's costs count from the host's start, as its length does.
        previousCpuMs = ThreadCpu.Milliseconds();
        previousPauseMs = GC.GetTotalPauseDuration().TotalMilliseconds;
        previousGen0 = GC.CollectionCount(0);
        previousGen2 = GC.CollectionCount(2);
        Watch.Restart();
    }

    private static void FrameEnded(double clockNow, double restedMs)
    {
        // The loop's rest before a frame is not the frame's: the window's loop rests most of each draw interval.
        double endMs = Watch.Elapsed.TotalMilliseconds;
        double ms = endMs - previousEndMs - (restedMs - previousRestedMs);
        previousEndMs = endMs;
        previousRestedMs = restedMs;
        double cpuMs = ThreadCpu.Milliseconds();
        double pauseMs = GC.GetTotalPauseDuration().TotalMilliseconds;
        int gen0 = GC.CollectionCount(0);
        int gen2 = GC.CollectionCount(2);
        var cost = new FrameCost(cpuMs - previousCpuMs, pauseMs - previousPauseMs, gen0 - previousGen0, gen2 - previousGen2);
        previousCpuMs = cpuMs;
        previousPauseMs = pauseMs;
        previousGen0 = gen0;
        previousGen2 = gen2;
        count++;
        int bucket = Math.Min(buckets.Length - 1, (int)(ms / BucketMs));
        buckets[bucket]++;
        if (workSeen)
        {
            workSeen = false;
            workCount++;
            workBuckets[bucket]++;
        }

        if (Longest.Count < LongestKept || ms > Longest[^1].Ms)
        {
            // Inserted in place: a sort would be compiled in the first frame it measures.
            int at = Longest.Count;
            while (at > 0 && Longest[at - 1].Ms < ms)
            {
                at--;
            }

            Longest.Insert(at, new LongFrame(ms, count, clockNow, lastMainLine, cost));
            if (Longest.Count > LongestKept)
            {
                Longest.RemoveAt(Longest.Count - 1);
            }
        }
    }

    private static void Report()
    {
        if (count == 0)
        {
            return;
        }

        long over20 = 0;
        for (int i = (int)(20 / BucketMs); i < buckets.Length; i++)
        {
            over20 += buckets[i];
        }

        LogConsole.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"{SummaryPrefix}{count} frames, longest {Longest[0].Ms:F2} ms, 99th percentile {Percentile(buckets, count, 0.99):F2} ms, {over20} over 20 ms; {workCount} frames with work, their 99th percentile {Percentile(workBuckets, workCount, 0.99):F2} ms"));
        foreach (var frame in Longest)
        {
            string after = frame.LastLine.Length > 160 ? frame.LastLine[..160] + "..." : frame.LastLine;
            LogConsole.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"{LongFramePrefix}{frame.Ms:F2} ms, frame {frame.Number} at {frame.ClockNow:F2} s ({frame.Cost}), after: {after.ReplaceLineEndings(" ")}"));
        }

        // The console's own flush at exit may already have run.
        LogConsole.Flush();
    }

    // The upper edge of the bucket that holds the percentile: never reported lower than it was.
    private static double Percentile(int[] histogram, long total, double share)
    {
        if (total == 0)
        {
            return 0;
        }

        long rank = (long)Math.Ceiling(total * share);
        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= rank)
            {
                return (i + 1) * BucketMs;
            }
        }

        return Longest[0].Ms;
    }

    private readonly record struct LongFrame(double Ms, long Number, double ClockNow, string LastLine, FrameCost Cost);

    private readonly record struct FrameCost(double CpuMs, double PauseMs, int Gen0, int Gen2)
    {
        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"main thread on the processor {CpuMs:F2} ms, collector pauses {PauseMs:F2} ms, {Gen0} collections, {Gen2} of them full");
    }
}
