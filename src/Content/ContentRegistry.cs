using Quor.Platform;

namespace Quor.Content;

/// <summary>Registers every template and scene when the game starts, then reads the pattern files that use them.</summary>
public static class ContentRegistry
{
    [StartupHook(0)]
    private static void RegisterContent()
    {
        // Characters stand on ground and are stopped by barriers; only triggers between characters,
        // weapons and pickups matter, so ground and barrier volumes never report contacts.
        foreach (var still in new[] { Layers.Ground, Layers.Barrier })
            for (int other = 0; other < 32; other++)
                Physics.SetLayersCollide(still, other, false);

        TileTemplates.Register();
        EffectTemplates.Register();
        PropTemplates.Register();
        MechanismTemplates.Register();
        FloatingTextTemplate.Register();
        CharacterTemplates.Register();
        EnemyTemplates.Register();
        HazardTemplates.Register();
        Scenes.Register("Main", MainScene.Build);
        Scenes.Register("Game1", Game1Scene.Build);
        Scenes.Register("Game2", Game2Scene.Build);
    }

    [StartupHook(100)]
    private static void LoadPatterns() => PatternFile.LoadAll(PatternSettings.patternPath is { Length: > 0 } p ? p : "Patterns");
}
