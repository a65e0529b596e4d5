using System.Runtime.InteropServices;

namespace Stillshot.Platform;

/// <summary>
/// Counts the left-button presses and releases the X server reports, through the X Input extension's raw events
/// on a connection of our own. Raylib keeps only the button's state between two polls, so a click whose press and
/// release both arrive in between leaves no trace there; these counts still hold it. Raw events come from every
/// pointer, whatever window is under it, so the reader decides whether a click was ours. Null where there is no
/// X server or no X Input 2.
/// </summary>
internal sealed class X11Clicks : IDisposable
{
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    const int XIAllDevices = 0;
    const int XEventSize = 192; // sizeof(XEvent): 24 longs

    IntPtr display;
    readonly int opcode;
    readonly IntPtr eventBuffer;

    X11Clicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = Marshal.AllocHGlobal(XEventSize);
    }

    // The connection the display probe opened, kept for the counter: an X server answers a connection made just
    // after one was closed about 40 ms late, and that wait fell on the way to the window.
    static IntPtr probed;
    static readonly object probeGate = new();

    /// <summary>
    /// Whether the X display <paramref name="name"/> answers. The connection is kept for the next
    /// <see cref="TryOpen"/>. Throws <see cref="DllNotFoundException"/> where libX11 is missing.
    /// </summary>
    public static bool Reach(string name)
    {
        IntPtr d = XOpenDisplayNamed(name);
        if (d == IntPtr.Zero) return false;
        lock (probeGate)
        {
            if (probed != IntPtr.Zero) XCloseDisplay(probed);
            probed = d;
        }
        return true;
    }

    public static X11Clicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr d;
            lock (probeGate)
            {
                d = probed;
                probed = IntPtr.Zero;
            }
            if (d == IntPtr.Zero) d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            // Raw events are selected on the root window; every slave device reports, and a master repeats its
            // slaves' events (X Input 2.1 on), so only events a device reports of itself are counted.
            IntPtr mask = Marshal.AllocHGlobal(4);
            Marshal.WriteInt32(mask, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
            var em = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = mask };
            int status = XISelectEvents(d, XDefaultRootWindow(d), ref em, 1);
            Marshal.FreeHGlobal(mask);
            XFlush(d);
            if (status != 0) { XCloseDisplay(d); return null; }
            return new X11Clicks(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses and releases reported since the last call.</summary>
    public void Drain(out int presses, out int releases)
    {
        presses = releases = 0;
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            // XGenericEventCookie: int type; ulong serial; int send_event; Display*; int extension; int evtype; uint cookie; void* data.
            if (Marshal.ReadInt32(eventBuffer, 0) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode) continue;
            int evtype = Marshal.ReadInt32(eventBuffer, 36);
            if (evtype != XI_RawButtonPress && evtype != XI_RawButtonRelease) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            // XIRawEvent: … int evtype (36); ulong time (40); int deviceid (48); int sourceid (52); int detail (56).
            IntPtr raw = Marshal.ReadIntPtr(eventBuffer, 48);
            int device = Marshal.ReadInt32(raw, 48), source = Marshal.ReadInt32(raw, 52), button = Marshal.ReadInt32(raw, 56);
            if (device == source && button == 1)
            {
                if (evtype == XI_RawButtonPress) presses++;
                else releases++;
            }
            XFreeEventData(display, eventBuffer);
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11, EntryPoint = "XOpenDisplay")] static extern IntPtr XOpenDisplayNamed([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
