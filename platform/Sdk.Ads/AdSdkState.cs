namespace Sdk.Ads;

/// <summary>
/// What the ad SDK holds for one host: its calls, settings, presenter, the ad on the screen and
/// its event thread, which starts with the state and ends with the host.
/// </summary>
internal sealed class AdSdkState : IDisposable
{
    public AdSdkState() => Events = new AdEventThread("AdSdk events", Log);

    public object Gate { get; } = new();

    public List<AdSdkCall> CallRecord { get; } = new();

    public AdEventThread Events { get; }

    public AdSdkSettings Settings { get; set; } = new();

    public IAdPresenter Presenter { get; set; } = new HeadlessAdPresenter();

    public bool Initialized { get; set; }

    public AdPlayback? OnScreen { get; set; }

    public Action<string>? LogWriter { get; set; }

    public void Log(string text)
    {
        try
        {
            LogWriter?.Invoke(text);
        }
        catch (Exception)
        {
            // A failing log writer has nowhere to be reported; the events go on without it.
        }
    }

    public void Dispose() => Events.Dispose();
}
