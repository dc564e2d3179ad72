using Engine.CodeLoading;

/// <summary>What the hot-update runtime answered for one metadata image that was read.</summary>
internal readonly record struct ImageOutcome(string Name, LoadImageErrorCode Result);
