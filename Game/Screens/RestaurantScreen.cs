/*
 * Shows one round in play and turns taps into calls on it. The constructor builds the fixed
 * objects once and leaves the root hidden; switching it on is up to the caller. Begin takes the
 * round and rebuilds the dish buttons, after which Update has to be called with the elapsed time:
 * it moves the round on, turns its events into toasts, pop-ups or the roundOver callback, and ends
 * in Refresh. Refresh copies the state of the round and the coins onto the objects, so the screen
 * keeps no game state of its own. Until Begin has run, Update, Refresh and the tap handlers do
 * nothing.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Lindora.Game.Pictures;
using Lindora.Game.Rules;

namespace Lindora.Game.Screens;

/// <summary>
/// The round in play: the counter with its seats above, the kitchen below with the stove, the tray
/// and one button per dish. It only shows the <see cref="Round"/> and passes the taps on to it.
/// </summary>
public sealed class RestaurantScreen
{
    /// <summary>
    /// How long a pop-up lives, in seconds. It is also the divisor of the fade in UpdatePops, so
    /// changing it stretches both together.
    /// </summary>
    private const float PopSeconds = 1.1f;

    private readonly GameProgress progress;
    private readonly Toast toast;
    private readonly Action<Round> roundOver;
    private readonly SeatView[] seats;
    private readonly Text customersText;
    private readonly Text coinsText;
    private readonly Text roundCoinsText;
    private readonly Text stoveText;
    private readonly SceneObject stoveDish;
    private readonly Image stoveFill;
    private readonly SceneObject[] trayPlates;
    /// <summary>
    /// The dish id last drawn on each plate. It is kept while a plate is hidden, because the hidden
    /// plate keeps its drawing.
    /// </summary>
    private readonly string?[] trayDrawn;
    private readonly SceneObject menuRow;
    private readonly Text hint;
    /// <summary>
    /// The pop-ups now on screen, with the seconds each has left.
    /// </summary>
    private readonly List<(Text Text, float Left)> pops = new();
    private readonly Dictionary<string, Button> dishButtons = new();
    private string? stoveDrawn;

    /// <summary>Builds the (hidden) screen.</summary>
    public RestaurantScreen(SceneObject parent, GameProgress progress, Toast toast, Action<Round> roundOver)
    {
        this.progress = progress;
        this.toast = toast;
        this.roundOver = roundOver;
        Root = Ui.Node(parent, "Restaurant");

        var top = Ui.Band(Root, "TopBar", new Vector2(0, 1), new Vector2(1, 1), 0, -96, 0, 0);
        Ui.Fill(top, Palette.DarkWood);
        customersText = Ui.Label(top, "Customers", string.Empty, 28, Palette.Light, TextAlign.MiddleLeft);
        customersText.SceneObject.GetComponent<UIRect>()!.Stretch(left: 24);
        coinsText = Ui.Label(top, "Coins", string.Empty, 30, Palette.Gold);
        roundCoinsText = Ui.Label(top, "RoundCoins", string.Empty, 28, Palette.Light, TextAlign.MiddleRight);
        roundCoinsText.SceneObject.GetComponent<UIRect>()!.Stretch(right: 120);

        var hall = Ui.Band(Root, "Hall", new Vector2(0, 0.5f), new Vector2(1, 1), 0, 0, 0, 96);
        var seatRow = Ui.Band(hall, "Seats", new Vector2(0, 0.1f), new Vector2(1, 1), 12, 0, 12, 12);
        // Three seats to match SeatView, which gives each seat a third of the row's width.
        // Changing the number here means changing that division too.
        seats = new SeatView[3];
        for (int i = 0; i < seats.Length; i++)
        {
            seats[i] = new SeatView(seatRow, i, Serve);
        }

        var counter = Ui.Band(hall, "Counter", new Vector2(0, 0), new Vector2(1, 0.1f));
        Ui.Fill(counter, Palette.Wood);
        Ui.Fill(Ui.Band(counter, "Edge", new Vector2(0, 0.8f), new Vector2(1, 1)), Palette.DarkWood);

        var kitchen = Ui.Band(Root, "Kitchen", new Vector2(0, 0), new Vector2(1, 0.5f));
        Ui.Fill(kitchen, Palette.Tile);

        var stove = Ui.Band(kitchen, "Stove", new Vector2(0, 0.78f), new Vector2(1, 0.98f), 24, 0, 24, 0);
        Ui.Fill(stove, Palette.Ink);
        stoveDish = Ui.Node(stove, "Dish", new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(70, 0));
        stoveText = Ui.Label(stove, "Text", string.Empty, 28, Palette.Light, TextAlign.MiddleLeft);
        stoveText.SceneObject.GetComponent<UIRect>()!.Stretch(left: 140, bottom: 40);
        var stoveBar = Ui.Band(stove, "Progress", new Vector2(0, 0), new Vector2(1, 0), 140, 22, 24, -44);
        Ui.Fill(stoveBar, Palette.Grey);
        stoveFill = Ui.Fill(Ui.Node(stoveBar, "Fill"), Palette.Gold);
        // A filled image shows the share set in FillAmount, which Refresh takes from the kitchen's
        // CookFraction.
        stoveFill.Type = ImageType.Filled;

        var tray = Ui.Band(kitchen, "Tray", new Vector2(0, 0.58f), new Vector2(1, 0.76f), 24, 0, 24, 0);
        Ui.Fill(tray, Palette.Card);
        Ui.Label(tray, "Label", "出餐台", 26, Palette.Ink, TextAlign.MiddleLeft).SceneObject.GetComponent<UIRect>()!.Stretch(left: 16);
        trayPlates = new SceneObject[3];
        trayDrawn = new string?[3];
        for (int i = 0; i < trayPlates.Length; i++)
        {
            // Plates are 96 wide and 140 apart, with centres at 210, 350 and 490, which keeps them
            // right of the tray's label.
            trayPlates[i] = Ui.Node(tray, "Plate" + i, new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(210 + (i * 140), 0));
        }

        menuRow = Ui.Band(kitchen, "Menu", new Vector2(0, 0), new Vector2(1, 0.56f), 12, 12, 12, 0);
        hint = Ui.Label(counter, "Hint", string.Empty, 26, Palette.Light);
        Root.SetActive(false);
    }

    /// <summary>The screen's root.</summary>
    public SceneObject Root { get; }

    /// <summary>The round on screen, or null.</summary>
    public Round? Round { get; private set; }

    /// <summary>The seat buttons, left to right.</summary>
    public IReadOnlyList<Button> SeatButtons => seats.Select(s => s.Button).ToList();

    /// <summary>The button that cooks a dish, by dish id.</summary>
    public IReadOnlyDictionary<string, Button> DishButtons => dishButtons;

    /// <summary>Shows a new round.</summary>
    public void Begin(Round round)
    {
        Round = round;
        // Loops over a copy, since destroying a child may change the collection being walked.
        foreach (var child in menuRow.Children.ToArray())
        {
            // The new cells reuse the name "Dish_" plus id. Renaming the old one keeps a search by
            // name from finding it, should it still exist after Destroy.
            child.Name += " (old)";
            child.Destroy();
        }

        dishButtons.Clear();
        var menu = round.Menu;
        int perRow = 3;
        // Division rounded up: 7 dishes give (7 + 2) / 3 = 3 rows, 6 give 2, and an empty menu
        // gives 0.
        int rows = (menu.Count + perRow - 1) / perRow;
        for (int i = 0; i < menu.Count; i++)
        {
            var dish = menu[i];
            int row = i / perRow;
            int col = i % perRow;
            // Cells fill from the top left. Counting at least two rows keeps a short menu from
            // stretching over the full height. With 5 dishes, i = 4 is row 1, column 1: a third to
            // two thirds across, and 0 to 0.5 in height.
            var cell = Ui.Band(menuRow, "Dish_" + dish.Id, new Vector2(col / (float)perRow, 1f - ((row + 1) / (float)Math.Max(2, rows))), new Vector2((col + 1) / (float)perRow, 1f - (row / (float)Math.Max(2, rows))), 8, 8, 8, 8);
            var button = Ui.MakeButton(cell, string.Empty, Palette.Light, () => Cook(dish));
            Artwork.DrawDish(Ui.Node(cell, "Icon", new Vector2(0, 0.5f), new Vector2(88, 88), new Vector2(56, 0)), dish.Id);
            var label = Ui.Label(cell, "Name", $"{dish.Name}\n<color=#b07a1a>{dish.Price} 金币</color>", 26, Palette.Ink, TextAlign.MiddleLeft);
            label.SceneObject.GetComponent<UIRect>()!.Stretch(left: 108);
            dishButtons[dish.Id] = button;
        }

        // Pop-ups hang on the seats, which outlive the round, so leftovers of the last round have
        // to be removed here.
        foreach (var (text, _) in pops)
        {
            text.SceneObject.Destroy();
        }

        pops.Clear();
        Refresh();
    }

    /// <summary>Moves the round on and shows it.</summary>
    public void Update(float dt)
    {
        if (Round is not { } round)
        {
            return;
        }

        round.Update(dt);
        // Arrivals and finished dishes have no case here: the Refresh below makes them visible
        // from the round's state.
        foreach (var e in round.TakeEvents())
        {
            switch (e.Kind)
            {
                case RoundEventKind.CustomerLeft:
                    toast.Show("一位顾客等不及，生气地走了");
                    break;
                case RoundEventKind.CustomerServed:
                    Pop(e.Seat, $"+{e.Coins}");
                    break;
                case RoundEventKind.RoundOver:
                    // Brings the final numbers on screen before the callback takes over. The
                    // return then skips any later events and the rest of the update, so nothing
                    // here runs on after the callback.
                    Refresh();
                    roundOver(round);
                    return;
            }
        }

        UpdatePops(dt);
        Refresh();
    }

    private void Cook(Dish dish)
    {
        if (Round is not { } round)
        {
            return;
        }

        // Other results need no message, as the Refresh below shows the stove at work without
        // waiting for the next Update.
        switch (round.Cook(dish))
        {
            case CookResult.StoveBusy:
                toast.Show($"灶台正在做{round.Kitchen.Cooking?.Name}，请稍等");
                break;
            case CookResult.TrayFull:
                toast.Show("出餐台满了，先给顾客上菜吧");
                break;
        }

        Refresh();
    }

    private void Serve(int seat)
    {
        if (Round is not { } round)
        {
            return;
        }

        // Read before serving, so that the toast can name the order of whoever sat there at the
        // tap. A successful serve shows nothing here: the payment arrives as a CustomerServed
        // event in Update, which also refreshes the seat.
        var customer = round.Seats[seat];
        if (round.Serve(seat) == ServeResult.DishNotReady && customer != null)
        {
            toast.Show($"{customer.Order.Name}还没做好，先点下方的菜品烹饪");
        }
    }

    private void Pop(int seat, string text)
    {
        // An event without a seat carries -1, and such a pop-up has nowhere to go, so it is
        // dropped.
        if (seat < 0 || seat >= seats.Length)
        {
            return;
        }

        var label = Ui.Label(seats[seat].Root, "Pop", $"<b>{text}</b>", 56, Palette.Tomato);
        label.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.4f), new Vector2(200, 70));
        pops.Add((label, PopSeconds));
    }

    private void UpdatePops(float dt)
    {
        // Runs backwards, so that RemoveAt does not shift entries still to be visited.
        for (int i = pops.Count - 1; i >= 0; i--)
        {
            var (text, left) = pops[i];
            left -= dt;
            if (left <= 0)
            {
                text.SceneObject.Destroy();
                pops.RemoveAt(i);
                continue;
            }

            // Rises and fades over its time.
            var rect = text.SceneObject.GetComponent<UIRect>()!;
            // Both offsets move by the same amount, so the label rises 80 units a second without
            // changing size.
            rect.OffsetMin += new Vector2(0, 80 * dt);
            rect.OffsetMax += new Vector2(0, 80 * dt);
            // The factor 1.5 with the clamp keeps the text opaque for the first third of its life,
            // then fades it evenly. With 0.55 of 1.1 seconds left, the alpha is 0.5 * 1.5 = 0.75.
            text.Color = text.Color.WithAlpha(Math.Clamp(left / PopSeconds * 1.5f, 0f, 1f));
            // The tuple taken from the list is a copy, so the reduced time must be written back or
            // the pop-up would never end.
            pops[i] = (text, left);
        }
    }

    /// <summary>Shows the round and the player's coins as they are now.</summary>
    public void Refresh()
    {
        if (Round is not { } round)
        {
            return;
        }

        // Counts customers who are done, served or not: 5 served and 1 gone of 8 reads 6/8.
        customersText.Content = $"顾客 {round.Served + round.Left}/{round.Settings.CustomerCount}";
        coinsText.Content = $"{progress.Coins} 金币";
        roundCoinsText.Content = $"本轮 +{round.CoinsEarned}";
        for (int i = 0; i < seats.Length; i++)
        {
            // A round with fewer seats than the screen leaves the spare ones shown as empty.
            seats[i].Show(i < round.Seats.Count ? round.Seats[i] : null);
        }

        var cooking = round.Kitchen.Cooking;
        stoveText.Content = cooking == null ? "灶台空闲：点下方菜品开始烹饪" : $"正在烹饪：{cooking.Name}";
        stoveFill.FillAmount = round.Kitchen.CookFraction;
        stoveDish.SetActive(cooking != null);
        // Refresh runs with each Update, so the picture is redrawn just when the dish differs from
        // the last one drawn. An idle stove hides the picture but keeps it for the same dish.
        if (cooking != null && cooking.Id != stoveDrawn)
        {
            stoveDrawn = cooking.Id;
            Artwork.DrawDish(stoveDish, cooking.Id);
        }

        var tray = round.Kitchen.Tray;
        for (int i = 0; i < trayPlates.Length; i++)
        {
            // Plates follow the tray's order. If a dish moves to another index, the id comparison
            // below notices and redraws that plate.
            string? id = i < tray.Count ? tray[i].Id : null;
            trayPlates[i].SetActive(id != null);
            if (id != null && id != trayDrawn[i])
            {
                trayDrawn[i] = id;
                Artwork.DrawDish(trayPlates[i], id);
            }
        }

        hint.Content = progress.TutorialDone ? string.Empty : TutorialHint(round);
    }

    private static string TutorialHint(Round round)
    {
        // All is also true for an empty list, so First below is sure to find a customer.
        if (round.Seats.All(s => s == null))
        {
            return "顾客马上就到…";
        }

        var waiting = round.Seats.First(s => s != null)!;
        // The hint follows the first occupied seat. A ready dish is checked before the stove, so
        // serving is suggested even while something else cooks.
        if (round.Kitchen.Tray.Any(d => d.Id == waiting.Order.Id))
        {
            return $"{waiting.Order.Name}做好了！点一下顾客上菜";
        }

        // A busy stove gives the waiting text whichever dish is on it.
        return round.Kitchen.Cooking == null ? $"顾客想吃{waiting.Order.Name}：点下方的{waiting.Order.Name}烹饪" : "等灶台做好…";
    }
}
