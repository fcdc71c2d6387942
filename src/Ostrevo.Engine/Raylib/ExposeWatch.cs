using System.Runtime.InteropServices;

namespace Ostrevo.Engine;

/// <summary>
/// Tells when X11 asks for the window to be drawn again (an Expose: another window uncovered part of it).
/// The window library reads its own X connection and does not pass exposures on, so this opens a second
/// connection to the same display and asks for the window's Expose events there (X lets every client ask
/// for them). The window is found by the process id the window library puts on it (_NET_WM_PID).
/// Null where there is no X display or no such window (Wayland, another system).
/// </summary>
internal sealed unsafe partial class ExposeWatch : IDisposable
{
    private const string X = "libX11.so.6";
    private const int Expose = 12;
    private const nint ExposureMask = 1 << 15;
    private const nint Cardinal = 6; // XA_CARDINAL

    private static IntPtr _display;
    private static delegate* unmanaged<IntPtr, IntPtr, int> _previousHandler;
    private readonly byte[] _event = new byte[192]; // an XEvent: 24 longs

    private ExposeWatch() { }

    public static ExposeWatch? Open()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (_display != IntPtr.Zero) return null; // one watcher a process (one window a process)
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            _display = display;
            // errors on this connection (a window that vanished while the tree was read) are ignored;
            // errors on any other connection go to the handler that was there before
            _previousHandler = (delegate* unmanaged<IntPtr, IntPtr, int>)XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
            int found = 0;
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            if (pidAtom != IntPtr.Zero) found = Select(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, 0);
            _ = XSync(display, 0);
            if (found > 0) return new ExposeWatch();
            _ = XCloseDisplay(display);
            _display = IntPtr.Zero;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { return null; }
    }

    /// <summary>Asks for Expose events of every window below <paramref name="window"/> (three levels) carrying our pid.</summary>
    private static int Select(IntPtr display, IntPtr window, IntPtr pidAtom, int pid, int depth)
    {
        int found = 0;
        if (depth > 0 && PidOf(display, window, pidAtom) == pid)
        {
            _ = XSelectInput(display, window, ExposureMask);
            found++;
        }
        if (depth >= 3) return found;
        if (XQueryTree(display, window, out _, out _, out var children, out uint count) == 0 || children == IntPtr.Zero) return found;
        try
        {
            for (int i = 0; i < count; i++) found += Select(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid, depth + 1);
        }
        finally { _ = XFree(children); }
        return found;
    }

    private static long PidOf(IntPtr display, IntPtr window, IntPtr pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out var data) != 0)
            return -1;
        try { return format == 32 && items == 1 && data != IntPtr.Zero ? Marshal.ReadInt64(data) : -1; } // format 32 comes as C longs
        finally { if (data != IntPtr.Zero) _ = XFree(data); }
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        if (display == _display || _previousHandler == null) return 0;
        return _previousHandler(display, error);
    }

    /// <summary>Whether an exposure came since the last call (reads what is queued, never waits).</summary>
    public bool Exposed()
    {
        bool exposed = false;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                _ = XNextEvent(_display, (IntPtr)ev);
                if (*(int*)ev == Expose) exposed = true;
            }
        }
        return exposed;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport(X)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X)] private static extern int XFree(IntPtr data);
    [LibraryImport(X, EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X)]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length,
        int delete, nint type, out IntPtr actualType, out int actualFormat, out nuint items,
        out nuint bytesAfter, out IntPtr data);
    [DllImport(X)] private static extern int XSelectInput(IntPtr display, IntPtr window, nint mask);
    [DllImport(X)] private static extern int XPending(IntPtr display);
    [DllImport(X)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
}
