/*
 * Runs the game with no usable screen and checks its exit code and everything it prints.
 */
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
            // Left set, this could still lead the game to a Wayland screen, whatever DISPLAY says.
            environment.Remove("WAYLAND_DISPLAY");
            if (display == null) environment.Remove("DISPLAY");
            else environment["DISPLAY"] = display;
        });

        Assert.Equal(1, exitCode);
        // Both streams are joined, so a stray line on either one fails Assert.Single.
        var lines = (output + errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("No display", line);
        Assert.Contains("./play.sh", line);
    }
}
