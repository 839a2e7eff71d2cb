using System.Diagnostics;
using System.Runtime.Versioning;

namespace Quor.Tests;

/// <summary>
/// The Windows archive as a player gets it, run under Wine on a virtual screen of its own, in a Wine
/// folder (WINEPREFIX) of the test's own. It takes minutes and wants Wine, so it runs only when asked:
/// QUOR_WINDOWS_CHECK=1 ./test.sh (which installs Wine then).
/// </summary>
[SupportedOSPlatform("linux")] // Wine is the Windows at hand
public sealed class WindowsPackageTests : IClassFixture<WindowsPackageTests.UnpackedZip>
{
    private const string Title = "Quor Dungeon";
    private const int Width = 1280, Height = 720;
    private readonly UnpackedZip zip;

    public WindowsPackageTests(UnpackedZip zip) => this.zip = zip;

    [WindowsCheck]
    public async Task Under_Wine_the_game_draws_its_menu_closes_cleanly_when_asked_and_keeps_its_saves_in_AppData()
    {
        // The launcher at the top is a .NET Framework program, which Wine runs only with Wine Mono, a
        // download of its own that Debian does not package; so the game is started as the launcher starts it.
        var start = zip.Wine(Path.Combine(zip.Top, "game", "QuorDungeon.exe"), "--mute");
        start.WorkingDirectory = zip.Scratch;
        using var game = Process.Start(start)!;
        var log = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        try
        {
            using (var x = X11Display.Open(zip.Screen.Name)!)
            {
                int colours = 0;
                for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(90) && colours < 300 && !game.HasExited;)
                {
                    await Task.Delay(200);
                    colours = x.Colours(Width, Height);
                }
                Assert.True(colours >= 300, $"the game's screen shows only {colours} colours" + (game.HasExited ? $":\n{await log}" : ""));
                // Wine turns the window manager's close into the WM_CLOSE a Windows window gets.
                Assert.True(x.RequestClose(Title), "the game's window was not found");
            }
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not close when asked");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        var said = await log + await output;
        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}:\n{said}");
        Assert.DoesNotContain("[Error]", said, StringComparison.Ordinal);
        Assert.Contains("Loaded ", said, StringComparison.Ordinal);

