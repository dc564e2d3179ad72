using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// The Xlib calls shared by the window's own display connections (raw button events, lost
/// pictures): each opens a connection of its own beside the graphics library's. 64-bit Linux only.
/// </summary>
internal static class Xlib
{
    /// <summary>The library's file name.</summary>
    public const string Library = "libX11.so.6";

    /// <summary>Whether a connection may be tried at all: 64-bit Linux with a display named.</summary>
    public static bool MayConnect =>
        OperatingSystem.IsLinux() && IntPtr.Size == 8 && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Closes a connection that may not have opened.</summary>
    public static void CloseIfOpen(IntPtr display)
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
        }
    }

    [DllImport(Library)]
    public static extern IntPtr XOpenDisplay(string? name);

    [DllImport(Library)]
    public static extern int XCloseDisplay(IntPtr display);

    [DllImport(Library)]
    public static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(Library)]
    public static extern int XPending(IntPtr display);

    [DllImport(Library)]
    public static extern int XFlush(IntPtr display);
}
