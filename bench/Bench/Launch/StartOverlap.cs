namespace Bench.Launch;

/// <summary>What of a first start ran beside another phase, in seconds since the process started.</summary>
/// <param name="TransferBegins">The plan's size line, just before the downloads begin.</param>
/// <param name="TransferEnds">The last archive arrived whole.</param>
/// <param name="TransferInSplash">Seconds of the transfer while the splash still played.</param>
/// <param name="UnpackBegins">The first entry written or the first archive arrived, whichever came first.</param>
/// <param name="UnpackBesideTransfer">Seconds of unpacking while archives still arrived.</param>
/// <param name="DataSeconds">From the downloads' beginning to the last file verified: the data work, whatever ran beside what.</param>
public sealed record StartOverlap(double TransferBegins, double TransferEnds, double TransferInSplash, double UnpackBegins, double UnpackBesideTransfer, double DataSeconds);
