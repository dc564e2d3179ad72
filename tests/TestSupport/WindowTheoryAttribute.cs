using Engine.Window;
using Xunit;

namespace TestSupport;

/// <summary>A table of tests that need a display; skipped, with the reason, where none can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = RaylibWindow.WhyNoDisplay();
    }
}
