using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quor.Tests;

/// <summary>The built game, started as a player starts it, tells once where its wait before the first frame went.</summary>
public sealed partial class StartupLogTests
{
    [Fact]
    public async Task The_game_tells_its_start_up_phases_once_with_the_time_from_its_process_start_to_its_first_frame()
    {
        var data = Path.Combine(Path.GetTempPath(), "quor-startup-test-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Quor.Desktop.dll"), "--scene", "Game1", "--data-dir", data, "--mute" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var told = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        var clock = Stopwatch.StartNew();
        using var game = new Process { StartInfo = start };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("Start-up:", StringComparison.Ordinal)) told.TrySetResult();
        };
        game.OutputDataReceived += (_, _) => { };
        try
        {
            game.Start();
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
            await Task.WhenAny(told.Task, game.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
            long waited = clock.ElapsedMilliseconds;
            Assert.True(told.Task.IsCompleted, "the game never told its start-up:\n" + string.Join('\n', lines));
            // A few more frames, in which the line must not come again; then the game is closed the way a logout closes it.
            await Task.Delay(500);
            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close when asked");

            string line;
            lock (lines) line = Assert.Single(lines, l => l.Contains("Start-up:", StringComparison.Ordinal));
            var m = Phases().Match(line);
            Assert.True(m.Success, line);
            long Figure(string name) => long.Parse(m.Groups[name].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.All(new[] { "window", "content", "draw" }, phase => Assert.True(Figure(phase) > 0, $"{phase} took no time: {line}"));
            // The figure is the game's own, from its process's start: it cannot be longer than the test waited for it
            // (the process began after the clock), nor shorter than the phases it is made of.
            long total = Figure("total");
            Assert.InRange(total, Figure("window") + Figure("content") + Figure("draw"), waited + 20);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"^\[Info\] Start-up: runtime (?<runtime>\d+) ms, window (?<window>\d+) ms, content (?<content>\d+) ms, scene (?<scene>\d+) ms, first draw (?<draw>\d+) ms; first frame after (?<total>\d+) ms\.$")]
    private static partial Regex Phases();
}
