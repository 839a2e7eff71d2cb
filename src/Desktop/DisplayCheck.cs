using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before raylib is: without a display, or on one that
/// draws no OpenGL, GLFW only prints its warnings and raylib then crashes, so the game finds out first
/// and says it in one line. What cannot be foreseen (a display that refuses GLFW's own connection, a
/// driver too old for the game's OpenGL) is caught while the window is being made, where GLFW reports it.
/// </summary>
internal static unsafe class DisplayCheck
{
    private const string Advice = "start Quor Dungeon from a desktop session, or through ./play.sh, which opens a virtual screen.";
    private const string GlAdvice = "the game draws with OpenGL 3.3; start it on a display whose graphics offer it " +
                                    "(a desktop session with its graphics driver, or Xvfb with GLX and Mesa).";

    /// <summary>
    /// The check's own connection to the X server, held until GLFW has made its own: a bare X server
    /// (Xvfb) resets itself when its last client leaves, and a connection asked for during the reset fails.
    /// </summary>
    private static IntPtr held;

    /// <summary>Throws <see cref="NoDisplayException"/> when there is no display to open a window on.</summary>
    public static void EnsureDisplay()
    {
        // Windows and macOS always have their desktop; on Linux and the BSDs raylib's windows are X11 windows.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) throw new NoDisplayException($"No display: {Advice}");
        if (held == IntPtr.Zero) held = X11.Open();
        if (held == IntPtr.Zero) throw new NoDisplayException($"No display (DISPLAY={display} cannot be opened): {Advice}");
        if (!X11.HasGlx(held)) throw new NoDisplayException($"No OpenGL on the display {display} (its X server has no GLX): {GlAdvice}");
    }

    /// <summary>
    /// Opens raylib's window. Were GLFW to fail to make it, raylib would go on with no window and
    /// crash; so while it is being made, a GLFW error that means no window ends the game at once, in one
    /// line with status 1, and any other warning goes to the log.
    /// </summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&WhileOpening);
        try { Raylib.InitWindow(width, height, title); }
        finally
        {
            Raylib.SetTraceLogCallback(null); // raylib's own printing again
            if (held != IntPtr.Zero) X11.Close(held);
            held = IntPtr.Zero;
        }
    }

    // GLFW's error codes that leave no window or no OpenGL context behind.
    private const int NotInitialized = 0x10001, ApiUnavailable = 0x10006, VersionUnavailable = 0x10007,
        PlatformError = 0x10008, FormatUnavailable = 0x10009, PlatformUnavailable = 0x1000E;

    /// <summary>raylib passes GLFW's errors on as "GLFW: Error: {code} Description: {text}".</summary>
    private const string GlfwError = "GLFW: Error: ";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void WhileOpening(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (FatalGlfwError(message) is { } description)
        {
            Log.Error($"No OpenGL window could be made on the display {Environment.GetEnvironmentVariable("DISPLAY") ?? "(unset)"} " +
                      $"({description}): {GlAdvice}");
            Environment.Exit(1);
        }
        if (level >= (int)TraceLogLevel.Warning) Log.Warning($"raylib: {message}");
    }

    /// <summary>The description of a GLFW error that means no window, or null.</summary>
    private static string? FatalGlfwError(string message)
    {
        if (!message.StartsWith(GlfwError, StringComparison.Ordinal)) return null;
        var rest = message.AsSpan(GlfwError.Length);
        int space = rest.IndexOf(' ');
        if (space < 0 || !int.TryParse(rest[..space], out int code)) return null;
        if (code is not (NotInitialized or ApiUnavailable or VersionUnavailable or PlatformError or FormatUnavailable or PlatformUnavailable)) return null;
        const string described = "Description: ";
        var tail = rest[space..].Trim();
        return (tail.StartsWith(described, StringComparison.Ordinal) ? tail[described.Length..] : tail).ToString();
    }
}
