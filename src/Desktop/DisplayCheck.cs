using System.Runtime.InteropServices;

namespace Quor.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before raylib is: without a display GLFW only prints
/// its warnings and the process then crashes, so the game finds out first and says it in one line.
/// </summary>
internal static class DisplayCheck
{
    private const string Advice = "start Quor Dungeon from a desktop session, or through ./play.sh, which opens a virtual screen.";

    /// <summary>Throws <see cref="NoDisplayException"/> when there is no display to open a window on.</summary>
    public static void EnsureDisplay()
    {
        // Windows and macOS always have their desktop; on Linux and the BSDs raylib's windows are X11 windows.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) throw new NoDisplayException($"No display: {Advice}");
        if (!CanOpen()) throw new NoDisplayException($"No display (DISPLAY={display} cannot be opened): {Advice}");
    }

    private static bool CanOpen()
    {
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false; // without the X client library no window opens either
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
