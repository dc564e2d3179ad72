namespace Lindora.Game.Rules;

/// <summary>One stove that cooks one dish at a time, and the tray the cooked plates wait on.</summary>
public sealed class Kitchen
{
    private readonly List<Dish> tray = new();

    /// <summary>A kitchen whose tray holds that many plates, the one on the stove included.</summary>
    public Kitchen(int trayCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(trayCapacity, 1);
        TrayCapacity = trayCapacity;
    }

    /// <summary>Plates the tray holds, the one on the stove included.</summary>
    public int TrayCapacity { get; }

    /// <summary>The dish on the stove, or null.</summary>
    public Dish? Cooking { get; private set; }

    /// <summary>Seconds the dish on the stove has cooked.</summary>
    public float CookedSeconds { get; private set; }

    /// <summary>How far the dish on the stove is, from 0 to 1; 0 with an empty stove.</summary>
    public float CookFraction => Cooking == null ? 0 : Math.Clamp(CookedSeconds / Math.Max(0.01f, Cooking.CookSeconds), 0f, 1f);

    /// <summary>The cooked plates, oldest first.</summary>
    public IReadOnlyList<Dish> Tray => tray;

    /// <summary>Puts a dish on the stove when it is free and the tray has room for the plate.</summary>
    public CookResult StartCooking(Dish dish)
    {
        if (Cooking != null)
        {
            return CookResult.StoveBusy;
        }

        if (tray.Count >= TrayCapacity)
        {
            return CookResult.TrayFull;
        }

        Cooking = dish;
        CookedSeconds = 0;
        return CookResult.Started;
    }

    /// <summary>Cooks on; returns the dish that came off the stove in this step, or null.</summary>
    public Dish? Update(float seconds)
    {
        if (Cooking == null)
        {
            return null;
        }

        CookedSeconds += seconds;
        if (CookedSeconds < Cooking.CookSeconds)
        {
            return null;
        }

        var done = Cooking;
        tray.Add(done);
        Cooking = null;
        CookedSeconds = 0;
        return done;
    }

    /// <summary>Takes the oldest plate of a dish off the tray; false when there is none.</summary>
    public bool TakeFromTray(Dish dish)
    {
        int i = tray.FindIndex(d => d.Id == dish.Id);
        if (i < 0)
        {
            return false;
        }

        tray.RemoveAt(i);
        return true;
    }
}
