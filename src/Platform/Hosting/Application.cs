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

    /// <summary>
    /// Raised once as the game closes (its window closed, the system asked it to end, or <see cref="Quit"/>),
    /// before the saves are written for the last time: whatever holds something unsaved keeps it then.
    /// </summary>
    public static event Action? Closing
    {
        add { if (Engine.Current is { } engine) engine.Closing += value; }
        remove { if (Engine.Current is { } engine) engine.Closing -= value; }
    }
}
