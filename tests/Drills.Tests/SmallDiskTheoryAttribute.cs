namespace Drills.Tests;

/// <summary>A table of tests that need a small tmpfs; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.WhyNot is string why)
        {
            Skip = why;
        }
    }
}
