using System.Numerics;
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The window opens as the player left it; fullscreen covers the monitor and gives the window back.</summary>
[Collection("Window")]
public sealed class WindowSettingsTests(WindowFixture window)
{
    private DesktopHost Host => window.Host;

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "quor-window-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void Fullscreen_covers_the_monitor_and_going_back_restores_the_window()
    {
        Host.LoadScene(TestBoard.Name);
        Host.SetWindowSize(960, 540);
        Settle(() => Screen.Width == 960);
        try
        {
            Host.ToggleFullscreen();
            Settle(() => Host.Fullscreen && Screen.Width != 960);
            Assert.True(Host.Fullscreen);
            Assert.Equal((Raylib_cs.Raylib.GetMonitorWidth(0), Raylib_cs.Raylib.GetMonitorHeight(0)), (Screen.Width, Screen.Height));
            // While fullscreen, the window to come back to is what would be remembered.
            Assert.Equal(new Vector2(960, 540), Host.WindowedPlacement.Size);

            Host.ToggleFullscreen();
            Settle(() => !Host.Fullscreen && Screen.Width == 960);
            Assert.Equal((960, 540), (Screen.Width, Screen.Height));
        }
        finally
        {
            if (Host.Fullscreen) Host.ToggleFullscreen();
            Host.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            Settle(() => Screen.Width == WindowFixture.Width);
        }
    }

    [Fact]
    public void Alt_Enter_and_F11_switch_fullscreen_and_the_game_never_hears_that_Enter()
    {
        Host.LoadScene(TestBoard.Name);
        var button = Host.Scene.Find("Button", false)!.Get<Button>()!;
        button.keys = [Key.Enter];
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        WindowFixture.Xdotool("mousemove", "640", "360"); // keys go to the window under the pointer on a bare X server
        Host.RunFrames(3, 1f / 60f);
        try
        {
            // A player holds a key for a few frames at least.
            WindowFixture.Xdotool("keydown", "alt", "keydown", "Return");
            Settle(() => Host.Fullscreen);
            WindowFixture.Xdotool("keyup", "Return", "keyup", "alt");
            Host.RunFrames(3, 1f / 60f);
            Assert.True(Host.Fullscreen);

            // Alt let go before Enter: the Enter still held belongs to the window all the same.
            WindowFixture.Xdotool("keydown", "alt", "keydown", "Return");
            Settle(() => !Host.Fullscreen);
            WindowFixture.Xdotool("keyup", "alt");
            Host.RunFrames(3, 1f / 60f);
            WindowFixture.Xdotool("keyup", "Return");
            Host.RunFrames(3, 1f / 60f);
            Assert.False(Host.Fullscreen);
            Assert.Equal(0, clicks);

            WindowFixture.Xdotool("keydown", "F11");
            Settle(() => Host.Fullscreen);
            WindowFixture.Xdotool("keyup", "F11");
            Assert.True(Host.Fullscreen);
            // And Enter alone is the game's again.
            WindowFixture.Xdotool("key", "Return");
            Host.RunFrames(3, 1f / 60f);
            Assert.Equal(1, clicks);
        }
        finally
        {
            if (Host.Fullscreen) Host.ToggleFullscreen();
            Settle(() => !Host.Fullscreen);
        }
    }

    [Fact]
    public void The_window_is_remembered_in_its_own_file_and_the_command_line_wins_over_it()
    {
        var folder = NewFolder();
        Host.SetWindowSize(1000, 600);
        Settle(() => Screen.Width == 1000);
        try
        {
            using (var settings = WindowSettings.Load(folder))
            {
                Assert.Equal((1280, 720, false), (settings.Width, settings.Height, settings.Fullscreen)); // nothing remembered yet
                settings.Keep(Host);
            }

            using var again = WindowSettings.Load(folder);
            Assert.Equal((1000, 600, false), (again.Width, again.Height, again.Fullscreen));
            Assert.NotNull(again.Position);
            Assert.False(File.Exists(Path.Combine(folder, "prefs.json")), "the window settings stay out of the saves");

            again.Apply(new LaunchOptions { Window = (1024, 768), Fullscreen = true });
            Assert.Equal((1024, 768, true), (again.Width, again.Height, again.Fullscreen));
        }
        finally
        {
            Host.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            Settle(() => Screen.Width == WindowFixture.Width);
        }
    }

    [Fact]
    public void A_damaged_or_strange_window_file_gives_a_usable_window_and_is_kept_aside()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, WindowSettings.FileName);
        File.WriteAllText(file, "{ \"ints\": { \"width\": 12, \"height\": 99999999 } }");
        using (var tiny = WindowSettings.Load(folder))
            Assert.Equal((WindowSettings.MinimumWidth, WindowSettings.MaximumSide), (tiny.Width, tiny.Height));

        File.WriteAllText(file, "{ \"ints\": { \"width\": 1100,\n oops");
        int logged = Log.Entries.Count;
        using var broken = WindowSettings.Load(folder);
        Assert.Equal((1280, 720), (broken.Width, broken.Height));
        Assert.Contains(Log.Entries.Skip(logged), e => e.Level == LogLevel.Error && e.Message.Contains(file, StringComparison.Ordinal) && e.Message.Contains("line 2", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, WindowSettings.FileName + ".corrupt-*"));
    }

    private void Settle(Func<bool> done)
    {
        for (int i = 0; i < 120 && !done(); i++) Host.RunFrames(1, 1f / 60f);
        Host.RunFrames(2, 1f / 60f);
    }
}

