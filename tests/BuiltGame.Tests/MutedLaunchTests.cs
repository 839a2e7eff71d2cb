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
        using var screen = XvfbScreen.Start();
        var data = Path.Combine(Path.GetTempPath(), "quor-muted-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new RunningGame(screen, "--mute", "--scene", "Main", "--lang", "en", "--window", "1280x720", "--data-dir", data);
            game.WaitFor("load video ad");
            await Task.Delay(1500); // the splash-free menu's first frames
            // The settings' gear in the menu bar, then a moment for the panel and its fade.
            screen.Xdotool("mousemove", "1045", "50");
            screen.Xdotool("mousedown", "1");
            await Task.Delay(100);
            screen.Xdotool("mouseup", "1");
            await Task.Delay(1500);

            using var x = X11Display.Open(screen.Name)!;
            // The sound switch's face (its off look, not the orange of "on"), and the line under the languages.
            var face = x.Pixels(700, 260, 20, 10);
            Assert.NotEmpty(face);
            Assert.All(face, p => Assert.True(Far(p, 0xe7a94a), $"the sound switch shows on ({p:x6})"));
            var note = x.Pixels(420, 636, 440, 22);
            Assert.True(note.Count(p => ((p >> 16) & 0xff) > 200 && ((p >> 8) & 0xff) > 180) > 40, "no line about the mute shows under the languages");
            Assert.Equal(0, game.Close());
            Assert.Contains("Sound is off for this session (--mute).", game.Said, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static bool Far(int rgb, int other)
    {
        int Channel(int v, int shift) => (v >> shift) & 0xff;
        return Math.Max(Math.Abs(Channel(rgb, 16) - Channel(other, 16)),
            Math.Max(Math.Abs(Channel(rgb, 8) - Channel(other, 8)), Math.Abs(Channel(rgb, 0) - Channel(other, 0)))) > 50;
    }
}
