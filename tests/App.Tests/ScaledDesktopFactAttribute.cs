namespace App.Tests;

/// <summary>A test that starts a virtual X screen of its own (Xvfb) and sets its scale (xprop); skipped, with the reason, without them.</summary>
public sealed class ScaledDesktopFactAttribute : FactAttribute
{
    public ScaledDesktopFactAttribute()
    {
        if (Xvfb == null || XProp == null)
        {
            Skip = "needs Xvfb (Debian package xvfb) and xprop (x11-utils)";
        }
    }

    public static string? Xvfb => Find("Xvfb");

    public static string? XProp => XPropFactAttribute.Path;

    private static string? Find(string name) => new[] { "/usr/bin/", "/bin/" }.Select(d => d + name).FirstOrDefault(File.Exists);
}
