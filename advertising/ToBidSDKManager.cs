using Engine;
using Engine.Logging;
using Engine.Scenes;
using Sdk.Ads;

/// <summary>
/// The one place where the game meets the rewarded-video ad SDK: initialises it, keeps one
/// rewarded video loaded for its placement, and shows it on the game's request. The ids are set on
/// the component in the scene. Main thread only; the ad's events arrive on the SDK's own thread.
/// </summary>
public sealed class ToBidSDKManager : SceneComponent
{
    /// <summary>The text the failure action gets when no ad is ready.</summary>
    public const string NotReadyMessage = "广告未就绪";

    private const string LogPrefix = "[ToBidSDKManager]: ";

    private static readonly HostSlot<ToBidSDKManager?> _instance = new();

    /// <summary>The placement id of the rewarded video.</summary>
    public string? RewardedVideoPlacementId;

    /// <summary>The placement id of an interstitial ad (for the game code).</summary>
    public string? InterstitialPlacementId;

    /// <summary>The placement id of a native ad (for the game code).</summary>
    public string? NativeAdPlacementId;

    /// <summary>The placement id of a banner ad (for the game code).</summary>
    public string? BannerPlacementId;

    /// <summary>The game's application id with the ad SDK.</summary>
    public string? AppId;

    /// <summary>The user id sent with every load request of the rewarded video.</summary>
    public string? TestUserId;

    private RewardedVideoAd? _rewardVideoAd;
    private RewardVideoListener? _rewardVideoListener;

    /// <summary>
    /// The manager of the loaded scenes; from its first lookup on, its scene object lives for the
    /// process.
    /// </summary>
    /// <exception cref="InvalidOperationException">The loaded scenes hold no manager.</exception>
    public static ToBidSDKManager Instance
    {
        get
        {
            ToBidSDKManager? instance = _instance.Value;
            if (!instance.IsAlive())
            {
                instance = LoadedScenes.FindFirst<ToBidSDKManager>()
                    ?? throw new InvalidOperationException("ToBidSDK scene object not found! Create new one before use!");
                instance.SceneObject.KeepAlive = true;
                _instance.Value = instance;
            }

            return instance;
        }
    }

    /// <summary>Initialises the ad SDK and starts loading the rewarded video of the placement.</summary>
    public void Init()
    {
        // Problems of the SDK itself (a failing handler of the game) belong in the log.
        AdSdk.LogWriter ??= LogConsole.Error;

        // With a window the ad plays where the player sees it; headless runs keep the SDK's own.
        if (GameHost.Current?.Window != null && AdSdk.Presenter is HeadlessAdPresenter)
        {
            AdSdk.Presenter = new AdOverlayPresenter();
        }

        AdSdk.Init(AppId);
        AdSdk.RequestPermissionsIfNecessary();
        if (string.IsNullOrEmpty(RewardedVideoPlacementId))
        {
            return;
        }

        var request = new AdRequest(RewardedVideoPlacementId, TestUserId);
        _rewardVideoAd = new RewardedVideoAd(request);
        _rewardVideoListener = new RewardVideoListener();
        _rewardVideoAd.SetListener(_rewardVideoListener);
        _rewardVideoAd.Load();
    }

    /// <summary>
    /// Shows the rewarded video when one is ready: the reward later reaches
    /// <paramref name="successCb"/> and a playback error <paramref name="failCb"/>, on the SDK's
    /// thread. When none is ready a new load starts and <paramref name="failCb"/> gets -1 at once;
    /// likewise without an ad object at all (before <see cref="Init"/>, or without a placement).
    /// </summary>
    public void ShowRewardAd(Action? successCb, Action<int, string>? failCb)
    {
        if (_rewardVideoAd == null || _rewardVideoListener == null)
        {
            // Nothing could ever be shown; the caller must still hear an outcome.
            failCb?.Invoke(-1, NotReadyMessage);
            return;
        }

        if (_rewardVideoAd.IsReady())
        {
            // The pair is written before the show, so the show's events find it.
            _rewardVideoListener.SetCallback(successCb, failCb);
            _rewardVideoAd.Show();
            return;
        }

        _rewardVideoAd.Load();
        failCb?.Invoke(-1, NotReadyMessage);
    }

    internal static void Log(string text) => LogConsole.Info(LogPrefix + text);

    internal static void LogError(string text) => LogConsole.Error(LogPrefix + text);
}
