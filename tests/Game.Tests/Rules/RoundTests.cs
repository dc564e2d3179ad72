/*
 * Tests a round as pure rules, with time supplied by the test and a fixed seed for the orders. Run
 * feeds the clock in small steps; the tests then look at seats, tray, coins and events. A round
 * draws its menu from the GameProgress given to it and pays into the same object, so the saved
 * coins are checked along with the round's own count. Arrival times below are counted from the
 * round's first update.
 */
using Game.Tests.Support;
using Lindora.Game.Rules;

namespace Game.Tests.Rules;

public class RoundTests
{
    /// <summary>
    /// The first customer is due at 1 second and the next at 3, 5 and 7, if a seat is free. Tests
    /// that need other conditions copy this with "with" and leave the shared value as it is.
    /// </summary>
    private static readonly RoundSettings Quick = new()
    {
        CustomerCount = 4,
        SeatCount = 2,
        TrayCapacity = 2,
        FirstArrivalSeconds = 1,
        ArrivalIntervalSeconds = 2,
        PatienceSeconds = 10,
        PatienceDropPerCustomer = 1,
        MinPatienceSeconds = 8,
        TipShare = 0.5f,
    };

    private readonly MemoryPrefs prefs = new();

    private GameProgress Progress() => new(prefs);

    /// <summary>
    /// Time is fed in steps of 0.05 because a single Update counts for no more than
    /// Round.MaxStepSeconds. The margin of 1e-4 absorbs the rounding of the summed floats: without
    /// it, a sum just short of the target would add one step too many.
    /// </summary>
    private static void Run(Round round, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f)
        {
            round.Update(0.05f);
        }
    }

    [Fact]
    public void Customers_arrive_at_free_seats_in_their_time_and_order_from_the_menu()
    {
        var round = new Round(Progress(), Quick, seed: 7);

        // The runs add up to 0.95, 1.05 and 3.15 seconds, which is just before the first arrival,
        // just after it, and just after the second one at 3.
        Run(round, 0.95f);
        Assert.All(round.Seats, s => Assert.Null(s));
        Run(round, 0.1f);
        Assert.Equal(1, round.Arrived);
        Run(round, 2.1f);
        Assert.Equal(2, round.Arrived);

        // Both seats taken: the third waits at the door however long it takes.
        Run(round, 4f);
        Assert.Equal(2, round.Arrived);
        Assert.All(round.Seats, c => Assert.Contains(c!.Order, round.Menu));
        // Patience is the value a customer starts with, not what is left: the second gets one
        // second less than the first. The clock stands at 7.15, so the first has waited about 6 of
        // its 10 seconds and no seat has become free.
        Assert.Equal([10f, 9f], round.Seats.Select(c => c!.Patience));
        Assert.Equal(2, round.TakeEvents().Count(e => e.Kind == RoundEventKind.CustomerArrived));
    }

    [Fact]
    public void Serving_the_ordered_dish_pays_price_and_a_tip_that_shrinks_with_patience_into_the_saved_coins()
    {
        var progress = Progress();
        var round = new Round(progress, Quick with { SeatCount = 1 }, seed: 1);
        Run(round, 1.05f);
        var customer = round.Seats[0]!;

        Assert.Equal(ServeResult.DishNotReady, round.Serve(0));
        Assert.Equal(CookResult.Started, round.Cook(customer.Order));
        Run(round, customer.Order.CookSeconds + 0.1f);
        Assert.Single(round.Kitchen.Tray);
        float fraction = customer.PatienceFraction;
        // The tip is a share of the price, scaled by the patience left and rounded: at a price of
        // 10 and a fraction of 0.6 it is 10 * 0.5 * 0.6 = 3, for 13 coins in all. The fraction is
        // read before Serve, with no update in between.
        int expected = customer.Order.Price + (int)MathF.Round(customer.Order.Price * 0.5f * fraction);
        // This guards the expected value itself: the tip must be at least one coin and no more
        // than half the price, or the test would not show that a tip is paid.
        Assert.InRange(expected, customer.Order.Price + 1, customer.Order.Price + (customer.Order.Price / 2));

        Assert.Equal(ServeResult.Served, round.Serve(0));

        Assert.Equal(CustomerState.Served, customer.State);
        Assert.Null(round.Seats[0]);
        Assert.Empty(round.Kitchen.Tray);
        Assert.Equal(expected, round.CoinsEarned);
        Assert.Equal(expected, progress.Coins);
        Assert.Equal(expected, prefs.Values[GameProgress.CoinsKey]);
        Assert.True(progress.TutorialDone);
        Assert.Equal(ServeResult.NoCustomer, round.Serve(0));
        // A seat number beyond the single seat is answered like an empty seat and does not throw.
        Assert.Equal(ServeResult.NoCustomer, round.Serve(5));
    }

    [Fact]
    public void A_dish_other_than_the_order_is_not_served_and_stays_on_the_tray()
    {
        var progress = Progress();
        var round = new Round(progress, Quick with { SeatCount = 1 }, seed: 3);
        Run(round, 1.05f);
        var customer = round.Seats[0]!;
        // A new restaurant has two free dishes on its menu, so there is one that was not ordered.
        var other = round.Menu.First(d => d.Id != customer.Order.Id);
        round.Cook(other);
        Run(round, other.CookSeconds + 0.1f);

        Assert.Equal(ServeResult.DishNotReady, round.Serve(0));
        Assert.Equal([other], round.Kitchen.Tray);
        Assert.Equal(0, progress.Coins);
    }

    [Fact]
    public void A_customer_whose_patience_runs_out_leaves_unpaid_and_frees_the_seat()
    {
        var progress = Progress();
        var round = new Round(progress, Quick with { SeatCount = 1, CustomerCount = 2 }, seed: 2);
        Run(round, 1.05f);
        round.TakeEvents();

        // The customer sat down at about 1 second with a patience of 10. At 10.95 it is still
        // there, and by 11.15 it has gone.
        Run(round, 9.9f);
        Assert.NotNull(round.Seats[0]);
        Run(round, 0.2f);

        Assert.Equal(1, round.Left);
        Assert.Contains(round.TakeEvents(), e => e.Kind == RoundEventKind.CustomerLeft && e.Seat == 0);
        Assert.Equal(0, progress.Coins);

        // The next customer sits down at once: it waited at the door.
        Assert.Equal(2, round.Seats[0]!.Number);
    }

    [Fact]
    public void The_round_is_over_when_every_customer_has_come_and_gone_and_then_refuses_taps()
    {
        var round = new Round(Progress(), Quick with { CustomerCount = 2 }, seed: 4);
        // By 3.1 seconds both customers are seated. Their patience of 10 and 9 seconds ends at
        // about 11 and 12, so the further 10 seconds, up to 13.1, see both leave unserved.
        Run(round, 3.1f);
        Assert.False(round.IsOver);
        Run(round, 10f);

        Assert.True(round.IsOver);
        Assert.Equal(2, round.Left);
        Assert.Single(round.TakeEvents(), e => e.Kind == RoundEventKind.RoundOver);
        Assert.Equal(CookResult.RoundOver, round.Cook(round.Menu[0]));
        Assert.Equal(ServeResult.RoundOver, round.Serve(0));
    }

    [Fact]
    public void A_stalled_frame_moves_the_round_by_a_quarter_second_at_most()
    {
        var round = new Round(Progress(), Quick, seed: 5);
        // Taken in full, this update would pass the first arrival at 1 second. It counts for a
        // quarter second only, so the following 0.85 seconds are needed to bring the clock to 1.1.
        round.Update(1.05f);
        Assert.Equal(0, round.Arrived);
        Run(round, 0.85f);
        var customer = round.Seats[0]!;
        float before = customer.PatienceLeft;

        round.Update(60f);
        Assert.Equal(before - Round.MaxStepSeconds, customer.PatienceLeft, 3);
        // An elapsed time that is not a number or is negative must leave the round as it was; a
        // NaN let into the patience would spoil every later comparison.
        round.Update(float.NaN);
        round.Update(-1f);
        Assert.Equal(before - Round.MaxStepSeconds, customer.PatienceLeft, 3);
    }

    [Fact]
    public void Customers_order_only_unlocked_dishes()
    {
        var progress = Progress();
        // Arrivals are 0.01 seconds apart but the steps are 0.05, so several customers have to be
        // seated within one update. With a seat for each, all 40 are present before anyone's
        // patience runs out.
        var round = new Round(progress, Quick with { CustomerCount = 40, SeatCount = 40, FirstArrivalSeconds = 0, ArrivalIntervalSeconds = 0.01f }, seed: 9);
        Run(round, 3f);

        Assert.Equal(40, round.Arrived);
        Assert.All(round.Seats, c => Assert.True(progress.IsUnlocked(c!.Order)));
        var locked = DishCatalog.All.First(d => !progress.IsUnlocked(d));
        Assert.Equal(CookResult.NotOnMenu, round.Cook(locked));
        // Both free dishes turn up among the 40 orders, so the choice is not stuck on a single
        // dish; the fixed seed makes that repeatable.
        Assert.Equal(2, round.Seats.Select(c => c!.Order.Id).Distinct().Count());
    }
}
