using System.Diagnostics;
using Quor.Desktop;

namespace Quor.Tests;

/// <summary>
/// The built game started with --mute, as a player starts it, on a virtual screen of its own (so that
/// the tests' window is left alone), and its settings looked at on that screen.
/// </summary>
public sealed class MutedLaunchTests
{
    [Fact]
    public async Task Started_with_mute_the_settings_show_the_sound_off_and_say_it_lasts_until_the_game_closes()
    {
        using var screen = OwnScreen.Start();
        var data = Path.Combine(Path.GetTempPath(), "quor-muted-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Quor.Desktop.dll"), "--mute", "--scene", "Main", "--lang", "en",
                "--window", "1280x720", "--data-dir", data },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            Environment = { ["DISPLAY"] = screen.Name },
        };
        using var game = Process.Start(start)!;
        var said = new System.Text.StringBuilder();
        var menuUp = new TaskCompletionSource();
        game.ErrorDataReceived += (_, e) =>
        {
            lock (said) said.AppendLine(e.Data);
            if (e.Data?.Contains("load video ad", StringComparison.Ordinal) == true) menuUp.TrySetResult();
        };
        game.BeginErrorReadLine();
        try
        {
            await menuUp.Task.WaitAsync(TimeSpan.FromSeconds(40));
            await Task.Delay(1500); // the splash-free menu's first frames
            // The settings' gear in the menu bar, then a moment for the panel and its fade.
            screen.Xdotool("mousemove", "1045", "50");
            screen.Xdotool("mousedown", "1");
            await Task.Delay(100);
            screen.Xdotool("mouseup", "1");
            await Task.Delay(1500);

            using var x = X11Display.Open(screen.Name)!;
            // The sound switch's face (its off look, not the orange of "on"), and the line under the languages.
            var face = x.Pixels(700, 300, 20, 10);
            Assert.NotEmpty(face);
            Assert.All(face, p => Assert.True(Far(p, 0xe7a94a), $"the sound switch shows on ({p:x6})"));
            var note = x.Pixels(420, 596, 440, 22);
            Assert.True(note.Count(p => ((p >> 16) & 0xff) > 200 && ((p >> 8) & 0xff) > 180) > 40, "no line about the mute shows under the languages");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        lock (said) Assert.Contains("Sound is off for this session (--mute).", said.ToString(), StringComparison.Ordinal);
    }

    private static bool Far(int rgb, int other)
    {
        int Channel(int v, int shift) => (v >> shift) & 0xff;
        return Math.Max(Math.Abs(Channel(rgb, 16) - Channel(other, 16)),
            Math.Max(Math.Abs(Channel(rgb, 8) - Channel(other, 8)), Math.Abs(Channel(rgb, 0) - Channel(other, 0)))) > 50;
    }

    /// <summary>An Xvfb server on the first free display from :400, stopped when disposed.</summary>
    private sealed class OwnScreen(Process server, string name) : IDisposable
    {
        public string Name => name;

        public static OwnScreen Start()
        {
            for (int n = 400; n < 500; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var server = Process.Start(new ProcessStartInfo("Xvfb")
                {
                    ArgumentList = { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                })!;
                for (int i = 0; i < 50 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
                if (!server.HasExited && X11Display.Open($":{n}") is { } probe)
                {
                    probe.Dispose();
                    return new OwnScreen(server, $":{n}");
                }
                if (!server.HasExited) server.Kill();
                server.Dispose();
            }
            throw new InvalidOperationException("No virtual screen could be started on displays :400 to :499.");
        }

        /// <summary>Moves the pointer or clicks on this screen, as a player would.</summary>
        public void Xdotool(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, Environment = { ["DISPLAY"] = name } };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        }

        public void Dispose()
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }
}
