using Bridge.Logger;
using Bridge.Settings;
using BridgeScripts.Adapter;
using Engine;
using Engine.Logging;
using Engine.Platform;
using Sdk.Analytics;

namespace Bridge.Adapter.SDK;

/// <summary>
/// The game's door to the analytics SDK: binds it to the project of the build settings and to the
/// player's device id and user id, and forwards events, user properties and super properties.
/// Before <see cref="Init"/> the forwarding calls do nothing. Main thread only. One instance per
/// host: the host's end stops the analytics SDK, before the host's data folder may go.
/// </summary>
public sealed class ShuShuSDK : IDisposable
{
    private const string LogHeader = "ShuShuSDK";

    /// <summary>The folder below the data folder that keeps the events not yet delivered.</summary>
    private const string StorageFolderName = "Analytics";

    private static readonly HostSlot<ShuShuSDK> _instance = new(() => new ShuShuSDK(), disposeWithHost: true);

    private AnalyticsSdk? analytics;

    private ShuShuSDK()
    {
    }

    /// <summary>The one instance, made on first use.</summary>
    public static ShuShuSDK Instance => _instance.Value;

    /// <summary>False until <see cref="Init"/> has bound the analytics SDK.</summary>
    public bool ISEverCallInit { get; private set; }

    /// <summary>
    /// Initialises the analytics project and binds it to the identity of this moment: the SDK
    /// facade's device id as distinct id and its user id as account id. A second call binds the
    /// identity of that moment again. Settings that cannot work are logged and leave the wrapper
    /// uninitialised.
    /// </summary>
    public void Init()
    {
        BuildSettings settings = BuildSettings.Current;
        string appId = settings.AnalyticsAppId;
        try
        {
            if (analytics == null)
            {
                analytics = new AnalyticsSdk(new AnalyticsSdkOptions
                {
                    StorageFolder = Path.Combine(AppFolders.DataFolder, StorageFolderName),

                    // The SDK's own lines hold neither the app id nor the receiver's address.
                    LogWriter = LogConsole.Warning,
                });

                // Events still in memory at exit go to the storage folder and are sent by the next run.
                AppDomain.CurrentDomain.ProcessExit += StopAtExit;
            }

            analytics.Init(appId, settings.AnalyticsReceiverUrl);
        }
        catch (ArgumentException e)
        {
            TamskLogger.Error(LogHeader, "analytics not started, the build settings cannot work: " + e.Message);
            return;
        }

        analytics.SetDistinctId(SingletonAdapter<SDK, SDKBase>.Current.DeviceId, appId);
        analytics.Login(SingletonAdapter<SDK, SDKBase>.Current.Uid, appId);
        ISEverCallInit = true;
    }

    /// <summary>
    /// Sets the distinct id that later events carry, for a game whose platform gives no device id
    /// of its own; only after <see cref="Init"/>, which binds the SDK facade's again.
    /// </summary>
    public void SetDistinctId(string? distinctId)
    {
        if (ISEverCallInit)
        {
            analytics!.SetDistinctId(distinctId, string.Empty);
        }
    }

    /// <summary>
    /// Sets the account id that later events carry, after the game's own login; null after a
    /// logout. Only after <see cref="Init"/>, which binds the SDK facade's user id again.
    /// </summary>
    public void Login(string? accountId)
    {
        if (ISEverCallInit)
        {
            analytics!.Login(accountId, string.Empty);
        }
    }

    /// <summary>Records the event <paramref name="id"/> with its properties; only after <see cref="Init"/>.</summary>
    public void SendEvent(string id, Dictionary<string, object>? eventArgs)
    {
        if (ISEverCallInit)
        {
            analytics!.Track(id, eventArgs, string.Empty);
        }
    }

    /// <summary>Sets user properties; only after <see cref="Init"/> and only when there is at least one.</summary>
    public void UserSet(Dictionary<string, object>? eventArgs)
    {
        if (ISEverCallInit && eventArgs != null && eventArgs.Count > 0)
        {
            analytics!.UserSet(eventArgs, string.Empty);
        }
    }

    /// <summary>Sets properties that every later event carries; only after <see cref="Init"/>.</summary>
    public void SetSuperProperties(Dictionary<string, object>? eventArgs)
    {
        if (ISEverCallInit)
        {
            analytics!.SetSuperProperties(eventArgs, string.Empty);
        }
    }

    /// <summary>Stops the analytics SDK: what is still in memory goes to the storage folder.</summary>
    void IDisposable.Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= StopAtExit;
        analytics?.Dispose();
    }

    private void StopAtExit(object? sender, EventArgs e) => analytics?.Dispose();
}
