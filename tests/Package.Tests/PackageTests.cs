using System.Diagnostics;
using System.Runtime.Versioning;

namespace Quor.Tests;

/// <summary>
/// The Linux archive as a player gets it: built once by ./package.sh and unpacked into a folder whose
/// name has spaces and shell characters in it, it shows the player a tidy folder, starts from its
/// launcher and from the application menu, draws the game on a virtual screen of its own (so that
/// nothing else is on it) and closes cleanly, keeping its saves, when the window is asked to close.
/// </summary>
[SupportedOSPlatform("linux")] // the archive tested is the Linux one
public sealed class PackageTests : IClassFixture<PackageTests.UnpackedArchive>
{
    private const string Title = "Quor Dungeon";
    private const int Width = 1280, Height = 720;
    private readonly UnpackedArchive archive;

    public PackageTests(UnpackedArchive archive) => this.archive = archive;

    [Fact]
    public void The_folder_shows_the_launcher_a_readme_the_licences_and_the_installer_and_keeps_the_program_in_game()
    {
        var top = archive.Top;
        var names = Directory.EnumerateFileSystemEntries(top).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["README.txt", "game", "install-desktop-entry.sh", "licenses", "quor-dungeon"], names);
        foreach (var program in new[] { "quor-dungeon", "install-desktop-entry.sh", "game/quor-dungeon" })
            Assert.True(File.GetUnixFileMode(Path.Combine(top, program)).HasFlag(UnixFileMode.UserExecute), $"{program} cannot be run");
        foreach (var part in new[] { "licenses/raylib.txt", "licenses/raylib-cs.txt", "licenses/font-LICENSE.txt", "licenses/dotnet-LICENSE.txt",
                     "game/assets/Patterns", "game/quor-dungeon.desktop", "game/quor-dungeon.png" })
            Assert.True(File.Exists(Path.Combine(top, part)) || Directory.Exists(Path.Combine(top, part)), $"the archive lacks {part}");

