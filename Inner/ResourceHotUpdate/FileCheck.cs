/// <summary>What the check of one file found: its digest, or that it is missing, lies outside its pack's folder, or cannot be read.</summary>
internal sealed record FileCheck(string? Digest, Exception? Error, bool IsOutside = false)
{
    public static readonly FileCheck Missing = new(null, null);

    public static readonly FileCheck Outside = new(null, null, IsOutside: true);

    // Never taken: its pack failed at an earlier file.
    public static readonly FileCheck Skipped = new(null, null);
}
