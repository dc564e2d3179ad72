using Engine.Window;

namespace Drills.Tests;

/// <summary>A drill whose App opens its window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RaylibWindow.WhyNoDisplay() is { } reason)
        {
            Skip = reason;
        }
    }
}
