using System.Runtime.InteropServices;

namespace Quor.Tests;

/// <summary>
/// A connection of our own to an X display, for looking at another program's window from outside:
/// how many colours the screen shows, asking a window to close the way a window manager's close
/// button does (WM_DELETE_WINDOW), and typing into it.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private const string X11 = "libX11.so.6", XTest = "libXtst.so.6";
    private const int ZPixmap = 2, ClientMessage = 33;

    private readonly IntPtr display;

    private X11Display(IntPtr display) => this.display = display;

    public static X11Display? Open(string name)
    {
        var display = XOpenDisplay(name);
        return display == IntPtr.Zero ? null : new X11Display(display);
    }

    /// <summary>How many different colours the whole screen shows now.</summary>
    public unsafe int Colours(int width, int height)
    {
        var image = (XImage*)XGetImage(display, XDefaultRootWindow(display), 0, 0, (uint)width, (uint)height, ~0UL, ZPixmap);
        if (image == null) return 0;
        var seen = new HashSet<int>();
        if (image->bits_per_pixel == 32)
            for (int y = 0; y < image->height; y++)
            {
                var row = (uint*)(image->data + y * image->bytes_per_line);
                for (int x = 0; x < image->width; x++) seen.Add((int)(row[x] & 0xffffff));
            }
        XFree(image->data);
        XFree((IntPtr)image);
        return seen.Count;
    }

    /// <summary>The colours (0xRRGGBB) of a rectangle of the screen, row by row from its top left; empty when it cannot be read.</summary>
    public unsafe int[] Pixels(int x, int y, int width, int height)
    {
        var image = (XImage*)XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ~0UL, ZPixmap);
        if (image == null) return [];
        var pixels = new int[image->bits_per_pixel == 32 ? width * height : 0];
        for (int row = 0; row < height && pixels.Length > 0; row++)
        {
            var line = (uint*)(image->data + row * image->bytes_per_line);
            for (int col = 0; col < width; col++) pixels[row * width + col] = (int)(line[col] & 0xffffff);
        }
        XFree(image->data);
        XFree((IntPtr)image);
        return pixels;
    }

    /// <summary>The top-level window titled <paramref name="title"/>, or 0.</summary>
    private unsafe ulong Find(string title)
    {
        ulong root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out var children, out uint count) == 0) return 0;
        ulong found = 0;
        for (int i = 0; i < count && found == 0; i++)
        {
            ulong window = ((ulong*)children)[i];
            if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
            {
                if (Marshal.PtrToStringUTF8(name) == title) found = window;
                XFree(name);
            }
        }
        if (children != IntPtr.Zero) XFree(children);
        return found;
    }

    /// <summary>Where the window titled <paramref name="title"/> lies on the screen, and its size; null when there is none.</summary>
    public (int X, int Y, int Width, int Height)? Geometry(string title)
    {
        ulong window = Find(title);
        if (window == 0 || XGetGeometry(display, window, out ulong root, out _, out _, out uint width, out uint height, out _, out _) == 0) return null;
        XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _);
        return (x, y, (int)width, (int)height);
    }

    /// <summary>Asks the top-level window titled <paramref name="title"/> to close; false when there is none.</summary>
    public bool RequestClose(string title)
    {
        ulong found = Find(title);
        if (found == 0) return false;

        var message = new XClientMessageEvent
        {
            type = ClientMessage,
            window = found,
            message_type = XInternAtom(display, "WM_PROTOCOLS", false),
            format = 32,
            data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
        };
        XSendEvent(display, found, false, 0, ref message);
        XFlush(display);
        return true;
    }

    /// <summary>Publishes a work area on the root window, as a window manager does for the room its panels leave.</summary>
    public void SetWorkArea(int x, int y, int width, int height)
    {
        const ulong XA_CARDINAL = 6;
        long[] area = [x, y, width, height];
        XChangeProperty(display, XDefaultRootWindow(display), XInternAtom(display, "_NET_WORKAREA", false), XA_CARDINAL, 32, 0, area, area.Length);
        XFlush(display);
    }

    /// <summary>
    /// Presses and lets go of each key in turn (X key names: "space", "Return"), as xdotool does, and
    /// returns once the server has handled them, so that they already wait for the window that has the
    /// keyboard when its next frame looks (a round trip of our own, not a guess at how long that takes).
    /// The taps are 40 ms apart on the server's clock: GLFW takes a release followed within 20 ms by a
    /// press of the same key for the keyboard's own repeat.
    /// </summary>
    public void Tap(params string[] keys)
    {
        ulong gap = 0;
        foreach (var key in keys)
        {
            byte code = XKeysymToKeycode(display, XStringToKeysym(key));
            if (code == 0) throw new ArgumentException($"no key \"{key}\" on this display", nameof(keys));
            XTestFakeKeyEvent(display, code, true, gap);
            XTestFakeKeyEvent(display, code, false, 0);
            gap = 40;
        }
        XSync(display, false);
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    // XEvent is a union of 24 longs; a client message fills its start.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public ulong serial;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long data0;
        [FieldOffset(64)] public long data1;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport(X11)] private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(X11)] private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref XClientMessageEvent e);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)]
    private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);
    [LibraryImport(X11)]
    private static partial int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XStringToKeysym(string name);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport(XTest)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
