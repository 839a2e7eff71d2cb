using System.Diagnostics;

namespace Quor.Tests;

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]      // started over SSH, say
    [InlineData(":4321")]   // a display that is not there
    public async Task Without_a_display_the_game_says_so_in_one_line_and_exits_with_status_1(string? display)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Quor.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(patience.Token);

        Assert.Equal(1, process.ExitCode);
        var lines = (await output + await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("No display", line);
        Assert.Contains("./play.sh", line);
    }
}
