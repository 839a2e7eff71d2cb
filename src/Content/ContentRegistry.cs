using Quor.Platform;

namespace Quor.Content;

/// <summary>Registers every template and scene when the game starts, then reads the pattern files that use them.</summary>
public static class ContentRegistry
{
    /// <summary>The game's scenes by name: the splash that opens it, the menu and the modes.</summary>
    private static readonly (string name, Action build)[] scenes =
    [
        ("Splash", SplashScene.Build),
        ("Main", MainScene.Build),
        ("Game1", Game1Scene.Build),
        ("Game2", Game2Scene.Build),
        ("Game3", Game3Scene.Build),
    ];

    /// <summary>The names of the game's own scenes (what a test walks through).</summary>
    public static IEnumerable<string> SceneNames => scenes.Select(s => s.name);

    [StartupHook(0)]
    private static void RegisterContent()
    {
        // Characters stand on ground and are stopped by barriers; only triggers between characters,
        // weapons and pickups matter, so ground and barrier volumes never report contacts.
        foreach (var still in new[] { Layers.Ground, Layers.Barrier })
            for (int other = 0; other < 32; other++)
                Physics.SetLayersCollide(still, other, false);

        FitCellsToTiles();
        TileTemplates.Register();
        EffectTemplates.Register();
        PropTemplates.Register();
        MechanismTemplates.Register();
        FloatingTextTemplate.Register();
        CharacterTemplates.Register();
        EnemyTemplates.Register();
        HazardTemplates.Register();
        foreach (var (name, build) in scenes) Scenes.Register(name, build);
    }

    /// <summary>
    /// Keeps the board's cells the size the tile models are built for: a settings file that gives another
    /// size would leave gaps between the models or lay them over each other, so it gives way, with an error.
    /// </summary>
    public static void FitCellsToTiles()
    {
        if (PatternSettings.tiledSize == TileTemplates.CellSize) return;
        Log.Error($"{PatternSettings.FileName}: tiledSize is {PatternSettings.tiledSize.ToString(System.Globalization.CultureInfo.InvariantCulture)}, " +
                  $"but the tile models are built for cells of {TileTemplates.CellSize}; the board uses the game's own, {TileTemplates.CellSize}.");
        PatternSettings.tiledSize = TileTemplates.CellSize;
    }

    [StartupHook(100)]
    private static void LoadPatterns() => PatternFile.LoadAll(PatternSettings.patternPath is { Length: > 0 } p ? p : "Patterns");
}