        // Where Windows keeps a program's data for its user: %APPDATA%, C:\users\<user>\AppData\Roaming.
        var saves = Path.Combine(zip.Prefix, "drive_c", "users", Environment.UserName, "AppData", "Roaming", "quor-dungeon");
        Assert.True(File.Exists(Path.Combine(saves, "prefs.json")), $"no saves in {saves}:\n{said}");
        Assert.True(File.Exists(Path.Combine(saves, "window.json")), $"no window settings in {saves}:\n{said}");
    }

    [WindowsCheck]
    public void Both_programs_carry_the_game_s_icon_and_its_name_and_version_for_Windows_to_show()
    {
        foreach (var program in new[] { "QuorDungeon.exe", Path.Combine("game", "QuorDungeon.exe") })
        {
            var resources = WindowsResources.Read(Path.Combine(zip.Top, program));
            Assert.True(resources.Kinds.IsSupersetOf([WindowsResources.Icon, WindowsResources.IconGroup, WindowsResources.Version]),
                $"{program} holds only the resources {string.Join(", ", resources.Kinds)}");
            var texts = resources.VersionTexts;
            Assert.True(texts.GetValueOrDefault("ProductName") == "Quor Dungeon" && texts.GetValueOrDefault("FileDescription") == "Quor Dungeon",
                $"{program}: {string.Join("; ", texts)}");
            Assert.StartsWith(zip.Version + ".", texts.GetValueOrDefault("FileVersion"), StringComparison.Ordinal);
            Assert.StartsWith(zip.Version, texts.GetValueOrDefault("ProductVersion"), StringComparison.Ordinal);
        }
    }

    /// <summary>Runs the Windows tests only when QUOR_WINDOWS_CHECK=1 asks for them.</summary>
    private sealed class WindowsCheckAttribute : FactAttribute
    {
        public WindowsCheckAttribute()
        {
            if (!UnpackedZip.Asked) Skip = "the Windows build is checked under Wine only with QUOR_WINDOWS_CHECK=1";
        }
    }

    /// <summary>
    /// The Windows archive built once and unpacked into a folder named as a player might name one,
    /// with a Wine folder and a virtual screen of its own; all removed at the end. Nothing is built
    /// when the check is not asked for.
    /// </summary>
    public sealed class UnpackedZip : IDisposable
    {
        public static bool Asked => Environment.GetEnvironmentVariable("QUOR_WINDOWS_CHECK") == "1";

        private readonly XvfbScreen? screen;

        public UnpackedZip()
        {
            Scratch = Path.Combine(Path.GetTempPath(), "quor-windows-test-" + Guid.NewGuid().ToString("N"));
            Prefix = Path.Combine(Scratch, "wine");
            if (!Asked) return;
            Directory.CreateDirectory(Scratch);
            var root = RepositoryRoot();
            Version = Run("dotnet", ["msbuild", Path.Combine(root, "src", "Desktop", "Quor.Desktop.csproj"), "-getProperty:Version", "-nologo"],
                TimeSpan.FromMinutes(2)).Output.Trim();
            var package = Run(Path.Combine(root, "package.sh"), ["--out", Scratch, "win-x64"], TimeSpan.FromMinutes(6));
            Assert.True(package.Code == 0, $"package.sh failed:\n{package.Output}");
            var archive = Assert.Single(Directory.GetFiles(Scratch, "quor-dungeon-*-win-x64.zip"));
            var games = Path.Combine(Scratch, "My Games & Co");
            System.IO.Compression.ZipFile.ExtractToDirectory(archive, games);
            Top = Path.Combine(games, "quor-dungeon");

            screen = XvfbScreen.Start(Width, Height);
            // A new Wine folder, made without the .NET Framework and browser it would offer to download
            // (their dialogs would wait on the screen for ever); the game brings its own runtime.
            var boot = Wine("wineboot", "--init");
            boot.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
            var booted = Run(boot, TimeSpan.FromMinutes(3));
            Assert.True(booted.Code == 0, $"wineboot failed ({booted.Code}); QUOR_WINDOWS_CHECK=1 ./test.sh installs Wine:\n{booted.Output}");
        }

        public string Scratch { get; }

        /// <summary>The Wine folder: its drive_c is the Windows the game sees.</summary>
        public string Prefix { get; }

        /// <summary>The folder the archive unpacks into, as the player sees it.</summary>
        public string Top { get; } = "";

        /// <summary>The game's version, as the project gives it.</summary>
        public string Version { get; } = "";

        internal XvfbScreen Screen => screen ?? throw new InvalidOperationException("the Windows check was not asked for");

        /// <summary>How to start a Windows program under Wine in the test's own Wine folder and screen.</summary>
        public ProcessStartInfo Wine(string program, params string[] arguments)
        {
            var start = new ProcessStartInfo(program.EndsWith(".exe", StringComparison.Ordinal) ? "wine" : program)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            if (start.FileName == "wine") start.ArgumentList.Add(program);
            foreach (var a in arguments) start.ArgumentList.Add(a);
            start.Environment["WINEPREFIX"] = Prefix;
            start.Environment["WINEDEBUG"] = "-all";
            start.Environment["DISPLAY"] = Screen.Name;
            return start;
        }

        private static string RepositoryRoot()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "QuorDungeon.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException($"No repository above {AppContext.BaseDirectory}");
        }

        private static (int Code, string Output) Run(string program, string[] arguments, TimeSpan limit)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in arguments) start.ArgumentList.Add(a);
            // The test host's own build settings must not steer the build the script starts.
            foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
                start.Environment.Remove(key);
            return Run(start, limit);
        }

        private static (int Code, string Output) Run(ProcessStartInfo start, TimeSpan limit)
        {
            Process process;
            try { process = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                return (-1, $"{start.FileName} could not be started ({e.Message})");
            }
            using var _ = process;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                return (-1, $"{start.FileName} took longer than {limit}");
            }
            return (process.ExitCode, output.Result + errors.Result);
        }

        public void Dispose()
        {
            if (screen != null)
            {
                // The Wine folder's server outlives its programs by a few seconds; it goes before its folder.
                Run(Wine("wineserver", "--kill"), TimeSpan.FromSeconds(30));
                screen.Dispose();
            }
            if (Directory.Exists(Scratch)) Directory.Delete(Scratch, recursive: true);
        }
    }
}
