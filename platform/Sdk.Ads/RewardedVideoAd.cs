namespace Sdk.Ads;

/// <summary>
/// The rewarded-video ad of one placement. Load, ready and show may be called from any thread;
/// their outcome reaches the listener later, on the SDK's own thread. Loading again reuses the
/// object; a load that is under way is not started twice.
/// </summary>
public sealed class RewardedVideoAd
{
    private readonly object gate = new();
    private IRewardedVideoAdListener? listener;
    private LoadState state;
    private AdInfo? shownAdInfo;

    /// <summary>Creates the ad object for the request's placement and user.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="request"/> is null.</exception>
    public RewardedVideoAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Request = request;
        AdSdk.Record(new AdSdkCall(AdSdkOperation.CreateRewardedVideoAd, PlacementId: request.PlacementId, UserId: request.UserId));
    }

    private enum LoadState
    {
        None,
        Loading,
        Loaded,
    }

    /// <summary>The request the object was created for.</summary>
    public AdRequest Request { get; }

    /// <summary>What the SDK tells about the ad shown last; null before the first show.</summary>
    public AdInfo? ShownAdInfo
    {
        get { lock (gate) { return shownAdInfo; } }
    }

    /// <summary>Sets the listener that receives the object's events from now on (null: none).</summary>
    public void SetListener(IRewardedVideoAdListener? newListener)
    {
        Record(AdSdkOperation.SetListener);
        lock (gate)
        {
            listener = newListener;
        }
    }

    /// <summary>
    /// Starts loading an ad. After the load delay the listener hears <c>OnAdLoad</c> or
    /// <c>OnAdError</c>; a loaded ad that was not shown is replaced by the new load.
    /// </summary>
    public void Load()
    {
        Record(AdSdkOperation.Load);
        AdSdkSettings settings = AdSdk.Settings;
        bool initialized = AdSdk.IsInitialized;
        lock (gate)
        {
            if (state == LoadState.Loading)
            {
                return;
            }

            state = LoadState.Loading;
        }

        AdSdk.Post(settings.LoadDelay, () => FinishLoad(initialized, settings.Outcome));
    }

    /// <summary>Whether a loaded ad can be shown now.</summary>
    public bool IsReady()
    {
        lock (gate)
        {
            return state == LoadState.Loaded;
        }
    }

    /// <summary>
    /// Shows the loaded ad through the SDK's presenter; its progress reaches the listener as events.
    /// Without a loaded ad, or while another ad is on the screen, the listener hears
    /// <c>OnVideoError</c> instead and a loaded ad stays loaded.
    /// </summary>
    public void Show()
    {
        Record(AdSdkOperation.Show);
        AdSdkSettings settings = AdSdk.Settings;
        AdPlayback? playback = null;
        AdError? refusal = null;
        lock (gate)
        {
            if (state != LoadState.Loaded)
            {
                refusal = AdError.NotReady;
            }
            else
            {
                var info = new AdInfo(AdNetwork.Sandbox, settings.Ecpm, settings.Currency);
                playback = new AdPlayback(this, settings, AdSdk.Presenter);
                if (AdSdk.TryTakeScreen(playback))
                {
                    state = LoadState.None;
                    shownAdInfo = info;
                }
                else
                {
                    refusal = AdError.AlreadyShowing;
                }
            }
        }

        if (refusal != null)
        {
            AdSdk.Post(TimeSpan.Zero, () => Emit(nameof(IRewardedVideoAdListener.OnVideoError), l => l.OnVideoError(this, refusal)));
        }
        else
        {
            AdSdk.Post(TimeSpan.Zero, playback!.Start);
        }
    }

    /// <summary>Hands one event to the listener of this moment, if there is one.</summary>
    internal void Emit(string eventName, Action<IRewardedVideoAdListener> deliver)
    {
        IRewardedVideoAdListener? current;
        lock (gate)
        {
            current = listener;
        }

        if (current != null)
        {
            AdSdk.Guard("listener " + eventName, () => deliver(current));
        }
    }

    private void FinishLoad(bool initialized, AdOutcome outcome)
    {
        AdError? error = !initialized ? AdError.NotInitialized
            : string.IsNullOrEmpty(Request.PlacementId) ? AdError.InvalidPlacement
            : outcome == AdOutcome.NoFill ? AdError.NoFill
            : null;
        lock (gate)
        {
            state = error == null ? LoadState.Loaded : LoadState.None;
        }

        if (error == null)
        {
            Emit(nameof(IRewardedVideoAdListener.OnAdLoad), l => l.OnAdLoad(this));
        }
        else
        {
            Emit(nameof(IRewardedVideoAdListener.OnAdError), l => l.OnAdError(this, error));
        }
    }

    private void Record(AdSdkOperation operation) =>
        AdSdk.Record(new AdSdkCall(operation, PlacementId: Request.PlacementId, UserId: Request.UserId));
}
