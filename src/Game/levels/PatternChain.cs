using Quor.Platform;

namespace Quor;

/// <summary>
/// Lays a board of pattern templates once its scene starts: a Start pattern, then pieces whose near
/// edge joins the far edge of the one before, a Connector every fifth piece, easy pieces first and
/// harder ones further on. <see cref="Rebuild"/> clears the board and lays a new one.
/// </summary>
public sealed class PatternChain : Behaviour
{
    public string patternLocation = "Patterns";
    public int patternCount = 12;

    private readonly List<SceneObject> placed = new();
    private readonly List<LevelTiles> tileScratch = new();
    private readonly List<GroundCollider> cellScratch = new();

    public IReadOnlyList<SceneObject> Placed => placed;

    protected override void OnStart() => Build();

    public void Rebuild()
    {
        for (int i = placed.Count - 1; i >= 0; i--) PatternPlacement.TearDown(placed[i], tileScratch, cellScratch);
        placed.Clear();
        Build();
    }

    private void Build()
    {
        var templates = Resources.LoadAllTemplates(patternLocation);
        var byType = templates.Where(t => t.Get<Pattern>() != null).ToLookup(t => t.Get<Pattern>()!.type);
        float z = 0f;
        int top = -1;
        for (int i = 0; i < patternCount; i++)
        {
            Pattern.Type wanted = i == 0 ? Pattern.Type.Start
                : i % 5 == 0 ? Pattern.Type.Connector
                : i < patternCount / 3 ? Pattern.Type.Easy
                : i < 2 * patternCount / 3 ? Pattern.Type.Medium
                : Pattern.Type.Hard;
            var candidates = byType[wanted].Where(t => i == 0 || Pattern.Joins(top, t.Get<Pattern>()!.bottomEntrances)).ToList();
            if (candidates.Count == 0)
                candidates = byType[Pattern.Type.Connector].Where(t => Pattern.Joins(top, t.Get<Pattern>()!.bottomEntrances)).ToList();
            if (candidates.Count == 0)
            {
                Log.Warning($"No pattern under \"{patternLocation}\" continues the board after {placed.Count} pieces.");
                break;
            }
            var template = candidates[Rng.Range(0, candidates.Count)];
            var instance = PatternPlacement.Place(template, Transform, ref z);
            PatternPlacement.InitializeTiles(instance, tileScratch);
            placed.Add(instance);
            top = instance.Get<Pattern>()!.topEntrances;
        }
    }
}
