using Quor.Content;
using Quor.Platform;

namespace Quor.Desktop;

internal static class Program
{
    /// <summary>The scene the game opens with: the first of these that the content registers.</summary>
    private static readonly string[] openingScenes = ["Splash", "Main", "Game1"];

    public static int Main(string[] args)
    {
        StartupClock.Begin();
        Log.Echo = static e => Console.Error.WriteLine(e.ToString());
        if (CommandLine.Answer(args, Console.Out, Console.Error, out var launch) is { } answered) return answered;
        if (launch.Language != null) Config.ForceLocale(launch.Language);
        var watch = launch.Pattern != null ? new PatternWatch(launch.Pattern) : null;
        if (watch != null && !File.Exists(launch.Pattern))
        {
            Log.Error($"{watch.Name}: there is no such pattern file.");
            return CommandLine.MistakeExitCode;
        }
        // A wrong name is told before any window opens (or a missing display is told), from the scenes the
        // content is about to register: a mistake on the command line is the first thing to put right.
        if (launch.Scene is { } asked && !ContentRegistry.SceneNames.Contains(asked))
            return CommandLine.Mistake($"there is no scene named \"{asked}\"; the scenes are {string.Join(", ", ContentRegistry.SceneNames.Order(StringComparer.Ordinal))}",
                Console.Error);
        if (!DisplayAnswers()) return 1;
        if (OpeningScene(launch) is not { } first) return 1;

        // The content (settings, templates, scenes, pattern files) is read on a worker while the window
        // opens, which takes the main thread a good while; the engine waits for it before it takes the saves.
        var content = Task.Run(StartupHooks.RunOnce);
        var dataDir = launch.DataDir ?? Path.GetDirectoryName(Prefs.DefaultPath())!;
        using var window = WindowSettings.Load(dataDir);
        window.Apply(launch);
        DesktopHost host;
        try
        {
            var (width, height) = window.OpeningSize;
            // The opening scene is built while the window opens; a pattern file waits for the window, whose errors it shows.
            host = new DesktopHost(width, height, Path.Combine(dataDir, "prefs.json"), launch.Seed ?? Environment.TickCount,
                DesktopOptions.Play with { Muted = launch.Mute }, watch == null ? first : null);
        }
        catch (NoDisplayException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        using (host)
        {
            content.GetAwaiter().GetResult(); // long done by now; a fault in reading the content ends the game as it always did
            window.Restore(host);
            GamepadMappings.Apply(dataDir);
            // A piece that does not load yet leaves the window empty, with its errors, until it is saved mended.
            if (watch != null)
            {
                host.Watch = watch;
                watch.Load(host.Engine);
            }
            StartupClock.Mark("scene");
            host.Run();
            window.Keep(host);
        }
        return 0;
    }

    /// <summary>Without a display that is all the game says, before it reads any of its content.</summary>
    private static bool DisplayAnswers()
    {
        try
        {
            DisplayCheck.EnsureDisplay();
            return true;
        }
        catch (NoDisplayException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>
    /// The scene asked for on the command line (one the content has), the author's loop's, else the
    /// first opening scene the content registers; null, with the reason logged, when there is none.
    /// </summary>
    private static string? OpeningScene(LaunchOptions launch)
    {
        if (launch.Scene != null) return launch.Scene;
        if (launch.Pattern != null) return PatternWatch.Scene;
        var first = Array.Find(openingScenes, ContentRegistry.SceneNames.Contains);
        if (first == null) Log.Error($"There is no scene to open: none of {string.Join(", ", openingScenes)} is registered.");
        return first;
    }
}
