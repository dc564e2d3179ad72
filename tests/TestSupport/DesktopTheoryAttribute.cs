using Xunit;

namespace TestSupport;

/// <summary>A theory on a <see cref="VirtualDesktop"/> of its own; skipped, with the packages it needs, where one cannot be had.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute()
    {
        Skip = VirtualDesktop.WhyNot;
    }
}
