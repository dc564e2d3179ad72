/*
 * Lists the dish catalogue as rows and lets the player buy locked dishes with coins. The
 * constructor builds a row per dish, holding both an unlock button and an "unlocked" label, and
 * Refresh switches on the one that applies. A tap goes through Unlock to GameProgress, which
 * decides the outcome; the screen reports it and refreshes. Coins or unlocks changed elsewhere
 * appear only after Refresh is called again.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Lindora.Game.Analytics;
using Lindora.Game.Pictures;
using Lindora.Game.Rules;

namespace Lindora.Game.Screens;

/// <summary>The menu board: every dish of the edition, with its price and, for a locked one, the button that unlocks it.</summary>
public sealed class ShopScreen
{
    private readonly GameProgress progress;
    private readonly Toast toast;
    private readonly Text coins;
    /// <summary>
    /// Filled from DishCatalog.All in the constructor. Refresh looks up the same catalogue by id,
    /// so a dish without a row would throw there.
    /// </summary>
    private readonly Dictionary<string, (Button Button, Text State)> rows = new();

    /// <summary>Builds the (hidden) screen.</summary>
    public ShopScreen(SceneObject parent, GameProgress progress, Toast toast, Action back)
    {
        this.progress = progress;
        this.toast = toast;
        Root = Ui.Node(parent, "Shop");

        var top = Ui.Band(Root, "TopBar", new Vector2(0, 1), new Vector2(1, 1), 0, -110, 0, 0);
        Ui.Fill(top, Palette.DarkWood);
        Ui.Label(top, "Heading", "解锁菜品", 44, Palette.Light, TextAlign.MiddleLeft).SceneObject.GetComponent<UIRect>()!.Stretch(left: 28);
        coins = Ui.Label(top, "Coins", string.Empty, 32, Palette.Gold, TextAlign.MiddleRight);
        coins.SceneObject.GetComponent<UIRect>()!.Stretch(right: 120);

        // The insets leave room for the 110 high bar above and the back button below, whose top
        // edge is at 76 + 92 / 2 = 122.
        var list = Ui.Band(Root, "List", new Vector2(0, 0), new Vector2(1, 1), 24, 150, 24, 130);
        var dishes = DishCatalog.All;
        for (int i = 0; i < dishes.Count; i++)
        {
            var dish = dishes[i];
            // At least six slots, so a short catalogue does not stretch its rows: 4 dishes take a
            // sixth each and leave the lower third empty, while 8 take an eighth each.
            float rowHeight = 1f / Math.Max(6, dishes.Count);
            var row = Ui.Band(list, "Dish_" + dish.Id, new Vector2(0, 1 - ((i + 1) * rowHeight)), new Vector2(1, 1 - (i * rowHeight)), 0, 6, 0, 6);
            Ui.Fill(row, Palette.Card);
            Artwork.DrawDish(Ui.Node(row, "Icon", new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(70, 0)), dish.Id);
            string tag = dish.IsNew ? "  <color=#e8553f>新品</color>" : string.Empty;
            var name = Ui.Label(row, "Name", $"<b>{dish.Name}</b>{tag}\n售价 {dish.Price} 金币", 28, Palette.Ink, TextAlign.MiddleLeft);
            name.SceneObject.GetComponent<UIRect>()!.Stretch(left: 140, right: 250);
            var button = Ui.Button(row, "Unlock", $"解锁 {dish.UnlockCost}", Palette.Leaf, new Vector2(1, 0.5f), new Vector2(210, 80), new Vector2(-125, 0), () => Unlock(dish), 30);
            var state = Ui.Label(row, "State", "已解锁", 30, Palette.Leaf, TextAlign.MiddleRight);
            state.SceneObject.GetComponent<UIRect>()!.Stretch(right: 30);
            rows[dish.Id] = (button, state);
        }

        BackButton = Ui.Button(Root, "Back", "返回", Palette.Tomato, new Vector2(0.5f, 0), new Vector2(360, 92), new Vector2(0, 76), back, 36);
        Root.SetActive(false);
        // Has to come after the loop, because it needs the row of each dish.
        Refresh();
    }

    /// <summary>The screen's root.</summary>
    public SceneObject Root { get; }

    /// <summary>The button back to the title screen.</summary>
    public Button BackButton { get; }

    /// <summary>The unlock button of a dish, by dish id.</summary>
    public Button UnlockButton(string dishId) => rows[dishId].Button;

    /// <summary>Shows coins and locks as they are now.</summary>
    public void Refresh()
    {
        coins.Content = $"{progress.Coins} 金币";
        foreach (var dish in DishCatalog.All)
        {
            var (button, state) = rows[dish.Id];
            bool unlocked = progress.IsUnlocked(dish);
            button.SceneObject.SetActive(!unlocked);
            state.SceneObject.SetActive(unlocked);

            // Greyed but still tappable: the tap tells how many coins are missing.
            button.GetComponent<Image>()!.Color = progress.Coins >= dish.UnlockCost ? Palette.Leaf : Palette.Grey;
        }
    }

    private void Unlock(Dish dish)
    {
        // A dish that is unlocked already gets no message; the Refresh below just sets its row
        // right.
        switch (progress.TryUnlock(dish))
        {
            case UnlockResult.Unlocked:
                toast.Show($"解锁成功：{dish.Name}");
                // Sent after the purchase, so coins_left is the balance once the cost is paid.
                GameEvents.Send(GameEvents.DishUnlocked, new Dictionary<string, object> { ["dish"] = dish.Id, ["cost"] = dish.UnlockCost, ["coins_left"] = progress.Coins });
                break;
            case UnlockResult.NotEnoughCoins:
                // The shortfall is worked out from the unchanged balance: a cost of 50 with 30
                // coins reports 20.
                toast.Show($"金币不足，还差 {dish.UnlockCost - progress.Coins} 金币");
                break;
        }

        Refresh();
    }
}
