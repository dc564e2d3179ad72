using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// The left mouse button as the X server reports it, on a display connection of its own (XInput 2
/// raw events, which every client may read beside the window's own). The graphics library keeps only
/// the button's state at each poll, so a press and release that arrive together (a touchpad tap, a
/// synthetic click) leave no trace there; these events do. Linux on X11 only.
/// </summary>
internal sealed unsafe class RawButtonEvents : IDisposable
{
    private const string X11 = Xlib.Library;
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private bool disposed;

    private RawButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Whether the button was down at the last event read.</summary>
    public bool Down { get; private set; }

    /// <summary>Opens the connection; null where there is no X display, no XInput 2 or no 64-bit Xlib.</summary>
    public static RawButtonEvents? TryOpen()
    {
        if (!Xlib.MayConnect)
        {
            return null;
        }

        IntPtr display = IntPtr.Zero;
        try
        {
            display = Xlib.XOpenDisplay(null);
            if (display == IntPtr.Zero || !XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                return Close(display);
            }

            int major = 2;
            int minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                return Close(display);
            }

            byte* bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 0;
            bits[2] = 0;
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new EventMask { DeviceId = XIAllMasterDevices, Length = 3, Bits = bits };
            XISelectEvents(display, Xlib.XDefaultRootWindow(display), ref mask, 1);
            Xlib.XFlush(display);
            return new RawButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Close(display);
        }
    }

    /// <summary>Reads the events that arrived since the last call: how many presses of the left button.</summary>
    public int ReadPresses()
    {
        if (disposed)
        {
            return 0;
        }

        int presses = 0;
        var e = default(XEvent);
        while (Xlib.XPending(display) > 0)
        {
            XNextEvent(display, ref e);
            if (e.Type != GenericEvent || e.Extension != opcode || !XGetEventData(display, ref e))
            {
                continue;
            }

            try
            {
                int detail = Marshal.ReadInt32(e.Data, 56);
                if (detail == LeftButton && e.EventType == XIRawButtonPress)
                {
                    presses++;
                    Down = true;
                }
                else if (detail == LeftButton && e.EventType == XIRawButtonRelease)
                {
                    Down = false;
                }
            }
            finally
            {
                XFreeEventData(display, ref e);
            }
        }

        return presses;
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

    private static RawButtonEvents? Close(IntPtr display)
    {
        Xlib.CloseIfOpen(display);
        return null;
    }

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, ref XEvent e);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, ref XEvent cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, ref XEvent cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, ulong window, ref EventMask masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    // An XEvent (192 bytes on x86-64) read as the generic event cookie it is for XInput 2.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(32)]
        public int Extension;

        [FieldOffset(36)]
        public int EventType;

        [FieldOffset(48)]
        public IntPtr Data;
    }
}