        // The README tells how to start, where the saves are, and how the menu entry goes in and out.
        var readme = File.ReadAllText(Path.Combine(top, "README.txt"));
        foreach (var told in new[] { "./quor-dungeon", "~/.local/share/quor-dungeon/", "./install-desktop-entry.sh", "--remove" })
            Assert.Contains(told, readme, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Started_through_a_link_to_its_launcher_from_elsewhere_it_draws_the_run_and_closes_cleanly_when_asked()
    {
        // As from ~/bin: the launcher finds the game beside where it really is, and the game its assets.
        var link = Path.Combine(archive.Scratch, "bin", "quor-dungeon");
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, Path.Combine(archive.Top, "quor-dungeon"));
        var data = Path.Combine(archive.Scratch, "launcher-data");
        var start = new ProcessStartInfo(link)
        {
            ArgumentList = { "--scene", "Game1", "--data-dir", data, "--mute" },
            WorkingDirectory = archive.Scratch,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["DISPLAY"] = archive.Screen.Name;
        using var player = Process.Start(start)!;
        var log = player.StandardError.ReadToEndAsync();
        try
        {
            await ShowsTheGameAndClosesWhenAsked(() => player.HasExited, log);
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

    [Fact]
    public async Task The_installed_menu_entry_is_valid_starts_the_game_from_its_folder_and_is_taken_out_again()
    {
        var home = Path.Combine(archive.Scratch, "data home");
        var installer = Path.Combine(archive.Top, "install-desktop-entry.sh");
        var installed = Run(installer, [], limit: TimeSpan.FromSeconds(30), environment: e => e["XDG_DATA_HOME"] = home);
        Assert.True(installed.Code == 0, installed.Output);
        var entry = Path.Combine(home, "applications", "quor-dungeon.desktop");
        var validation = Run("desktop-file-validate", [entry], TimeSpan.FromSeconds(30));
        Assert.True(validation is { Code: 0, Output: "" }, $"desktop-file-validate: {validation.Output}\n{File.ReadAllText(entry)}");

        // The entry names the launcher and the installed icon by their absolute paths.
        var lines = File.ReadAllLines(entry);
        Assert.Contains("TryExec=" + Path.Combine(archive.Top, "quor-dungeon").Replace("\\", "\\\\", StringComparison.Ordinal), lines);
        var icon = Assert.Single(lines, l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.True(Path.IsPathRooted(icon) && File.Exists(icon), $"the entry's icon {icon} is not there");
        Assert.Equal(File.ReadAllBytes(Path.Combine(archive.Top, "game", "quor-dungeon.png")), File.ReadAllBytes(icon));

        // Started as the menu starts it (GLib reads the entry's Exec line, quoting and all). The game
        // inherits gio's error stream, so that stream ends when the game does.
        var start = new ProcessStartInfo("gio") { ArgumentList = { "launch", entry }, RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = archive.Screen.Name;
        start.Environment["XDG_DATA_HOME"] = home;
        using var menu = Process.Start(start)!;
        var log = menu.StandardError.ReadToEndAsync();
        await ShowsTheGameAndClosesWhenAsked(() => log.IsCompleted, log);
        var said = await log.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.DoesNotContain("[Error]", said, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(home, "quor-dungeon", "prefs.json")), $"the game kept no saves in its usual place:\n{said}");

        var removed = Run(installer, ["--remove"], TimeSpan.FromSeconds(30), e => e["XDG_DATA_HOME"] = home);
        Assert.True(removed.Code == 0, removed.Output);
        Assert.False(File.Exists(entry), "the menu entry is still there");
        Assert.False(File.Exists(icon), "the icon is still there");
    }

    /// <summary>Waits until the package's screen shows the game's picture, then asks its window to close.</summary>
    private async Task ShowsTheGameAndClosesWhenAsked(Func<bool> ended, Task<string> log)
    {
        using var x = X11Display.Open(archive.Screen.Name)!;
        int colours = 0;
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(40) && colours < 300 && !ended();)
        {
            await Task.Delay(100);
            colours = x.Colours(Width, Height);
        }
        Assert.True(colours >= 300, $"the game's screen shows only {colours} colours" + (log.IsCompleted ? $":\n{log.Result}" : ""));
        Assert.True(x.RequestClose(Title), "the game's window was not found");
    }

    private static (int Code, string Output) Run(string program, string[] arguments, TimeSpan limit,
        Action<IDictionary<string, string?>>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // The test host's own build settings must not steer the build the script starts.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        environment?.Invoke(start.Environment);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{program} could not be started ({e.Message}); ./test.sh installs what the tests need");
        }
        using var _ = process;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"{program} took longer than {limit}");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>
    /// The archive built once for all the tests of the package (or handed over by ./test.sh, which built
    /// it beside the solution) and unpacked into a folder named as a player might name one, with a virtual screen of its own; all removed at the end.
    /// </summary>
    public sealed class UnpackedArchive : IDisposable
    {
        public UnpackedArchive()
        {
            Scratch = Path.Combine(Path.GetTempPath(), "quor-package-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Scratch);
            // ./test.sh builds the archive from its very start, beside the solution's build, and names the
            // folder it goes into; run alone, the tests build it themselves.
            var handedOver = Environment.GetEnvironmentVariable(HandedOver);
            var built = string.IsNullOrEmpty(handedOver) ? Build(Scratch) : AwaitBuild(handedOver);
            var tarball = Assert.Single(Directory.GetFiles(built, "quor-dungeon-*-linux-x64.tar.gz"));
            var games = Path.Combine(Scratch, "My Games & $tuff 'n' \"more\"");
            Directory.CreateDirectory(games);
            var unpack = Run("tar", ["-xzf", tarball, "-C", games], TimeSpan.FromMinutes(1));
            Assert.True(unpack.Code == 0, unpack.Output);
            Top = Path.Combine(games, "quor-dungeon");
            Screen = XvfbScreen.Start(Width, Height);
        }

        /// <summary>
        /// The folder ./test.sh builds the archive into: package.log is what package.sh said, and
        /// package.status, written once it has ended, its exit code.
        /// </summary>
        private const string HandedOver = "QUOR_PACKAGE_DIR";

        private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(4);

        private static string Build(string folder)
        {
            // The build yields to the tests that draw and listen beside it (it is the longest burst of work in the run, and no test waits on its pace).
            var package = Run("nice", ["-n", "10", Path.Combine(RepositoryRoot(), "package.sh"), "--out", folder, "linux-x64"], BuildLimit);
            Assert.True(package.Code == 0, $"package.sh failed:\n{package.Output}");
            return folder;
        }

        private static string AwaitBuild(string folder)
        {
            string status = Path.Combine(folder, "package.status"), log = Path.Combine(folder, "package.log");
            for (var clock = Stopwatch.StartNew(); !File.Exists(status) && clock.Elapsed < BuildLimit;) Thread.Sleep(250);
            string Said() => File.Exists(log) ? File.ReadAllText(log) : $"(no {log})";
            Assert.True(File.Exists(status), $"package.sh, started by ./test.sh into {folder} ({HandedOver}), did not end within {BuildLimit}:\n{Said()}");
            var code = File.ReadAllText(status).Trim();
            Assert.True(code == "0", $"package.sh, started by ./test.sh, failed ({code}):\n{Said()}");
            return folder;
        }

        private static string RepositoryRoot()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "QuorDungeon.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException($"No repository above {AppContext.BaseDirectory}");
        }

        /// <summary>The folder the archive unpacks into, as the player sees it.</summary>
        public string Top { get; }

        /// <summary>A folder of the tests' own for links, saves and the menu.</summary>
        public string Scratch { get; }

        internal XvfbScreen Screen { get; }

        public void Dispose()
        {
            Screen.Dispose();
            Directory.Delete(Scratch, recursive: true);
        }
    }
}
