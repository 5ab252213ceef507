using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>
/// Counts mouse-button presses on the X server between two frames. The window library reports buttons only as
/// their state at the end of each event poll, so a press and a release that arrive in the same poll (a quick
/// click, every click a tool sends) leave no trace there; keys do not have this gap. This listens on a
/// connection of its own for the input extension's raw button events, which every client may receive, and the
/// window backend turns a press it did not see as a state change into a click.
/// </summary>
/// <remarks>Raw events come from the devices, wherever the pointer is: the backend counts them only while its
/// window has the focus and the pointer. Without an X display or the input extension it reports nothing.</remarks>
internal sealed class X11ButtonPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256);

    /// <summary>Presses since the last <see cref="Drain"/>, by the window library's button number (0 left, 1 right, 2 middle).</summary>
    public readonly int[] presses = new int[3];

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A listener on the display in DISPLAY, or null when there is none or it lacks the input extension 2.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = XOpenDisplay(null);
            if (dpy == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(dpy, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(dpy, ref major, ref minor) != 0)
            {
                XCloseDisplay(dpy);
                return null;
            }

            var mask = new byte[3];
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var m = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                XISelectEvents(dpy, XDefaultRootWindow(dpy), ref m, 1);
            }
            finally
            {
                handle.Free();
            }

            XFlush(dpy);
            return new X11ButtonPresses(dpy, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event that arrived since the last call into <see cref="presses"/> (after clearing it).</summary>
    public void Drain()
    {
        Array.Clear(presses);
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, extension (32), evtype (36), cookie, data (48).
            if (Marshal.ReadInt32(eventBuffer, 32) != opcode || XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                if (Marshal.ReadInt32(eventBuffer, 36) != XI_RawButtonPress) continue;
                var data = Marshal.ReadIntPtr(eventBuffer, 48);
                // XIRawEvent: ..., evtype (36), time (40), deviceid (48), sourceid (52), detail (56): the X button.
                var button = Marshal.ReadInt32(data, 56) switch
                {
                    1 => 0,
                    3 => 1,
                    2 => 2,
                    _ => -1,
                };
                if (button >= 0) presses[button]++;
            }
            finally
            {
                XFreeEventData(display, eventBuffer);
            }
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }

        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr evt);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
