using Xunit;

namespace TestSupport;

/// <summary>A test on a <see cref="VirtualDesktop"/> of its own; skipped, with the packages it needs, where one cannot be had.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        Skip = VirtualDesktop.WhyNot;
    }
}
