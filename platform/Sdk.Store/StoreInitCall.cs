namespace Sdk.Store;

/// <summary>One initialisation that the store SDK was asked for, with the options as they were then.</summary>
/// <param name="Options">A copy of the options record taken when the call was made.</param>
/// <param name="Time">When the call was made.</param>
public sealed record StoreInitCall(StoreOptions Options, DateTimeOffset Time);
