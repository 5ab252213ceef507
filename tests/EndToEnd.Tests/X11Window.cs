/*
 * Talks to the X server directly through libX11 to send one client message to a window owned by
 * another process. RequestClose opens its own display connection, looks up the two protocol atoms,
 * sends the event and closes the connection again, also when sending fails.
 */
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Asks a window to close the way a window manager's close button does (a WM_DELETE_WINDOW message).</summary>
internal static class X11Window
{
    private const int ClientMessage = 33;

    /// <summary>
    /// Field order and widths must match the native struct, where long is pointer-sized on 64-bit
    /// Linux. With alignment the named fields take 96 bytes, or 12 longs, and the 12 pads bring the
    /// total to 24.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;

        // The XEvent union is 24 longs; XSendEvent reads all of it.
        public nint pad0, pad1, pad2, pad3, pad4, pad5, pad6, pad7, pad8, pad9, pad10, pad11;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, nuint window, bool propagate, nint eventMask, ref XClientMessageEvent ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static void RequestClose(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
        try
        {
            var ev = new XClientMessageEvent
            {
                type = ClientMessage,
                display = d,
                window = (nuint)window,
                message_type = XInternAtom(d, "WM_PROTOCOLS", false),
                format = 32,
                l0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", false),
            };
            // A zero result means the event could not be sent. With an empty event mask and no
            // propagation, the event goes to the client that created the window.
            if (XSendEvent(d, (nuint)window, false, 0, ref ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
