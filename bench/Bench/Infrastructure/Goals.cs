namespace Bench.Infrastructure;

/// <summary>The goals every headline is judged against, each decided on the median of its runs.</summary>
public static class Goals
{
    /// <summary>The App's unpacking over `unzip -P` with one process per archive.</summary>
    public const double UnpackOverUnzip = 0.8;

    /// <summary>A whole first start beyond the splash over curl + unzip + md5sum.</summary>
    public const double FirstStartOverTools = 1.0;

    /// <summary>A whole first start beyond the splash over the same tools as a per-pack pipeline (each pack curl, unzip, md5sum; 8 at a time).</summary>
    public const double FirstStartOverPipeline = 0.7;

    /// <summary>The data phases of a large first start (downloads, unpacking, verification) over the machine's floor on the same bytes.</summary>
    public const double DataPhasesOverFloor = 1.2;

    /// <summary>CPU of the window idling at the game's title screen, in percent of one core.</summary>
    public const double IdleWindowCpuPercent = 5;

    /// <summary>Over a throttled link, a first start beyond its warm start over curl's pure transfer of the same archives.</summary>
    public const double FirstBeyondWarmOverTransfer = 1.05;

    /// <summary>Bytes downloaded after a release that changes a few files of a pack, over the changed entries' compressed bytes plus the archive's central directory.</summary>
    public const double DeltaOverChangedEntries = 1.1;

    /// <summary>The downloads of a first start over `curl --parallel`.</summary>
    public const double DownloadOverCurl = 1.1;

    /// <summary>Seconds of a warm start beyond the splash.</summary>
    public const double WarmStartSeconds = 0.25;

    /// <summary>Verification over hashing the same files on all cores.</summary>
    public const double VerifyOverParallelHashing = 1.5;

    /// <summary>Longest frame of a first start, headless (one frame at 60 Hz).</summary>
    public const double HeadlessFrameMs = 16.7;

    /// <summary>Longest frame of a first start in the window (one frame at 60 Hz).</summary>
    public const double WindowFrameMs = 16.7;

    /// <summary>Peak memory of a first start over the App idle at the loading screen, over the archives' size.</summary>
    public const double PeakOverIdle = 1.3;

    /// <summary>"≤ 0.80".</summary>
    public static string AtMost(double goal) => "≤ " + goal.ToString("0.00##", System.Globalization.CultureInfo.InvariantCulture);
}
