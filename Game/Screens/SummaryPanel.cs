using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Lindora.Game.Ads;
using Lindora.Game.Rules;

namespace Lindora.Game.Screens;

/// <summary>The end of a round: what it earned, the offer to double it with a video, and the way back.</summary>
public sealed class SummaryPanel
{
    private readonly Func<IRewardedAds> ads;
    private readonly Toast toast;
    private readonly Text served;
    private readonly Text earned;

    /// <summary>Builds the (hidden) panel.</summary>
    public SummaryPanel(SceneObject parent, GameProgress progress, Toast toast, Func<IRewardedAds> ads, Action back)
    {
        Progress = progress;
        this.toast = toast;
        this.ads = ads;
        Root = Ui.Node(parent, "Summary");
        Ui.Fill(Root, Palette.Shade, takesPointer: true);
        var card = Ui.Node(Root, "Card", new Vector2(0.5f, 0.5f), new Vector2(620, 660));
        Ui.Fill(card, Palette.Card);
        Ui.Label(card, "Heading", "打烊啦！", 60, Palette.Ink).SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.86f), new Vector2(560, 90));
        served = Ui.Label(card, "Served", string.Empty, 30, Palette.Ink);
        served.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.70f), new Vector2(560, 50));
        earned = Ui.Label(card, "Earned", string.Empty, 40, Palette.DarkWood);
        earned.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.58f), new Vector2(560, 60));
        AdButton = Ui.Button(card, "Double", "看广告 金币翻倍", Palette.Sky, new Vector2(0.5f, 0.36f), new Vector2(460, 100), default, RequestDoubling, 34);
        BackButton = Ui.Button(card, "Back", "返回主页", Palette.Tomato, new Vector2(0.5f, 0.15f), new Vector2(460, 92), default, back, 34);
        Root.SetActive(false);
    }

    /// <summary>The panel's root.</summary>
    public SceneObject Root { get; }

    /// <summary>The player's progress.</summary>
    public GameProgress Progress { get; }

    /// <summary>The offer of the round shown, or null.</summary>
    public RoundDoubling? Doubling { get; private set; }

    /// <summary>The button that asks for the video.</summary>
    public Button AdButton { get; }

    /// <summary>The button back to the title screen.</summary>
    public Button BackButton { get; }

    /// <summary>Opens the panel for a finished round.</summary>
    public void Open(Round round)
    {
        Doubling = new RoundDoubling(Progress, round.CoinsEarned);
        served.Content = $"服务 {round.Served} 位顾客 · 离开 {round.Left} 位";
        Root.SetActive(true);
        Refresh();
    }

    /// <summary>Shows the offer as it stands.</summary>
    public void Refresh()
    {
        if (Doubling is not { } offer)
        {
            return;
        }

        earned.Content = offer.State == DoublingState.Granted
            ? $"本轮收入 {offer.RoundCoins * 2} 金币（已翻倍）"
            : $"本轮收入 {offer.RoundCoins} 金币";
        AdButton.SceneObject.SetActive(offer.State != DoublingState.NotOffered);
        switch (offer.State)
        {
            case DoublingState.Offered:
            case DoublingState.Waiting:
                // A video closed early reports nothing: the button stays as it was, for another try.
                Ui.SetCaption(AdButton, "看广告 金币翻倍");
                Ui.SetEnabled(AdButton, true, Palette.Sky);
                break;
            case DoublingState.Granted:
                Ui.SetCaption(AdButton, $"已翻倍 +{offer.RoundCoins}");
                Ui.SetEnabled(AdButton, false, Palette.Sky);
                break;
        }
    }

    private void RequestDoubling()
    {
        Doubling?.Request(ads(), message =>
        {
            toast.Show(message);
            Refresh();
        });
        Refresh();
    }
}
