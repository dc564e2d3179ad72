namespace Lindora.Game.Rules;

/// <summary>A customer at the counter with an order and a patience that runs down.</summary>
public sealed class Customer
{
    internal Customer(int number, int seat, Dish order, float patience, int look)
    {
        Number = number;
        Seat = seat;
        Order = order;
        Patience = patience;
        PatienceLeft = patience;
        Look = look;
    }

    /// <summary>1 for the round's first customer, and so on.</summary>
    public int Number { get; }

    /// <summary>The seat, from 0.</summary>
    public int Seat { get; }

    /// <summary>What the customer wants.</summary>
    public Dish Order { get; }

    /// <summary>The patience the customer came with, in seconds.</summary>
    public float Patience { get; }

    /// <summary>The seconds of patience left.</summary>
    public float PatienceLeft { get; internal set; }

    /// <summary>The patience left as a fraction from 0 to 1.</summary>
    public float PatienceFraction => Patience <= 0 ? 0 : Math.Clamp(PatienceLeft / Patience, 0f, 1f);

    /// <summary>Which of the customer pictures to draw.</summary>
    public int Look { get; }

    /// <summary>Waiting, served or left.</summary>
    public CustomerState State { get; internal set; }
}
