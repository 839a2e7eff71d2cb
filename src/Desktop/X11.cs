using System.Runtime.InteropServices;

namespace Quor.Desktop;

/// <summary>
/// The little the game asks of the X server itself, on a short connection of its own: whether it can
/// be reached, whether it draws OpenGL (GLX), and the desktop's work area (the part panels and docks
/// leave free). GLFW keeps its own connection for the window.
/// </summary>
internal static partial class X11
{
    private const string Library = "libX11.so.6";
    private const ulong XA_CARDINAL = 6;

    /// <summary>A connection to $DISPLAY, or zero when it cannot be opened.</summary>
    public static IntPtr Open()
    {
        try { return XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return IntPtr.Zero; } // without the X client library no window opens either
    }

    public static void Close(IntPtr display) => XCloseDisplay(display);

    /// <summary>Runs <paramref name="ask"/> on a connection to $DISPLAY; null when the display cannot be opened.</summary>
    public static T? With<T>(Func<IntPtr, T> ask) where T : struct
    {
        var display = Open();
        if (display == IntPtr.Zero) return null;
        try { return ask(display); }
        finally { XCloseDisplay(display); }
    }

    public static bool HasGlx(IntPtr display) => XQueryExtension(display, "GLX", out _, out _, out _) != 0;

    /// <summary>The whole X screen less the desktop's panels: its work area where one is published, else all of it.</summary>
    public static MonitorArea DesktopArea(IntPtr display)
    {
        var work = WorkArea(display);
        if (work.Width > 0 && work.Height > 0) return work;
        int screen = XDefaultScreen(display);
        return new MonitorArea(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
    }

    /// <summary>The work area of the current desktop as the window manager publishes it (_NET_WORKAREA); empty without one.</summary>
    public static MonitorArea WorkArea(IntPtr display)
    {
        ulong root = XDefaultRootWindow(display);
        long desktop = Cardinals(display, root, "_NET_CURRENT_DESKTOP") is [var current, ..] ? current : 0;
        var areas = Cardinals(display, root, "_NET_WORKAREA");
        if (areas == null || desktop < 0 || areas.Length < (desktop + 1) * 4) return default;
        int at = (int)desktop * 4;
        return new MonitorArea((int)areas[at], (int)areas[at + 1], (int)areas[at + 2], (int)areas[at + 3]);
    }

    /// <summary>A CARDINAL list property of a window (32-bit items, which Xlib hands over as longs).</summary>
    private static unsafe long[]? Cardinals(IntPtr display, ulong window, string property)
    {
        ulong atom = XInternAtom(display, property, onlyIfExists: 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(display, window, atom, 0, 1024, 0, XA_CARDINAL, out _, out int format, out ulong count, out _, out IntPtr data) != 0)
            return null;
        try
        {
            if (data == IntPtr.Zero || format != 32) return null;
            return new ReadOnlySpan<long>((void*)data, (int)count).ToArray();
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    [LibraryImport(Library)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(Library)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(Library)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(Library)] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(Library)] private static partial int XDisplayWidth(IntPtr display, int screen);
    [LibraryImport(Library)] private static partial int XDisplayHeight(IntPtr display, int screen);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(Library)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out IntPtr data);
    [LibraryImport(Library)] private static partial int XFree(IntPtr data);
}
