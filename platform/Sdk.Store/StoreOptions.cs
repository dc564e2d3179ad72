namespace Sdk.Store;

/// <summary>
/// The options record handed to <see cref="StoreSdk.Init"/>. Every option has the value it gets on
/// construction until the caller sets it.
/// </summary>
public sealed class StoreOptions
{
    /// <summary>The game's client id with the store (a credential: never printed).</summary>
    public string? ClientId { get; set; }

    /// <summary>The game's client token with the store (a secret: never printed).</summary>
    public string? ClientToken { get; set; }

    /// <summary>The service region; the first value unless set.</summary>
    public StoreRegion Region { get; set; } = StoreRegion.MainlandChina;

    /// <summary>The language of the SDK's own screens.</summary>
    public StoreLanguage PreferredLanguage { get; set; } = StoreLanguage.Auto;

    /// <summary>Whether the SDK writes its own log lines.</summary>
    public bool EnableLog { get; set; }

    /// <summary>A copy that later changes to this record do not reach.</summary>
    public StoreOptions Copy() => (StoreOptions)MemberwiseClone();

    /// <summary>The options with the credentials left out: only their lengths are shown.</summary>
    public override string ToString() =>
        $"StoreOptions {{ ClientId = {Redact(ClientId)}, ClientToken = {Redact(ClientToken)}, " +
        $"Region = {Region}, PreferredLanguage = {PreferredLanguage}, EnableLog = {EnableLog} }}";

    private static string Redact(string? value) => value == null ? "null" : $"({value.Length} characters)";
}
