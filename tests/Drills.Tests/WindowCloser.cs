/*
 * Asks a process's windows to close by talking to the X server directly through Xlib. Close opens
 * its own connection, walks the whole window tree with Windows, picks the matches with PidOf and
 * sends each one a client message. It does not wait for the windows to go, so the caller has to
 * watch the process itself. The declarations pass X ids and C longs as 64-bit values, which ties
 * the code to 64-bit Linux.
 */
using System.Runtime.InteropServices;

namespace Drills.Tests;

/// <summary>
/// Closes a process's window as a window manager does when the user clicks its close button: the
/// WM_DELETE_WINDOW message of the X protocol, sent to each window whose _NET_WM_PID is the process.
/// </summary>
public static class WindowCloser
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const ulong AnyPropertyType = 0;

    /// <summary>Asks every window of <paramref name="pid"/> on the current display to close; returns how many were asked.</summary>
    public static int Close(int pid)
    {
        // A null name makes Xlib take the display from the DISPLAY variable, which is why the
        // error below quotes it.
        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("the display cannot be opened: " + Environment.GetEnvironmentVariable("DISPLAY"));
        }

        try
        {
            ulong pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            ulong protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            ulong delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            int asked = 0;
            foreach (ulong window in Windows(display, XDefaultRootWindow(display)))
            {
                // A window without a readable process id gives null, which is unequal to any pid,
                // so it is skipped as well.
                if (PidOf(display, window, pidAtom) != pid)
                {
                    continue;
                }

                // Data0 says which protocol is meant. The remaining data stays zero, so the
                // timestamp that belongs after it reads as CurrentTime.
                var message = new ClientMessageEvent
                {
                    Type = ClientMessage,
                    Window = window,
                    MessageType = protocols,
                    Format = 32,
                    Data0 = (long)delete,
                };
                // With an empty event mask, the X server delivers the event to the client that
                // created the window, whatever events that client selected.
                XSendEvent(display, window, false, 0, ref message);
                asked++;
            }

            // Xlib buffers its requests; the flush sends them out before the count is returned.
            XFlush(display);
            return asked;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Goes down through all levels, because window managers often put an application's window
    /// inside a frame of their own, where the root's direct children would not show it. A failed
    /// query adds nothing for that branch.
    /// </summary>
    private static List<ulong> Windows(IntPtr display, ulong under)
    {
        var found = new List<ulong>();
        if (XQueryTree(display, under, out _, out _, out IntPtr children, out uint count) == 0)
        {
            return found;
        }

        for (int i = 0; i < count; i++)
        {
            // The array holds C unsigned longs of 8 bytes each, so child 2 is read at offset 16.
            ulong child = (ulong)Marshal.ReadInt64(children, i * sizeof(ulong));
            found.Add(child);
            found.AddRange(Windows(display, child));
        }

        // Xlib allocates the array and leaves it null for a window without children.
        if (children != IntPtr.Zero)
        {
            XFree(children);
        }

        return found;
    }

    private static long? PidOf(IntPtr display, ulong window, ulong pidAtom)
    {
        // Asks for one 32-bit item from offset 0. A call that succeeds on a window lacking the
        // property still yields no usable item, hence the checks on data, format and count.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, AnyPropertyType, out _, out int format, out ulong items, out _, out IntPtr data) != 0 || data == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            // Format 32 comes back as C longs.
            return format == 32 && items == 1 ? Marshal.ReadInt64(data) : null;
        }
        finally
        {
            XFree(data);
        }
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessageEvent e);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    // XClientMessageEvent inside the 192 bytes of an XEvent (x86-64 layout).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)]
        public int Type;

        /// <summary>
        /// Bytes 8 to 31 belong to the serial, send_event and display fields, which stay zero here.
        /// </summary>
        [FieldOffset(32)]
        public ulong Window;

        [FieldOffset(40)]
        public ulong MessageType;

        [FieldOffset(48)]
        public int Format;

        /// <summary>
        /// Format ends at byte 52, and the C longs that follow are aligned to 8 bytes, so the data
        /// starts at 56.
        /// </summary>
        [FieldOffset(56)]
        public long Data0;
    }
}
