using System.Diagnostics;

namespace Quor.Tests;

/// <summary>
/// The Linux archive as a player gets it: built by ./package.sh, unpacked into a folder of its own and
/// started on a virtual screen of its own (so that nothing else is on it), it draws the run and closes
/// cleanly, keeping its saves, when the window is asked to close.
/// </summary>
public sealed class PackageTests
{
    private const string Title = "Quor Dungeon";
    private const int Width = 1280, Height = 720;

    [Fact]
    public async Task The_linux_archive_unpacks_starts_the_run_and_closes_cleanly_when_asked()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quor-package-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var package = Run(Path.Combine(WindowFixture.RepositoryRoot, "package.sh"), ["--out", folder, "linux-x64"], TimeSpan.FromMinutes(4));
            Assert.True(package.Code == 0, $"package.sh failed:\n{package.Output}");
            var archive = Assert.Single(Directory.GetFiles(folder, "quor-dungeon-*-linux-x64.tar.gz"));
            var unpacked = Path.Combine(folder, "unpacked");
            Directory.CreateDirectory(unpacked);
            Assert.Equal(0, Run("tar", ["-xzf", archive, "-C", unpacked], TimeSpan.FromMinutes(1)).Code);
            var game = Path.Combine(unpacked, "quor-dungeon");
            foreach (var part in new[] { "quor-dungeon", "quor-dungeon.desktop", "quor-dungeon.png", "install-desktop-entry.sh",
                         "assets/Patterns", "licenses/raylib.txt", "licenses/font-LICENSE.txt", "licenses/dotnet-LICENSE.txt" })
                Assert.True(File.Exists(Path.Combine(game, part)) || Directory.Exists(Path.Combine(game, part)), $"the archive lacks {part}");

            using var screen = VirtualScreen.Start();
            var data = Path.Combine(folder, "data");
            var start = new ProcessStartInfo(Path.Combine(game, "quor-dungeon"))
            {
                ArgumentList = { "--scene", "Game1", "--data-dir", data, "--mute" },
                WorkingDirectory = folder, // the game finds its assets beside itself, not in the current folder
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            start.Environment["DISPLAY"] = screen.Name;
            using var player = Process.Start(start)!;
            var log = player.StandardError.ReadToEndAsync();
            try
            {
                using var x = X11Display.Open(screen.Name)!;
                int colours = 0;
                for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(40) && colours < 300 && !player.HasExited;)
                {
                    await Task.Delay(250);
                    colours = x.Colours(Width, Height);
                }
                Assert.True(colours >= 300, $"the game's screen shows only {colours} colours");

                Assert.True(x.RequestClose(Title), "the game's window was not found");
                Assert.True(player.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close when asked");
            }
            finally
            {
                if (!player.HasExited) player.Kill(entireProcessTree: true);
            }
            var said = await log;
            Assert.True(player.ExitCode == 0, $"the game exited with {player.ExitCode}:\n{said}");
            Assert.DoesNotContain("[Error]", said, StringComparison.Ordinal);
            // A clean close keeps the saves and the window where the game was told to keep them.
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), said);
            Assert.True(File.Exists(Path.Combine(data, "window.json")), said);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (int Code, string Output) Run(string program, string[] arguments, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // The test host's own build settings must not steer the build the script starts.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"{program} took longer than {limit}");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>An X server of the test's own on the first free display from :170 on, stopped when disposed.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process server;

        private VirtualScreen(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public string Name { get; }

        public static VirtualScreen Start()
        {
            for (int n = 170; n < 400; n++)
            {
                if (InUse(n)) continue;
                var server = Process.Start(new ProcessStartInfo("Xvfb")
                {
                    ArgumentList = { $":{n}", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                })!;
                for (int i = 0; i < 50 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
                if (!server.HasExited && X11Display.Open($":{n}") is { } probe)
                {
                    probe.Dispose();
                    return new VirtualScreen(server, $":{n}");
                }
                if (!server.HasExited) server.Kill();
                server.Dispose();
            }
            throw new InvalidOperationException("No virtual screen could be started on displays :170 to :399.");
        }

        /// <summary>A display is taken while its lock file names a live server; a lock or socket left by a killed one is not.</summary>
        private static bool InUse(int n)
        {
            try
            {
                var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
                if (!int.TryParse(text, out int pid)) return true;
                try
                {
                    using var owner = Process.GetProcessById(pid);
                    return !owner.HasExited;
                }
                catch (ArgumentException) { return false; } // no such process: the lock is stale
            }
            catch (FileNotFoundException) { return false; }
            catch (IOException) { return true; }
            catch (UnauthorizedAccessException) { return true; }
        }

        public void Dispose()
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
            server.Dispose();
        }
    }
}
