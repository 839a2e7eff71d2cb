namespace Quor.Platform;

/// <summary>The running game as a whole, as the game's own code sees it.</summary>
public static class Application
{
    /// <summary>Asks the host to close the game after this frame; the desktop keeps the preferences and closes its window.</summary>
    public static void Quit()
    {
        var engine = Engine.Current;
        if (engine == null || engine.QuitRequested) return;
        engine.QuitRequested = true;
        Log.Info("The game asked to quit.");
    }
}
