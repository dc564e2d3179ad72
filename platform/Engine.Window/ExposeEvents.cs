using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Tells when the X server has lost part of the window's picture (uncovered, mapped again, moved
/// or resized), on a display connection of its own: every client may select these events on any
/// window, beside the graphics library's own. A window that draws only when its scenes change needs
/// them, since the library does not pass them on. The window is found by the process id the
/// library puts on it. Linux on X11 only.
/// </summary>
internal sealed unsafe class ExposeEvents : IDisposable
{
    private const string X11 = Xlib.Library;
    private const long ExposureMask = 1L << 15;
    private const long VisibilityChangeMask = 1L << 16;
    private const long StructureNotifyMask = 1L << 17;
    private const int Expose = 12;
    private const int VisibilityNotify = 15;
    private const int MapNotify = 19;
    private const int ConfigureNotify = 22;
    private const ulong XaCardinal = 6;

    // Deep enough for a window manager's frames around the window.
    private const int MaxDepth = 4;

    private readonly IntPtr display;
    private bool disposed;

    private ExposeEvents(IntPtr display)
    {
        this.display = display;
    }

    /// <summary>Opens the connection and watches this process's window; null where there is no X display or no such window.</summary>
    public static ExposeEvents? TryOpen()
    {
        if (!Xlib.MayConnect)
        {
            return null;
        }

        IntPtr display = IntPtr.Zero;
        try
        {
            display = Xlib.XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            ulong pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: true);
            ulong window = 0;
            if (pidAtom != 0)
            {
                // Other clients' windows may go while the tree is read: the error that leaves is
                // ignored, where Xlib's own handler would end the process.
                IntPtr before = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreError);
                try
                {
                    window = FindWindowOf(display, Xlib.XDefaultRootWindow(display), pidAtom, Environment.ProcessId, 0);
                    XSync(display, false);
                }
                finally
                {
                    XSetErrorHandler(before);
                }
            }

            if (window == 0)
            {
                Xlib.XCloseDisplay(display);
                return null;
            }

            XSelectInput(display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
            Xlib.XFlush(display);
            return new ExposeEvents(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Xlib.CloseIfOpen(display);
            return null;
        }
    }

    /// <summary>Reads the events that arrived since the last call: whether any of them asks for the picture again.</summary>
    public bool ReadExposed()
    {
        if (disposed)
        {
            return false;
        }

        bool exposed = false;
        var e = default(XEvent);
        while (Xlib.XPending(display) > 0)
        {
            XNextEvent(display, ref e);
            exposed |= e.Type is Expose or VisibilityNotify or MapNotify or ConfigureNotify;
        }

        return exposed;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Xlib.XCloseDisplay(display);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private static ulong FindWindowOf(IntPtr display, ulong window, ulong pidAtom, int pid, int depth)
    {
        if (PidOf(display, window, pidAtom) == pid)
        {
            return window;
        }

        if (depth >= MaxDepth || XQueryTree(display, window, out _, out _, out ulong* children, out uint count) == 0)
        {
            return 0;
        }

        try
        {
            for (uint i = 0; i < count; i++)
            {
                ulong found = FindWindowOf(display, children[i], pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            if (children != null)
            {
                XFree(children);
            }
        }
    }

    private static long PidOf(IntPtr display, ulong window, ulong pidAtom)
    {
        int status = XGetWindowProperty(display, window, pidAtom, 0, 1, false, XaCardinal, out _, out int format, out ulong items, out _, out byte* value);
        try
        {
            // A 32-bit property comes as a C long per item.
            return status == 0 && format == 32 && items == 1 && value != null ? *(long*)value : -1;
        }
        finally
        {
            if (value != null)
            {
                XFree(value);
            }
        }
    }

    [DllImport(X11)]
    private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* value);

    [DllImport(X11)]
    private static extern int XFree(void* data);

    [DllImport(X11)]
    private static extern int XSelectInput(IntPtr display, ulong window, long mask);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, ref XEvent e);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport(X11)]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);

    // An XEvent (192 bytes on x86-64); only its type is read.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int Type;
    }
}
