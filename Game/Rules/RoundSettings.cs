namespace Lindora.Game.Rules;

/// <summary>How one round of service plays: how many customers come, how fast, how patient.</summary>
public sealed record RoundSettings
{
    /// <summary>Customers in one round.</summary>
    public int CustomerCount { get; init; } = 8;

    /// <summary>Seats at the counter.</summary>
    public int SeatCount { get; init; } = 3;

    /// <summary>Plates the tray holds, the one on the stove included.</summary>
    public int TrayCapacity { get; init; } = 3;

    /// <summary>When the first customer arrives.</summary>
    public float FirstArrivalSeconds { get; init; } = 1f;

    /// <summary>Time between arrivals while a seat is free.</summary>
    public float ArrivalIntervalSeconds { get; init; } = 3.5f;

    /// <summary>Patience of the first customer.</summary>
    public float PatienceSeconds { get; init; } = 16f;

    /// <summary>Each later customer has this much less patience…</summary>
    public float PatienceDropPerCustomer { get; init; } = 0.6f;

    /// <summary>…but never less than this.</summary>
    public float MinPatienceSeconds { get; init; } = 9f;

    /// <summary>The tip for a customer served at once, as a share of the price; it shrinks with the patience left.</summary>
    public float TipShare { get; init; } = 0.5f;
}
