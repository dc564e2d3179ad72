using System.Reflection;

/// <summary>
/// What became of one hot-update assembly that was read: refused (no signer: unsigned or badly
/// signed), loaded, or signed but not loadable.
/// </summary>
internal sealed record CodeOutcome(string Name, bool HadSignature, string? Signer, Assembly? Assembly, string? LoadError);
