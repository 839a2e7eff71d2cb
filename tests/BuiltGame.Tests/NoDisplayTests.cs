namespace Quor.Tests;

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]      // started over SSH, say
    [InlineData(":4321")]   // a display that is not there
    public async Task Without_a_display_the_game_says_so_in_one_line_and_exits_with_status_1(string? display)
    {
        var (exitCode, output, errors) = await GameProcess.Run([], environment =>
        {
            environment.Remove("WAYLAND_DISPLAY");
            if (display == null) environment.Remove("DISPLAY");
            else environment["DISPLAY"] = display;
        });

        Assert.Equal(1, exitCode);
        var lines = (output + errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("No display", line);
        Assert.Contains("./play.sh", line);
    }
}

/// <summary>A display that opens but draws no OpenGL the game needs: told in one line, never a crash.</summary>
public sealed class NoOpenGlTests
{
    [Theory]
    [InlineData("no GLX", "No OpenGL on the display")]                       // an X server without its OpenGL extension
    [InlineData("OpenGL 2.1", "No OpenGL window could be made on the display")] // a driver older than the game's OpenGL 3.3
    public async Task A_display_without_the_OpenGL_the_game_needs_is_told_in_one_line_and_the_game_exits_with_status_1(string display, string told)
    {
        using var screen = display == "no GLX" ? XvfbScreen.Start(1280, 720, "-extension", "GLX") : XvfbScreen.Start();
        var data = Path.Combine(Path.GetTempPath(), "quor-no-opengl", Guid.NewGuid().ToString("N"));
        try
        {
            var (exitCode, output, errors) = await GameProcess.Run(["--data-dir", data, "--mute"], environment =>
            {
                environment.Remove("WAYLAND_DISPLAY");
                environment["DISPLAY"] = screen.Name;
                if (display == "OpenGL 2.1") environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
            });

            Assert.True(exitCode == 1, $"exit status {exitCode}:\n{output}{errors}");
            // Past the check before the window, the game has read its content, which it notes at info level.
            var lines = (output + errors).Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("[Info]", StringComparison.Ordinal));
            var line = Assert.Single(lines);
            Assert.Contains(told, line, StringComparison.Ordinal);
            Assert.Contains(screen.Name, line, StringComparison.Ordinal);
            Assert.Contains("OpenGL 3.3", line, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>Starts on a bare X server whose only clients are the game's own.</summary>
public sealed class BareScreenTests
{
    [Fact]
    public void On_a_virtual_screen_with_no_other_client_the_game_opens_its_window_every_time()
    {
        // A bare Xvfb resets when its last client leaves; a start that let go of the display before the
        // window had its own connection lost its window about one time in five. Eight starts find such a
        // fault four times in five, as long as the test stays off the screen (a client of its own would
        // hold off the reset) until the window is open: the game tells its first frame on its log.
        var data = Path.Combine(Path.GetTempPath(), "quor-bare-screen", Guid.NewGuid().ToString("N"));
        try
        {
            for (int start = 0; start < 8; start++)
            {
                using var screen = XvfbScreen.Start();
                using var game = new RunningGame(screen, "--data-dir", data, "--mute", "--scene", "Main");
                game.WaitFor("Start-up:");
                game.WaitForWindow();
                Assert.True(game.Close() == 0, $"start {start + 1}:\n{game.Said}");
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
