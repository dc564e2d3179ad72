using Engine.Window;

namespace Drills.Tests;

/// <summary>A table of drills whose App opens its window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (RaylibWindow.WhyNoDisplay() is { } reason)
        {
            Skip = reason;
        }
    }
}
