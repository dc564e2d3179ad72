namespace Lindora.Game.Rules;

/// <summary>
/// One round of service: customers arrive at free seats with an order from the menu, their
/// patience runs down, the player cooks on the stove and serves from the tray. Every payment goes
/// to the player's coins at once. Time moves only through <see cref="Update"/>.
/// </summary>
public sealed class Round
{
    /// <summary>Longest step <see cref="Update"/> takes at once: a stalled frame must not empty the counter.</summary>
    public const float MaxStepSeconds = 0.25f;

    /// <summary>How many customer pictures there are.</summary>
    public const int CustomerLooks = 4;

    private readonly GameProgress progress;
    private readonly Random random;
    private readonly Customer?[] seats;
    private readonly List<Dish> menu;
    private readonly List<RoundEvent> events = new();
    private float untilNextArrival;

    /// <summary>Starts a round with the player's menu of now.</summary>
    /// <exception cref="InvalidOperationException">The menu is empty.</exception>
    public Round(GameProgress progress, RoundSettings settings, int seed)
    {
        this.progress = progress ?? throw new ArgumentNullException(nameof(progress));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.SeatCount, 1);
        menu = progress.Menu.ToList();
        if (menu.Count == 0)
        {
            throw new InvalidOperationException("A round needs at least one dish on the menu.");
        }

        random = new Random(seed);
        seats = new Customer?[settings.SeatCount];
        Kitchen = new Kitchen(settings.TrayCapacity);
        untilNextArrival = settings.FirstArrivalSeconds;
    }

    /// <summary>The round's settings.</summary>
    public RoundSettings Settings { get; }

    /// <summary>The dishes the customers of this round order from.</summary>
    public IReadOnlyList<Dish> Menu => menu;

    /// <summary>The stove and the tray.</summary>
    public Kitchen Kitchen { get; }

    /// <summary>The customer at each seat, or null for a free seat.</summary>
    public IReadOnlyList<Customer?> Seats => seats;

    /// <summary>Customers who have come so far.</summary>
    public int Arrived { get; private set; }

    /// <summary>Customers served.</summary>
    public int Served { get; private set; }

    /// <summary>Customers who left unserved.</summary>
    public int Left { get; private set; }

    /// <summary>Coins earned in this round (already added to the player's coins).</summary>
    public int CoinsEarned { get; private set; }

    /// <summary>True once every customer of the round has come and gone.</summary>
    public bool IsOver { get; private set; }

    /// <summary>Moves the round on by some seconds (at most <see cref="MaxStepSeconds"/> are taken).</summary>
    public void Update(float seconds)
    {
        if (IsOver || !(seconds > 0))
        {
            return;
        }

        float dt = Math.Min(seconds, MaxStepSeconds);
        if (Kitchen.Update(dt) is { } ready)
        {
            events.Add(new RoundEvent(RoundEventKind.DishReady, Dish: ready));
        }

        for (int s = 0; s < seats.Length; s++)
        {
            if (seats[s] is { } c)
            {
                c.PatienceLeft -= dt;
                if (c.PatienceLeft <= 0)
                {
                    c.PatienceLeft = 0;
                    c.State = CustomerState.Left;
                    seats[s] = null;
                    Left++;
                    events.Add(new RoundEvent(RoundEventKind.CustomerLeft, s, c.Order));
                }
            }
        }

        UpdateArrivals(dt);
        CheckOver();
    }

    /// <summary>Starts cooking a dish of the menu.</summary>
    public CookResult Cook(Dish dish)
    {
        ArgumentNullException.ThrowIfNull(dish);
        if (IsOver)
        {
            return CookResult.RoundOver;
        }

        return menu.Any(d => d.Id == dish.Id) ? Kitchen.StartCooking(dish) : CookResult.NotOnMenu;
    }

    /// <summary>Serves the customer at a seat from the tray; the payment goes to the player at once.</summary>
    public ServeResult Serve(int seat)
    {
        if (IsOver)
        {
            return ServeResult.RoundOver;
        }

        if (seat < 0 || seat >= seats.Length || seats[seat] is not { } customer)
        {
            return ServeResult.NoCustomer;
        }

        if (!Kitchen.TakeFromTray(customer.Order))
        {
            return ServeResult.DishNotReady;
        }

        int pay = PaymentFor(customer);
        customer.State = CustomerState.Served;
        seats[seat] = null;
        Served++;
        CoinsEarned += pay;
        progress.AddCoins(pay);
        progress.CompleteTutorial();
        events.Add(new RoundEvent(RoundEventKind.CustomerServed, seat, customer.Order, pay));
        CheckOver();
        return ServeResult.Served;
    }

    /// <summary>What the customer pays now: the price and a tip that shrinks with the patience left.</summary>
    public int PaymentFor(Customer customer) =>
        customer.Order.Price + (int)MathF.Round(customer.Order.Price * Settings.TipShare * customer.PatienceFraction);

    /// <summary>The events since the last call, oldest first.</summary>
    public IReadOnlyList<RoundEvent> TakeEvents()
    {
        var taken = events.ToArray();
        events.Clear();
        return taken;
    }

    private void UpdateArrivals(float dt)
    {
        if (Arrived >= Settings.CustomerCount)
        {
            return;
        }

        untilNextArrival -= dt;
        if (untilNextArrival > 0)
        {
            return;
        }

        int free = Array.IndexOf(seats, null);
        if (free < 0)
        {
            // The next customer waits at the door and sits down as soon as a seat frees.
            untilNextArrival = 0;
            return;
        }

        Arrived++;
        float patience = Math.Max(Settings.MinPatienceSeconds, Settings.PatienceSeconds - (Settings.PatienceDropPerCustomer * (Arrived - 1)));
        var dish = menu[random.Next(menu.Count)];
        seats[free] = new Customer(Arrived, free, dish, patience, random.Next(CustomerLooks));
        events.Add(new RoundEvent(RoundEventKind.CustomerArrived, free, dish));
        untilNextArrival = Settings.ArrivalIntervalSeconds;
    }

    private void CheckOver()
    {
        if (!IsOver && Arrived >= Settings.CustomerCount && seats.All(s => s == null))
        {
            IsOver = true;
            events.Add(new RoundEvent(RoundEventKind.RoundOver));
        }
    }
}
