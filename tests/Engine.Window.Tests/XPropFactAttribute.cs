namespace Engine.Window.Tests;

/// <summary>A window test that reads the window's X properties with xprop; skipped, with the reason, where it cannot run.</summary>
public sealed class XPropFactAttribute : FactAttribute
{
    public XPropFactAttribute()
    {
        if (RaylibWindow.WhyNoDisplay() is { } reason)
        {
            Skip = reason;
        }
        else if (Path == null)
        {
            Skip = "xprop is not installed (Debian package x11-utils)";
        }
    }

    public static string? Path => new[] { "/usr/bin/xprop", "/bin/xprop" }.FirstOrDefault(File.Exists);
}
