using System.Numerics;
using System.Runtime.InteropServices;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>How the window paces itself, and whether it makes a sound.</summary>
/// <param name="VSync">Wait for the display's refresh.</param>
/// <param name="TargetFps">Frames per second to hold to; 0 runs as fast as it can (or as the display paces it).</param>
/// <param name="Msaa">Four-sample anti-aliasing of the window.</param>
/// <param name="Muted">Silence for the session: no sound device is opened at all.</param>
public sealed record DesktopOptions(bool VSync, int TargetFps, bool Msaa, bool Muted = false)
{
    /// <summary>Playing: smooth edges, frames paced to the display.</summary>
    public static DesktopOptions Play { get; } = new(true, 0, true);

    /// <summary>Measuring and testing: no pacing, so frames come as fast as the machine draws them.</summary>
    public static DesktopOptions Unpaced { get; } = new(false, 0, false);
}

/// <summary>Raised when no window can be opened, usually because there is no display.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// The game in a raylib window: the engine's frame loop with real time (or a fixed step), drawing the
/// scene and the interface in the frame's drawing step, with mouse and keyboard fed in and sounds
/// played through raylib's audio. One window at a time.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Quor Dungeon";
    /// <summary>Longest frame the game is told about; a stall is not allowed to fling the simulation ahead.</summary>
    public const float MaxFrame = 0.1f;

    private static bool windowOpen;

    private readonly RaylibAudio audio;
    private readonly UiFont font;
    private readonly SceneRenderer scene;
    private readonly InterfaceRenderer ui;
    private readonly InputFeed input = new();
    private readonly Notice notice = new();
    private bool disposed;

    /// <param name="openingScene">
    /// The scene to open with: it is built, and its start steps run, on a worker while the window opens,
    /// so that the first frame only draws it. Without one the engine waits for <see cref="LoadScene"/>.
    /// </param>
    public DesktopHost(int width = 1280, int height = 720, string? prefsPath = null, int seed = 0, DesktopOptions? options = null,
        string? openingScene = null)
    {
        if (windowOpen) throw new InvalidOperationException("Only one game window can be open at a time.");
        DisplayCheck.EnsureDisplay();
        options ??= DesktopOptions.Play;
        Rng.Seed(seed);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opening the window is the longest wait of the start, and what needs no window is done meanwhile:
        // the font is rasterised on one worker, and the engine is made on another, with its saves and the
        // opening scene. The sound device is opened before, so that the engine has it from the first.
        var glyphs = UiFont.Rasterise(Notice.AllTexts);
        audio = new RaylibAudio(options.Muted);
        // Before the engine opens the saves, which may already have something to tell the player.
        HostActivity.Handler = notice.Handle;
        HostActivity.TextHandler = notice.ShowText;
        Screen.SetSize(width, height); // until the window tells its own
        bool muted = options.Muted;
        var making = Task.Run(() => MakeEngine(prefsPath ?? Prefs.DefaultPath(), audio, muted, openingScene));
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        DisplayCheck.OpenWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException(
                $"No window could be opened (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"}). " +
                "Start the game with ./play.sh, which provides a virtual screen when there is no display.");
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, close a panel)
        Raylib.SetWindowMinSize(WindowSettings.MinimumWidth, WindowSettings.MinimumHeight);
        ShowIcon();
        PaceFrames(options);
        SyncScreen();
        StartupClock.Mark("window");

        Engine = making.GetAwaiter().GetResult();
        scene = new SceneRenderer();
        font = UiFont.Load(glyphs);
        ui = new InterfaceRenderer(new TextPainter(font));
        Engine.Draw = DrawFrame;
        StartupClock.Mark("content");
    }

    private static Engine MakeEngine(string prefsPath, RaylibAudio audio, bool muted, string? openingScene)
    {
        var engine = new Engine(prefsPath, audio) { SoundMuted = muted };
        if (openingScene == null) return engine;
        engine.LoadSceneNow(openingScene);
        engine.StartNow();
        return engine;
    }

    public Engine Engine { get; }
    public Scene Scene => Engine.Scene;
    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>The author's loop, when the game plays one pattern file: looked at every frame, its report drawn over the game.</summary>
    internal PatternWatch? Watch { get; set; }

    internal SceneRenderer SceneRenderer => scene;
    internal Notice Notice => notice;
    internal RaylibAudio Audio => audio;

    public void LoadScene(string name) => Engine.LoadSceneNow(name);

    /// <summary>Runs frames with real time, or with <paramref name="fixedDt"/> seconds each.</summary>
    public void RunFrames(int count, float? fixedDt = null)
    {
        for (int i = 0; i < count; i++) Step(fixedDt ?? RealDelta());
    }

    /// <summary>Plays until the window is closed, the game quits or the system asks it to end, then keeps the player's preferences.</summary>
    public void Run()
    {
        var signals = CloseOnSignals();
        try
        {
            while (!Raylib.WindowShouldClose() && !Engine.QuitRequested && !closeRequested) Step(RealDelta());
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
        }
        Engine.Close();
    }

    private volatile bool closeRequested;

    /// <summary>
    /// Ctrl+C in a terminal, a logout or a shutdown end the game the way the window's close button does:
    /// after the frame under way, with everything kept.
    /// </summary>
    private List<PosixSignalRegistration> CloseOnSignals()
    {
        var list = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    closeRequested = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return list;
    }

    /// <summary>Asks for another window size; <see cref="Screen"/> follows as the window changes.</summary>
    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>Draws the current state once more (without advancing the game) and saves it as a PNG.</summary>
    public void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        SyncScreen();
        Raylib.BeginDrawing();
        DrawFrame();
        // The back buffer holds the picture only until it is swapped, so it is read before EndDrawing.
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            unsafe { PngFile.Write(full, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the screenshot {full}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static float RealDelta() => MathF.Min(Raylib.GetFrameTime(), MaxFrame);

    private void Step(float dt)
    {
        SyncScreen();
        WindowKeys();
        Watch?.Poll(Engine, Raylib.GetTime()); // between frames: a reload replaces the scene
        input.Feed(Engine);
        Raylib.BeginDrawing();
        Engine.Frame(dt);
        audio.Update();
        Raylib.EndDrawing();
        StartupClock.FirstFramePresented();
    }

    // ---- the window itself: pacing, fullscreen ------------------------------------------------

    /// <summary>
    /// With vsync the display sets the pace; a cap a little above its rate keeps the loop from spinning
    /// where the driver ignores vsync (a virtual screen, a minimised window) and never holds a frame back
    /// where it honours it.
    /// </summary>
    private static void PaceFrames(DesktopOptions options)
    {
        int fps = options.TargetFps;
        if (fps == 0 && options.VSync)
        {
            int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            fps = (rate > 0 ? rate : 60) * 11 / 10;
        }
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>Fullscreen here is borderless: the window covers its monitor at the desktop's own resolution.</summary>
    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private Vector2 windowedSize, windowedPosition;

    /// <summary>The window's size and position when it is not fullscreen (remembered while it is).</summary>
    public (Vector2 Size, Vector2 Position) WindowedPlacement =>
        Fullscreen ? (windowedSize, windowedPosition) : (new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Raylib.GetWindowPosition());

    public void ToggleFullscreen()
    {
        if (!Fullscreen) (windowedSize, windowedPosition) = WindowedPlacement;
        Raylib.ToggleBorderlessWindowed();
        SyncScreen();
    }

    /// <summary>The game's icon on the window and in the task bar (assets/icon.png, drawn by tools/IconGen).</summary>
    private static void ShowIcon()
    {
        var path = Path.Combine(Resources.Root, "icon.png");
        if (!File.Exists(path)) return;
        var icon = Raylib.LoadImage(path);
        if (icon.Width == 0) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private static readonly KeyboardKey[] EnterKeys = [KeyboardKey.Enter, KeyboardKey.KpEnter];

    /// <summary>F11 and Alt+Enter toggle fullscreen; the Enter of Alt+Enter never reaches the game (a panel's main button).</summary>
    private void WindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool altEnter = false;
        foreach (var enter in EnterKeys)
        {
            if (!alt || !Raylib.IsKeyPressed(enter)) continue;
            input.LeaveToWindow(enter);
            altEnter = true;
        }
        if (altEnter || Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
    }

    private static void SyncScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != Screen.Width || h != Screen.Height) Screen.SetSize(w, h);
    }

    private void DrawFrame()
    {
        scene.Draw(Engine.Scene);
        ui.Draw(Engine.Scene);
        if (Watch != null) PatternReport.Draw(ui.Text, Watch);
        notice.Draw(ui.Text);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (HostActivity.Handler == notice.Handle) HostActivity.Handler = null;
        if (HostActivity.TextHandler == notice.ShowText) HostActivity.TextHandler = null;
        Engine.Draw = null;
        font.Dispose();
        scene.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
