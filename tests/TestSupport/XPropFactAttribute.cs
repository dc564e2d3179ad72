using Engine.Window;
using Xunit;

namespace TestSupport;

/// <summary>A window test that reads the window's X properties with xprop; skipped, with the reason, where it cannot run.</summary>
public sealed class XPropFactAttribute : FactAttribute
{
    public XPropFactAttribute()
    {
        Skip = RaylibWindow.WhyNoDisplay() ?? (Path == null ? "xprop is not installed (Debian package x11-utils)" : null);
    }

    public static string? Path => new[] { "/usr/bin/xprop", "/bin/xprop" }.FirstOrDefault(File.Exists);
}
