using System.Globalization;
using System.Numerics;
using Engine.Data;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Sdk.Ads;

/// <summary>
/// Shows a playing ad as an overlay over everything in the window: a dark backdrop that takes the
/// viewer's clicks on the ad, a title, the seconds left and a close button. The SDK calls in on its
/// own thread; every change of the overlay is moved to the main thread, in the order of the calls.
/// </summary>
public sealed class AdOverlayPresenter : IAdPresenter
{
    /// <summary>The name of the overlay's root object.</summary>
    public const string OverlayName = "AdOverlay";

    private const string Title = "激励视频广告";
    private const string CloseLabel = "关闭";
    private const string SkipLabel = "跳过";
    private const string WatchedText = "播放完毕";
    private const string FailedText = "视频播放失败";

    private SceneObject? overlay;
    private Text? countdown;
    private Text? closeLabel;

    /// <summary>The text shown while <paramref name="remaining"/> of the video is left.</summary>
    public static string RemainingText(TimeSpan remaining) =>
        string.Format(CultureInfo.InvariantCulture, "{0} 秒后可领取奖励", (int)Math.Ceiling(Math.Max(0, remaining.TotalSeconds)));

    /// <inheritdoc />
    public void Begin(AdPlayback playback) => MainThread.Post(() => Show(playback));

    /// <inheritdoc />
    public void Countdown(AdPlayback playback, TimeSpan remaining) => MainThread.Post(() => SetCountdown(RemainingText(remaining)));

    /// <inheritdoc />
    public void Finished(AdPlayback playback, bool completed) => MainThread.Post(() =>
    {
        SetCountdown(completed ? WatchedText : FailedText);
        if (closeLabel != null)
        {
            closeLabel.Content = CloseLabel;
        }
    });

    /// <inheritdoc />
    public void End(AdPlayback playback) => MainThread.Post(Hide);

    private static SceneObject Child(SceneObject parent, string name)
    {
        SceneObject child = SceneObject.Create(name);
        child.SetParent(parent);
        return child;
    }

    private static Text AddText(SceneObject parent, string name, string content, float size, Vector2 anchor, Vector2 rectSize)
    {
        SceneObject holder = Child(parent, name);
        holder.AddComponent<UIRect>().Place(anchor, rectSize);
        Text text = holder.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = Color.White;
        return text;
    }

    private void Show(AdPlayback playback)
    {
        Hide();
        overlay = SceneObject.Create(OverlayName);

        // A scene load while the ad plays must not take the overlay, and its close button, away.
        overlay.KeepAlive = true;
        Canvas canvas = overlay.AddComponent<Canvas>();
        canvas.SortingLayerName = SortingLayers.Names[^1];
        canvas.SortingOrder = short.MaxValue;

        SceneObject backdrop = Child(overlay, "Backdrop");
        backdrop.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.94f);
        backdrop.AddComponent<Button>().AddClickHandler(playback.Click);

        AddText(overlay, "Title", Title, 44f, new Vector2(0.5f, 0.55f), new Vector2(640f, 80f));
        countdown = AddText(overlay, "Countdown", RemainingText(playback.Duration), 30f, new Vector2(0.5f, 0.45f), new Vector2(640f, 60f));

        SceneObject close = Child(overlay, "Close");
        close.AddComponent<UIRect>().Place(new Vector2(1f, 1f), new Vector2(150f, 64f), new Vector2(-100f, -80f));
        close.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.25f);
        close.AddComponent<Button>().AddClickHandler(playback.RequestClose);
        closeLabel = AddText(close, "Label", SkipLabel, 28f, new Vector2(0.5f, 0.5f), new Vector2(150f, 64f));
    }

    private void SetCountdown(string text)
    {
        if (countdown.IsAlive())
        {
            countdown.Content = text;
        }
    }

    private void Hide()
    {
        if (overlay is { IsDestroyed: false })
        {
            overlay.Destroy();
        }

        overlay = null;
        countdown = null;
        closeLabel = null;
    }
}
