using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tells when the window system asks for the window's picture again (X11: parts of it were
/// uncovered, or it was mapped again), over a display connection of its own that listens to the
/// game window's exposure events. A frame that is the same as the one on screen need not be
/// shown again unless this says so: without a compositor, an uncovered window keeps no picture.
/// Where there is no X11 window (another platform, or the connection fails) it is not
/// <see cref="Available"/>, and every frame is shown.
/// </summary>
internal sealed unsafe class ExposeWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const long ExposureMask = 1L << 15, StructureNotifyMask = 1L << 17;
    private const int Expose = 12, MapNotify = 19;

    private nint _display;
    private readonly nint _window;

    private ExposeWatch(nint display, nint window)
    {
        _display = display;
        _window = window;
    }

    public bool Available => _display != 0;

    /// <summary>
    /// Starts listening on this process's window titled <paramref name="title"/>; an unavailable
    /// watch when there is none or no X11 display. The windowing library does not hand out its X11
    /// window, so it is found among the display's windows by the process id the library sets on it.
    /// </summary>
    public static ExposeWatch Start(string title)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return new ExposeWatch(0, 0);
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return new ExposeWatch(0, 0);
            nint window;
            // Other clients' windows may go away while they are looked at: an error then must not
            // reach the library's default handler, which ends the process. Only for this search.
            var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&IgnoreError);
            try
            {
                window = Find(display, XDefaultRootWindow(display), XInternAtom(display, "_NET_WM_PID", 1), title, depth: 0);
                if (window != 0) XSelectInput(display, window, ExposureMask | StructureNotifyMask);
                XSync(display, 0);
            }
            finally { XSetErrorHandler(previous); }
            if (window == 0)
            {
                XCloseDisplay(display);
                return new ExposeWatch(0, 0);
            }
            return new ExposeWatch(display, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new ExposeWatch(0, 0);
        }
    }

    /// <summary>Depth first below <paramref name="parent"/>: a window manager puts the game's window inside a frame of its own.</summary>
    private static nint Find(nint display, nint parent, nint pidAtom, string title, int depth)
    {
        if (pidAtom == 0 || depth > 4) return 0;
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = ((nint*)children)[i];
                if (PidOf(display, w, pidAtom) == Environment.ProcessId && TitleOf(display, w) == title) return w;
            }
            for (var i = 0; i < count; i++)
            {
                var found = Find(display, ((nint*)children)[i], pidAtom, title, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    private static long PidOf(nint display, nint window, nint pidAtom)
    {
        const nint cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0) return -1;
        try
        {
            return format == 32 && items == 1 && data != 0 ? *(long*)data : -1;
        }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    private static string? TitleOf(nint display, nint window)
    {
        if (XFetchName(display, window, out var name) == 0 || name == 0) return null;
        try { return Marshal.PtrToStringUTF8(name); }
        finally { XFree(name); }
    }

    /// <summary>Whether the window was exposed or mapped since the last call (reads every waiting event of the window).</summary>
    public bool TakeExposed()
    {
        if (_display == 0) return true;
        var exposed = false;
        // An XEvent is a union of 24 longs.
        var ev = stackalloc long[24];
        while (XCheckWindowEvent(_display, _window, ExposureMask | StructureNotifyMask, ev) != 0)
        {
            var type = *(int*)ev;
            if (type is Expose or MapNotify) exposed = true;
        }
        return exposed;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out int count);
    [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);
    [DllImport(X11)] private static extern int XFetchName(nint display, nint window, out nint name);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XSelectInput(nint display, nint window, long mask);
    [DllImport(X11)] private static extern int XCheckWindowEvent(nint display, nint window, long mask, long* ev);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern nint XSetErrorHandler(nint handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
}
