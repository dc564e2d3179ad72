namespace Drills.Tests;

/// <summary>A fact that needs a small tmpfs; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is string why)
        {
            Skip = why;
        }
    }
}
