/*
 * Tests the kitchen's rules by passing it time directly: one stove, and a tray of limited
 * capacity. StartCooking answers with a result code, Update moves the cooking on and returns the
 * dish in the call that finishes it, and TakeFromTray makes room again.
 */
using Lindora.Game.Rules;

namespace Game.Tests.Rules;

public class KitchenTests
{
    private static readonly Dish Egg = DishCatalog.Find("egg")!;
    private static readonly Dish Burger = DishCatalog.Find("burger")!;

    [Fact]
    public void The_stove_cooks_one_dish_for_its_time_and_puts_the_plate_on_the_tray()
    {
        var kitchen = new Kitchen(trayCapacity: 3);
        Assert.Equal(CookResult.Started, kitchen.StartCooking(Burger));
        Assert.Equal(CookResult.StoveBusy, kitchen.StartCooking(Egg));

        // One hundredth of a second before the end nothing is ready and the fraction is still
        // below 1. The next 0.01 completes the dish, which Update then returns, and the stove is
        // empty again.
        Assert.Null(kitchen.Update(Burger.CookSeconds - 0.01f));
        Assert.True(kitchen.CookFraction > 0.99f && kitchen.CookFraction < 1f);
        Assert.Equal(Burger, kitchen.Update(0.01f));

        Assert.Null(kitchen.Cooking);
        Assert.Equal(0f, kitchen.CookFraction);
        Assert.Equal([Burger], kitchen.Tray);
    }

    [Fact]
    public void The_tray_capacity_counts_the_plate_on_the_stove()
    {
        var kitchen = new Kitchen(trayCapacity: 2);
        kitchen.StartCooking(Egg);
        kitchen.Update(Egg.CookSeconds);
        Assert.Equal(CookResult.Started, kitchen.StartCooking(Egg));
        kitchen.Update(Egg.CookSeconds);

        // Two eggs fill the tray of 2. Taking one away leaves room for the burger, which then
        // occupies the last place while it is still on the stove.
        Assert.Equal(CookResult.TrayFull, kitchen.StartCooking(Burger));
        Assert.True(kitchen.TakeFromTray(Egg));
        Assert.Equal(CookResult.Started, kitchen.StartCooking(Burger));
        // The burger has been started but not finished, so it is not on the tray and cannot be
        // taken.
        Assert.False(kitchen.TakeFromTray(Burger));
    }
}
