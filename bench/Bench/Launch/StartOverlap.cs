namespace Bench.Launch;

/// <summary>What of a first start ran beside another phase, in seconds since the process started.</summary>
/// <param name="SplashEnds">The splash's end ("splash over", else the entry's start).</param>
/// <param name="TransferBegins">The plan's size line, just before the downloads begin.</param>
/// <param name="TransferEnds">The last archive arrived whole.</param>
/// <param name="TransferInSplash">Seconds of the transfer while the splash still played.</param>
/// <param name="UnpackBegins">The first entry written or the first archive arrived, whichever came first.</param>
/// <param name="UnpackBesideTransfer">Seconds of unpacking under way while archives still arrived.</param>
/// <param name="UnpackEnds">The last pack unpacked.</param>
/// <param name="Verified">The last file verified, the update over.</param>
public sealed record StartOverlap(double SplashEnds, double TransferBegins, double TransferEnds, double TransferInSplash, double UnpackBegins, double UnpackBesideTransfer, double UnpackEnds, double Verified)
{
    /// <summary>From the downloads' beginning to the last file verified: the data work, whatever ran beside what.</summary>
    public double DataSeconds => Verified - TransferBegins;

    /// <summary>Seconds of the update, size line to the last file verified, while the splash still played.</summary>
    public double UpdateInSplash => Math.Max(0, Math.Min(SplashEnds, Verified) - TransferBegins);

    /// <summary>From the size line to the last archive.</summary>
    public double TransferSeconds => TransferEnds - TransferBegins;
}
