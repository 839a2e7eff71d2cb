using Quor.Platform;

namespace Quor.Desktop;

internal static class Program
{
    /// <summary>The scene the game opens with: the first of these that the content registers.</summary>
    private static readonly string[] openingScenes = ["Splash", "Main", "Game1"];

    public static int Main()
    {
        Log.Echo = static e => Console.Error.WriteLine(e.ToString());
        DesktopHost host;
        try { host = new DesktopHost(1280, 720, Prefs.DefaultPath(), Environment.TickCount); }
        catch (NoDisplayException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        using (host)
        {
            var first = Array.Find(openingScenes, Scenes.IsRegistered);
            if (first == null)
            {
                Log.Error($"There is no scene to open: none of {string.Join(", ", openingScenes)} is registered.");
                return 1;
            }
            host.LoadScene(first);
            host.Run();
        }
        return 0;
    }
}
