using System.Numerics;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// The window as the player left it — its size, position and fullscreen state — kept in a small file of
/// its own beside the saves ("window.json"), so that the game opens where it was closed. The file goes
/// through the same store as the saves: written whole and atomically, moved aside (with a log line) when
/// it is damaged, and left alone by a second copy of the game while the first one runs.
/// </summary>
internal sealed class WindowSettings : IDisposable
{
    public const string FileName = "window.json";
    /// <summary>The smallest window in which every panel stays readable.</summary>
    public const int MinimumWidth = 800, MinimumHeight = 480;
    public const int MaximumSide = 16384;
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    // A restored window must show at least this much of itself on some monitor, or it is centred instead.
    private const int VisibleAtLeast = 120;

    private readonly PreferenceStore store;

    private WindowSettings(PreferenceStore store)
    {
        this.store = store;
        Width = Side(store.GetInt("width", DefaultWidth), MinimumWidth);
        Height = Side(store.GetInt("height", DefaultHeight), MinimumHeight);
        if (store.HasKey("x") && store.HasKey("y")) Position = (store.GetInt("x"), store.GetInt("y"));
        Fullscreen = store.GetInt("fullscreen") != 0;
    }

    /// <summary>The windowed size (also while the window is fullscreen).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Where the windowed window's top-left corner was on the desktop; null lets the system place it.</summary>
    public (int X, int Y)? Position { get; private set; }
    public bool Fullscreen { get; private set; }

    public string FilePath => store.FilePath;

    /// <summary>The settings in <paramref name="dataDir"/>, defaults where the file is missing or says nothing usable.</summary>
    public static WindowSettings Load(string dataDir) => new(new PreferenceStore(Path.Combine(dataDir, FileName)));

    /// <summary>A size or a fullscreen start asked for on the command line wins over what was remembered.</summary>
    public void Apply(LaunchOptions launch)
    {
        if (launch.Window is var (w, h))
        {
            Width = w;
            Height = h;
        }
        if (launch.Fullscreen) Fullscreen = true;
    }

    /// <summary>Puts the open window where it was: its position (when that is still on a monitor) and fullscreen.</summary>
    public void Restore(DesktopHost host)
    {
        if (Position is var (x, y) && OnAMonitor(x, y, Width, Height)) Raylib.SetWindowPosition(x, y);
        if (Fullscreen && !host.Fullscreen) host.ToggleFullscreen();
    }

    /// <summary>Notes how the window is now and writes the file.</summary>
    public void Keep(DesktopHost host)
    {
        Fullscreen = host.Fullscreen;
        var (size, position) = host.WindowedPlacement;
        Width = Side((int)size.X, MinimumWidth);
        Height = Side((int)size.Y, MinimumHeight);
        Position = ((int)position.X, (int)position.Y);
        store.SetInt("width", Width);
        store.SetInt("height", Height);
        store.SetInt("x", Position.Value.X);
        store.SetInt("y", Position.Value.Y);
        store.SetInt("fullscreen", Fullscreen ? 1 : 0);
        store.Flush();
    }

    /// <summary>Lets go of the file for the next copy of the game.</summary>
    public void Dispose() => store.Dispose();

    private static int Side(int value, int minimum) => Math.Clamp(value, minimum, MaximumSide);

    private static bool OnAMonitor(int x, int y, int width, int height)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            Vector2 at = Raylib.GetMonitorPosition(m);
            float overlapX = MathF.Min(x + width, at.X + Raylib.GetMonitorWidth(m)) - MathF.Max(x, at.X);
            float overlapY = MathF.Min(y + height, at.Y + Raylib.GetMonitorHeight(m)) - MathF.Max(y, at.Y);
            if (overlapX >= VisibleAtLeast && overlapY >= VisibleAtLeast) return true;
        }
        return false;
    }
}
