using System.Globalization;
using System.Text.Json.Nodes;

namespace Sdk.Analytics;

/// <summary>
/// The analytics SDK of this desktop build. Each initialised project has its receiver, its
/// distinct id, its account id and its super properties; events and user properties are taken at
/// the moment of the call and handed to the SDK's own thread, which stores them in the storage
/// folder and posts them to the receiver (the format is in this project's README). No call waits
/// for the disk or the network, except <see cref="Flush"/> and <see cref="Shutdown"/>, which wait
/// at most as long as they are told. Calls for a project that is not initialised are dropped. Safe
/// to call from any thread.
/// </summary>
public sealed class AnalyticsSdk : IDisposable
{
    /// <summary>The path, below the receiver address, that batches are posted to.</summary>
    public const string BatchPath = "/analytics/batch";

    private static readonly TimeSpan StopWaitLimit = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly Dictionary<string, AnalyticsProject> projects = new(StringComparer.Ordinal);
    private readonly AnalyticsSdkOptions options;
    private readonly DeliveryWorker worker;
    private AnalyticsProject? defaultProject;
    private bool shutDown;

    /// <summary>Starts the SDK's thread; nothing is sent before a project is initialised.</summary>
    /// <exception cref="ArgumentException">An option cannot work.</exception>
    public AnalyticsSdk(AnalyticsSdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        this.options = options;
        worker = new DeliveryWorker(options);
    }

    /// <summary>
    /// Initialises the project of <paramref name="appId"/> to send to the receiver at
    /// <paramref name="receiverAddress"/> (scheme and host). The first project initialised is the
    /// one that calls without an app id go to. Initialising a project again keeps its identity and
    /// super properties and sends to the new address; batches that an earlier run left for the
    /// project are sent too.
    /// </summary>
    /// <exception cref="ArgumentException">The app id is empty, or the address is not an absolute http or https URL.</exception>
    public void Init(string appId, string receiverAddress)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        Uri endpoint = EndpointOf(receiverAddress);
        lock (gate)
        {
            if (shutDown)
            {
                return;
            }

            if (!projects.TryGetValue(appId, out AnalyticsProject? project))
            {
                project = new AnalyticsProject(appId);
                projects.Add(appId, project);
            }

            defaultProject ??= project;

            // Under the lock, so that the worker knows the project before any record of it.
            worker.SetReceiver(project.Key, appId, endpoint);
        }
    }

    /// <summary>Sets the distinct id that the project's later events carry (null: none).</summary>
    public void SetDistinctId(string? distinctId, string? appId = null) => WithProject(appId, p => p.DistinctId = distinctId);

    /// <summary>Sets the account id that the project's later events carry (null: none).</summary>
    public void Login(string? accountId, string? appId = null) => WithProject(appId, p => p.AccountId = accountId);

    /// <summary>
    /// Adds the properties to the project's super properties, which every later event carries;
    /// a property of an event replaces a super property of the same name. Null adds nothing.
    /// </summary>
    public void SetSuperProperties(IReadOnlyDictionary<string, object>? properties, string? appId = null) =>
        WithProject(appId, p => Reject("super properties", PropertyValues.TryMergeInto(p.SuperProperties, properties)));

    /// <summary>Records the event <paramref name="eventName"/> with its properties and the super properties.</summary>
    public void Track(string eventName, IReadOnlyDictionary<string, object>? properties = null, string? appId = null)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Log("an event without a name was dropped.");
            return;
        }

        Send("track", eventName, properties, appId, withSuperProperties: true);
    }

    /// <summary>Records user properties of the project's user; null or empty records nothing.</summary>
    public void UserSet(IReadOnlyDictionary<string, object>? properties, string? appId = null)
    {
        if (properties == null || properties.Count == 0)
        {
            return;
        }

        Send("user_properties", null, properties, appId, withSuperProperties: false);
    }

    /// <summary>
    /// Delivers everything recorded so far at once, without waiting out a back-off, and waits at
    /// most <paramref name="timeout"/>. True when nothing is left to deliver; otherwise the rest
    /// stays stored and goes on being tried.
    /// </summary>
    public bool Flush(TimeSpan timeout) => worker.DeliverAll(timeout);

    /// <summary>
    /// Flushes for at most <paramref name="timeout"/>, then stops the SDK: what is left stays stored
    /// for the next run, and later calls are dropped. True when everything was delivered.
    /// </summary>
    public bool Shutdown(TimeSpan timeout)
    {
        bool delivered = Flush(timeout);
        lock (gate)
        {
            shutDown = true;
        }

        worker.Stop(StopWaitLimit);
        return delivered;
    }

    /// <summary>Stops the SDK at once; what is not delivered stays stored for the next run.</summary>
    public void Dispose() => Shutdown(TimeSpan.Zero);

    private static Uri EndpointOf(string receiverAddress)
    {
        if (!Uri.TryCreate(receiverAddress, UriKind.Absolute, out Uri? address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            // The address is a setting: it stays out of the message.
            throw new ArgumentException("The receiver address is not an absolute http or https URL.", nameof(receiverAddress));
        }

        return new Uri(address.GetLeftPart(UriPartial.Path).TrimEnd('/') + BatchPath);
    }

    private void Send(string type, string? eventName, IReadOnlyDictionary<string, object>? properties, string? appId, bool withSuperProperties)
    {
        QueuedRecord? queued = null;
        WithProject(appId, project =>
        {
            JsonObject values = withSuperProperties ? (JsonObject)project.SuperProperties.DeepClone() : new JsonObject();
            if (Reject(eventName ?? type, PropertyValues.TryMergeInto(values, properties)))
            {
                return;
            }

            var record = new JsonObject
            {
                ["eventId"] = Guid.NewGuid().ToString("N"),
                ["type"] = type,
            };
            if (eventName != null)
            {
                record["name"] = eventName;
            }

#pragma warning disable RS0030 // An event carries the wall-clock time it happened.
            record["time"] = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
            record["distinctId"] = project.DistinctId;
            record["accountId"] = project.AccountId;
            record["properties"] = values;
            queued = new QueuedRecord(project.Key, record);
        });

        if (queued is { } ready)
        {
            worker.Enqueue(ready);
        }
    }

    /// <summary>Runs <paramref name="change"/> on the project under the lock; nothing for an unknown project.</summary>
    private void WithProject(string? appId, Action<AnalyticsProject> change)
    {
        lock (gate)
        {
            AnalyticsProject? project = string.IsNullOrEmpty(appId) ? defaultProject : projects.GetValueOrDefault(appId);
            if (project != null && !shutDown)
            {
                change(project);
            }
        }
    }

    /// <summary>Logs a call dropped for a value with no JSON form; true when it was.</summary>
    private bool Reject(string what, string? badProperty)
    {
        if (badProperty != null)
        {
            Log($"{what} dropped: the property '{badProperty}' has no JSON form.");
        }

        return badProperty != null;
    }

    private void Log(string text) => options.LogWriter?.Invoke("[AnalyticsSdk] " + text);
}
