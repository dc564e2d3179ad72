using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Lindora.Game.Packs;
using Lindora.Game.Pictures;
using Lindora.Game.Rules;

namespace Lindora.Game.Screens;

/// <summary>
/// The front of the restaurant: the notice from the pack, title, chef, coins, the way into service
/// and the menu, and the way out of the game.
/// </summary>
public sealed class TitleScreen
{
    private readonly GameProgress progress;
    private readonly Text coins;
    private readonly Text tutorial;
    private readonly SceneObject notice;
    private readonly SceneObject noticePicture;
    private readonly Text noticeText;

    /// <summary>Builds the screen.</summary>
    public TitleScreen(SceneObject parent, GameProgress progress, Action startRound, Action openShop, Action quit)
    {
        this.progress = progress;
        Root = Ui.Node(parent, "Title");

        // Shown once the pack's notice has been read.
        notice = Ui.Band(Root, "Notice", new Vector2(0, 0.892f), new Vector2(1, 0.958f), 24, 0, 130, 0);
        Ui.Fill(notice, Palette.Card);
        noticePicture = Ui.Node(notice, "Picture", new Vector2(0, 0.5f), new Vector2(96, 72), new Vector2(60, 0));
        noticeText = Ui.Label(notice, "Text", string.Empty, 24, Palette.Ink, TextAlign.MiddleLeft);
        noticeText.SceneObject.GetComponent<UIRect>()!.Stretch(left: 120, right: 12);
        notice.SetActive(false);

        var awning = Ui.Band(Root, "Awning", new Vector2(0, 0.80f), new Vector2(1, 0.88f));
        for (int i = 0; i < 12; i++)
        {
            var stripe = Ui.Band(awning, "Stripe" + i, new Vector2(i / 12f, 0), new Vector2((i + 1) / 12f, 1));
            Ui.Fill(stripe, i % 2 == 0 ? Palette.Tomato : Palette.Light);
        }

        Ui.Label(Root, "Name", GameEdition.Title, 64, Palette.Ink).SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.74f), new Vector2(700, 100));
        Ui.Label(Root, "Slogan", "开一家温暖的小餐馆", 30, Palette.DarkWood).SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.68f), new Vector2(700, 50));

        var chef = Ui.Node(Root, "Chef", new Vector2(0.5f, 0.52f), new Vector2(260, 260));
        Artwork.DrawChef(chef);

        var purse = Ui.Node(Root, "Purse", new Vector2(0.5f, 0.38f), new Vector2(360, 60));
        Artwork.DrawCoin(Ui.Node(purse, "Coin", new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(30, 0)));
        coins = Ui.Label(purse, "Coins", string.Empty, 38, Palette.Ink, TextAlign.MiddleLeft);
        coins.SceneObject.GetComponent<UIRect>()!.Stretch(left: 70);

        StartButton = Ui.Button(Root, "Start", "开始营业", Palette.Tomato, new Vector2(0.5f, 0.28f), new Vector2(380, 104), default, startRound, 40);
        ShopButton = Ui.Button(Root, "Shop", "解锁菜品", Palette.Leaf, new Vector2(0.5f, 0.19f), new Vector2(380, 92), default, openShop, 36);

        tutorial = Ui.Label(Root, "Tutorial", "新手提示：顾客头上是想吃的菜。点下方的菜品烹饪，做好后点顾客上菜，顾客没耐心前送到就能赚金币。", 26, Palette.Ink);
        tutorial.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.09f), new Vector2(640, 110));

        QuitButton = Ui.Button(Root, "Quit", "退出", Palette.Grey, new Vector2(0, 0), new Vector2(100, 50), new Vector2(62, 34), quit, 24);
        Ui.Label(Root, "Edition", $"{GameEdition.Name} v{GameEdition.Version}", 22, Palette.Grey).SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.025f), new Vector2(600, 40));
        Refresh();
    }

    /// <summary>The screen's root.</summary>
    public SceneObject Root { get; }

    /// <summary>The button that starts a round.</summary>
    public Button StartButton { get; }

    /// <summary>The button that opens the menu.</summary>
    public Button ShopButton { get; }

    /// <summary>The button that quits the game.</summary>
    public Button QuitButton { get; }

    /// <summary>The notice's text as shown, or null while none is shown.</summary>
    public string? NoticeText => notice.ActiveSelf ? noticeText.Content : null;

    /// <summary>Shows the pack's notice; nothing when the pack had none.</summary>
    public void ShowNotice(PackNotice pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        if (pack.Text == null && pack.Picture == null)
        {
            return;
        }

        noticeText.Content = pack.Text ?? string.Empty;
        if (pack.Picture != null)
        {
            PixelArt.Draw(noticePicture, pack.Picture);
        }

        notice.SetActive(true);
    }

    /// <summary>Shows the coins and the tutorial as they are now.</summary>
    public void Refresh()
    {
        coins.Content = $"{progress.Coins} 金币";
        // Switches the whole object, so the hint returns if TutorialDone becomes false again.
        tutorial.SceneObject.SetActive(!progress.TutorialDone);
    }
}
