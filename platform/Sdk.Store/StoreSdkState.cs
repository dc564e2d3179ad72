namespace Sdk.Store;

/// <summary>What the store SDK holds for one host: the options of the last initialisation and every call.</summary>
internal sealed class StoreSdkState
{
    public object Gate { get; } = new();

    public List<StoreInitCall> CallRecord { get; } = new();

    public StoreOptions? Current { get; set; }

    public Action<string>? LogWriter { get; set; }
}
