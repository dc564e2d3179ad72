namespace Sdk.Ads;

/// <summary>How the SDK of this desktop build behaves; read afresh at every load and show.</summary>
public sealed record AdSdkSettings
{
    /// <summary>What loads and shows end in.</summary>
    public AdOutcome Outcome { get; init; } = AdOutcome.Fill;

    /// <summary>How long a load takes before its event arrives.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a video plays.</summary>
    public TimeSpan AdDuration { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How often the presenter's countdown is told the time left.</summary>
    public TimeSpan CountdownInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The eCPM reported for a shown ad.</summary>
    public int Ecpm { get; init; } = 100;

    /// <summary>The currency of <see cref="Ecpm"/> (numeric ISO 4217 code; 156 is the yuan).</summary>
    public int Currency { get; init; } = 156;

    /// <summary>Throws when a value cannot work (a negative delay, an empty duration or interval).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value is out of range.</exception>
    public void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(LoadDelay, TimeSpan.Zero, nameof(LoadDelay));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(AdDuration, TimeSpan.Zero, nameof(AdDuration));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(CountdownInterval, TimeSpan.Zero, nameof(CountdownInterval));
    }
}
