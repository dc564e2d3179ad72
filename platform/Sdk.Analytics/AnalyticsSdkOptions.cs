namespace Sdk.Analytics;

/// <summary>How an <see cref="AnalyticsSdk"/> stores and delivers its events.</summary>
public sealed record AnalyticsSdkOptions
{
    /// <summary>
    /// The folder that keeps the batches not yet delivered, one subfolder per project; an SDK
    /// started later on the same folder delivers what an earlier one left.
    /// </summary>
    public required string StorageFolder { get; init; }

    /// <summary>How long one delivery may take before it counts as failed.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The wait after the first failed delivery; it doubles with every further failure.</summary>
    public TimeSpan RetryInitialDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two deliveries while the receiver keeps failing.</summary>
    public TimeSpan RetryMaxDelay { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>At most this many events go into one batch.</summary>
    public int MaxEventsPerBatch { get; init; } = 100;

    /// <summary>The HTTP handler that deliveries go through; a default one when null.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>
    /// The time that the waits between deliveries run on: the system's unless set (a test steps a
    /// manual one). How long <see cref="AnalyticsSdk.Flush"/> and <see cref="AnalyticsSdk.Shutdown"/>
    /// block their caller is real time whatever this is.
    /// </summary>
#pragma warning disable RS0030 // The system's time unless a test sets another.
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>
    /// Where the SDK writes its own problems (a failed delivery, a batch that cannot be stored);
    /// nothing is written while it is null. App ids and receiver addresses are never written.
    /// </summary>
    public Action<string>? LogWriter { get; init; }

    /// <summary>Throws when a value cannot work.</summary>
    /// <exception cref="ArgumentException">The storage folder is empty, or there is no time provider.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A time or count is out of range.</exception>
    public void Validate()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(StorageFolder, nameof(StorageFolder));
        ArgumentNullException.ThrowIfNull(TimeProvider, nameof(TimeProvider));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(RequestTimeout, TimeSpan.Zero, nameof(RequestTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(RetryInitialDelay, TimeSpan.Zero, nameof(RetryInitialDelay));
        ArgumentOutOfRangeException.ThrowIfLessThan(RetryMaxDelay, RetryInitialDelay, nameof(RetryMaxDelay));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxEventsPerBatch, 1, nameof(MaxEventsPerBatch));
    }
}
