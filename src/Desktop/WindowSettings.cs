using System.Numerics;
using System.Runtime.InteropServices;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// The window as the player left it — its size, position and fullscreen state — kept in a small file of
/// its own beside the saves ("window.json"), so that the game opens where it was closed. The file goes
/// through the same store as the saves: written whole and atomically, moved aside (with a log line) when
/// it is damaged, and left alone by a second copy of the game while the first one runs.
/// </summary>
internal sealed partial class WindowSettings : IDisposable
{
    public const string FileName = "window.json";
    /// <summary>The smallest window in which every panel stays readable.</summary>
    public const int MinimumWidth = 800, MinimumHeight = 480;
    public const int MaximumSide = 16384;
    public const int DefaultWidth = 1280, DefaultHeight = 720;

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

    /// <summary>
    /// The size to make the window at: the one asked for, already fitted to the whole desktop where the X
    /// server tells its size, so that a window asked far too large is never made (and its picture never
    /// allocated) at that size. <see cref="Restore"/> then fits it to its own monitor.
    /// </summary>
    public (int Width, int Height) OpeningSize =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && X11.With(X11.DesktopArea) is { } desktop
            ? FitSize(Width, Height, desktop)
            : (Width, Height);

    /// <summary>
    /// Puts the open window where it was, as near as the monitors allow (see <see cref="Placement"/>),
    /// and back into fullscreen if it was. A window larger than its monitor's work area (asked on the
    /// command line, or remembered from a larger screen) is first made to fit it (see <see cref="FitSize"/>).
    /// </summary>
    public void Restore(DesktopHost host)
    {
        var areas = WorkAreas();
        if (areas.Length > 0)
        {
            var at = Raylib.GetWindowPosition();
            var area = MonitorOf(Position?.X ?? (int)at.X, Position?.Y ?? (int)at.Y, Width, Height, areas);
            var (w, h) = FitSize(Width, Height, area);
            bool fitted = (w, h) != (Width, Height);
            if (fitted) Log.Info($"A window of {Width}x{Height} is larger than the screen's work area ({area.Width}x{area.Height}), so it opens at {w}x{h}.");
            if ((w, h) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(w, h);
            // A remembered place is kept as near as may be; a window made smaller is centred where the system put it.
            if (Position is var (x, y))
            {
                var (px, py) = Placement(x, y, w, h, areas);
                Raylib.SetWindowPosition(px, py);
            }
            else if (fitted) Raylib.SetWindowPosition(Centred(w, area.X, area.Width), Centred(h, area.Y, area.Height));
        }
        if (Fullscreen && !host.Fullscreen) host.ToggleFullscreen();
    }

    /// <summary>
    /// The size a window of <paramref name="width"/>×<paramref name="height"/> opens at in
    /// <paramref name="area"/>: as it is when it fits, else scaled down to fit with its shape kept. Where
    /// the shape cannot be kept without going below the smallest window, each side is as long as fits
    /// on its own (and never shorter than the smallest window's).
    /// </summary>
    internal static (int Width, int Height) FitSize(int width, int height, MonitorArea area)
    {
        if (area.Width <= 0 || area.Height <= 0 || (width <= area.Width && height <= area.Height)) return (width, height);
        double scale = Math.Min((double)area.Width / width, (double)area.Height / height);
        int w = (int)(width * scale), h = (int)(height * scale);
        if (w >= MinimumWidth && h >= MinimumHeight) return (w, h);
        return (Math.Max(Math.Min(width, area.Width), MinimumWidth), Math.Max(Math.Min(height, area.Height), MinimumHeight));
    }

    /// <summary>
    /// Where a window of the given size that was last at (<paramref name="x"/>, <paramref name="y"/>)
    /// opens: on the monitor it overlaps most, moved just far enough to lie wholly on it, and centred
    /// along a side that is longer than the monitor's. A window on no monitor at all is centred on the
    /// first one (the screen it was on has gone, or its resolution shrank).
    /// </summary>
    internal static (int X, int Y) Placement(int x, int y, int width, int height, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return (x, y);
        var on = MonitorOf(x, y, width, height, monitors);
        if (Overlap(x, width, on.X, on.Width) == 0 || Overlap(y, height, on.Y, on.Height) == 0)
            return (Centred(width, on.X, on.Width), Centred(height, on.Y, on.Height));
        return (Fit(x, width, on.X, on.Width), Fit(y, height, on.Y, on.Height));
    }

    /// <summary>The monitor the window overlaps most; the first one when it is on none.</summary>
    private static MonitorArea MonitorOf(int x, int y, int width, int height, IReadOnlyList<MonitorArea> monitors)
    {
        var on = monitors[0];
        long most = 0;
        foreach (var m in monitors)
        {
            long overlap = (long)Overlap(x, width, m.X, m.Width) * Overlap(y, height, m.Y, m.Height);
            if (overlap <= most) continue;
            most = overlap;
            on = m;
        }
        return on;
    }

    private static int Overlap(int at, int size, int start, int length) => Math.Max(0, Math.Min(at + size, start + length) - Math.Max(at, start));

    /// <summary>Along one side: the nearest place within the monitor's span, or the middle when the window is longer than it.</summary>
    private static int Fit(int at, int size, int start, int length) =>
        size > length ? Centred(size, start, length) : Math.Clamp(at, start, start + length - size);

    private static int Centred(int size, int start, int length) => start + (length - size) / 2;

    /// <summary>
    /// Each monitor less what the desktop's panels and docks take of it: the X work area where the
    /// window manager publishes one (a bare X server has none, and then the whole monitor counts), or
    /// on Windows the main monitor's less its task bar.
    /// </summary>
    private static MonitorArea[] WorkAreas()
    {
        var work = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? X11.With(X11.WorkArea)
            : OperatingSystem.IsWindows() && SystemParametersInfoW(SPI_GETWORKAREA, 0, out var r, 0) != 0
                ? new MonitorArea(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top)
                : null;
        var monitors = new MonitorArea[Raylib.GetMonitorCount()];
        for (int m = 0; m < monitors.Length; m++)
        {
            Vector2 at = Raylib.GetMonitorPosition(m);
            var monitor = new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            monitors[m] = work is { Width: > 0, Height: > 0 } free && Intersection(monitor, free) is { } usable ? usable : monitor;
        }
        return monitors;
    }

    /// <summary>The part two rectangles share, or null when they share none.</summary>
    private static MonitorArea? Intersection(MonitorArea a, MonitorArea b)
    {
        int left = Math.Max(a.X, b.X), top = Math.Max(a.Y, b.Y);
        int right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return right > left && bottom > top ? new MonitorArea(left, top, right - left, bottom - top) : null;
    }

    private const uint SPI_GETWORKAREA = 0x30;

    private readonly record struct Rect(int Left, int Top, int Right, int Bottom);

    [LibraryImport("user32.dll")]
    private static partial int SystemParametersInfoW(uint action, uint param, out Rect rect, uint winIni);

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
}

/// <summary>A monitor's rectangle on the desktop, in pixels from the desktop's top-left corner.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);