/// <summary>A remembered window position is brought wholly onto a monitor before the window opens there.</summary>
public sealed class WindowPlacementTests
{
    private static readonly MonitorArea Wide = new(0, 0, 1920, 1080), Small = new(0, 0, 1280, 720);

    public static TheoryData<(int X, int Y, int W, int H), MonitorArea[], (int X, int Y)> Cases => new()
    {
        // Remembered on a 1600x1100 screen, opened on a 1280x720 one: as large as the monitor, it covers it.
        { (288, 166, 1280, 720), [Small], (0, 0) },
        { (288, 166, 1000, 600), [Small], (280, 120) },
        { (100, 50, 800, 480), [Small], (100, 50) }, // wholly on the monitor already: it stays
        { (-300, -40, 800, 480), [Small], (0, 0) },
        // Too large for the monitor along a side: centred along that side, kept in along the other.
        { (500, 10, 1600, 600), [Small], (-160, 10) },
        { (5000, 4000, 800, 480), [Wide, new(1920, 0, 1280, 1024)], (560, 300) }, // on no monitor: centred on the first
        // Across two monitors, onto the one it overlaps most; a monitor left of the first has negative positions.
        { (1700, 100, 800, 480), [Wide, new(1920, 0, 1280, 1024)], (1920, 100) },
        { (3000, 900, 800, 480), [Wide, new(1920, 0, 1280, 1024)], (2400, 544) },
        { (-1500, 50, 800, 480), [new(-1280, 0, 1280, 720), Wide], (-1280, 50) },
        { (5000, 4000, 800, 480), [], (5000, 4000) }, // no monitor known: left to the system
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_position_is_moved_just_enough_to_lie_wholly_on_its_monitor(
        (int X, int Y, int W, int H) window, MonitorArea[] monitors, (int X, int Y) expected) =>
        Assert.Equal(expected, WindowSettings.Placement(window.X, window.Y, window.W, window.H, monitors));
}

/// <summary>A window asked larger than the screen is made to fit its work area, with its shape kept where it can be.</summary>
public sealed class WindowFitTests
{
    public static TheoryData<(int W, int H), MonitorArea, (int W, int H)> Sizes => new()
    {
        { (1280, 720), new(0, 0, 1920, 1080), (1280, 720) }, // it fits: as asked
        { (1600, 1000), new(0, 0, 1600, 1000), (1600, 1000) },
        { (1920, 1080), new(0, 0, 1600, 1000), (1600, 900) }, // scaled down, its shape kept
        { (1920, 1200), new(0, 28, 1920, 1052), (1683, 1052) }, // a panel takes the top of the monitor
        { (1000, 1600), new(0, 0, 1920, 1080), (1000, 1080) }, // 675 wide would be narrower than the smallest window: each side as long as fits
        { (16384, 16384), new(0, 0, 1280, 720), (1280, 720) }, // a square cannot be kept at 720 high: each side as long as fits
        { (16384, 800), new(0, 0, 1600, 1000), (1600, 800) },
        { (1280, 720), new(0, 0, 640, 400), (800, 480) }, // a screen smaller than the smallest window: the smallest window
        { (1920, 1080), new(0, 0, 0, 0), (1920, 1080) }, // no monitor known: left as asked
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_window_larger_than_the_work_area_is_scaled_down_to_fit_it((int W, int H) asked, MonitorArea area, (int W, int H) expected) =>
        Assert.Equal(expected, WindowSettings.FitSize(asked.W, asked.H, area));

    [Theory]
    [InlineData("asked", 1600, 900, 0, 50)]        // centred on the screen
    [InlineData("remembered", 1422, 800, 0, 100)]  // in the work area between panels of 100 pixels above and below, as near as may be to where it was
    public void The_built_game_opens_a_window_too_large_for_the_screen_fitted_to_it_and_says_so(string how, int width, int height, int x, int y)
    {
        var data = Path.Combine(Path.GetTempPath(), "quor-window-fit", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var screen = XvfbScreen.Start(1600, 1000);
            // The desktop's own client, as a window manager would be, publishing what its panel leaves free.
            using var desktop = X11Display.Open(screen.Name)!;
            string[] args = ["--data-dir", data, "--mute", "--scene", "Main"];
            if (how == "asked") args = [.. args, "--window", "1920x1080"];
            else
            {
                File.WriteAllText(Path.Combine(data, WindowSettings.FileName), """{ "ints": { "width": 1920, "height": 1080, "x": 0, "y": 0 } }""");
                desktop.SetWorkArea(0, 100, 1600, 800);
            }
            using var game = new RunningGame(screen, args);
            Assert.Contains($"A window of 1920x1080 is larger than the screen's work area", game.WaitFor("opens at"), StringComparison.Ordinal);

            (int X, int Y, int Width, int Height)? seen = null;
            for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(20) && seen != (x, y, width, height);)
            {
                Thread.Sleep(100);
                seen = desktop.Geometry(DesktopHost.Title);
            }
            Assert.Equal((x, y, width, height), seen);
            Assert.True(game.Close() == 0, game.Said);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
