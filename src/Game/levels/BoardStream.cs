using System.Collections;
using System.Numerics;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>What the endless run authors of its board: where it is laid, how far ahead, and how soon it gets harder.</summary>
public sealed class StreamRecipe
{
    /// <summary>Parent of every laid piece and of the hero.</summary>
    public SceneObject? patternParentContainer;
    /// <summary>How far ahead of the hero (world units) the board is laid, and how near its far edge may come before more is laid.</summary>
    public float patternSpawnDistance = 80f;
    public float newSpawnDistance = 30f;
    /// <summary>The pieces drawn from the easy list, then from the medium list; after them the hard list.</summary>
    public int numberOfEasyPatterns = 60;
    public int numberOfMediumPatterns = 100;
}

/// <summary>
/// The endless board: pieces laid end to end along −z ahead of the hero — the Start piece first, a
/// Connector every fifth piece, otherwise the tier of the run so far — and taken off once they have left
/// the view behind. Far from the origin the whole world moves back, so that positions keep their precision.
/// </summary>
public sealed class BoardStream : Behaviour
{
    /// <summary>Beyond this world z the world moves back to the origin.</summary>
    private const float FarFromOrigin = -2000f;

    /// <summary>Where and how far ahead the board is laid, and how soon it gets harder; the endless run hands over its own as it starts.</summary>
    public StreamRecipe recipe = new();
    [RuntimeOnly] public bool spawnStartPattern = true;
    /// <summary>The running position, in cells, of the far edge of the board laid so far (it falls as pieces are added).</summary>
    [RuntimeOnly] public float newPatternStartZ;
    [RuntimeOnly] public int patternIndex;
    [RuntimeOnly] public int numberOfPatternsAdded;

    /// <summary>The hero the board is laid ahead of.</summary>
    [RuntimeOnly] public Transform? hero;
    /// <summary>The Start piece is laid: where the hero stands on its start mark.</summary>
    [RuntimeOnly] public Action<Vector3>? startLaid;
    /// <summary>The world has moved back by this much along +z; whatever the board does not hold moves with it.</summary>
    [RuntimeOnly] public Action<float>? shifted;

    private readonly PlacedPatterns board = new();
    private readonly IReadOnlyList<float> edges;

    public BoardStream()
    {
        // Each piece's off-screen test point lies one cell beyond its near edge.
        edges = board.Select(static p => -(PatternSettings.tiledSize * (p.Pattern.gridZ * 0.5f + 1f)));
    }

    /// <summary>The pieces on the board, oldest first, and each one's far-edge mask.</summary>
    public IReadOnlyList<SceneObject> Pieces => board.Instances;
    public IReadOnlyList<int> TopEntrances => board.TopEntrances;
    /// <summary>Per piece, the z offset of its off-screen test point (a live view).</summary>
    public IReadOnlyList<float> Edges => edges;

    /// <summary>Whether <paramref name="t"/> stands on (or steps inside) one of the pieces.</summary>
    public bool Holds(Transform t) => board.Holds(t);

    /// <summary>Lays the Start piece and the board ahead of it.</summary>
    public void Begin() => StartSequence(SpawnPattern());

    /// <summary>Takes every piece off, with what it borrowed.</summary>
    public void Clear() => board.Clear();

    private bool HeroHere => hero != null && hero.SceneObject.Exists();

    /// <summary>Whether a laying pass would place a piece now.</summary>
    private bool NeedsPattern() =>
        spawnStartPattern || (HeroHere && hero!.Position.Z - newPatternStartZ * PatternSettings.tiledSize < recipe.patternSpawnDistance);

    private IEnumerator SpawnPattern()
    {
        while (NeedsPattern())
        {
            patternIndex++;
            numberOfPatternsAdded++;
            bool start = spawnStartPattern;
            var template = NextTemplate();
            if (template == null || recipe.patternParentContainer == null)
            {
                Log.Error("The endless run has no pattern to lay next; the board ends here.");
                yield break;
            }

            var instance = board.Lay(template, recipe.patternParentContainer.Transform, ref newPatternStartZ);
            if (start)
            {
                var mark = instance.Transform.FindDescendant("Start_Symbol");
                if (mark == null) Log.Error($"The start pattern \"{instance.Name}\" has no \"Start_Symbol\".");
                else startLaid?.Invoke(mark.Position + new Vector3(0, PatternSettings.playerYOffset, 0));
            }
            yield return null;
        }
    }

    private SceneObject? NextTemplate()
    {
        var library = PatternLoader.instance;
        if (library == null) return null;
        if (spawnStartPattern)
        {
            spawnStartPattern = false;
            return library.GetStartPattern();
        }
        if (patternIndex % 5 == 0) return library.GetConnectorPattern();
        int mask = board.LastTopEntrances;
        return numberOfPatternsAdded <= recipe.numberOfEasyPatterns ? library.GetEasyPattern(mask)
            : numberOfPatternsAdded <= recipe.numberOfEasyPatterns + recipe.numberOfMediumPatterns ? library.GetMediumPattern(mask)
            : library.GetHardPattern(mask);
    }

    /// <summary>
    /// One physics step of a run under way: at most one piece that has left the view behind comes off,
    /// oldest first; the world moves back when the hero is far from the origin; more board is laid
    /// when its far edge comes near.
    /// </summary>
    public void Advance()
    {
        if (!HeroHere) return;
        var camera = Camera.Main;
        float size = PatternSettings.tiledSize;
        for (int i = 0; i < board.Count && camera != null; i++)
        {
            var probe = board[i].Instance.Transform.Position + new Vector3(-(size * (PatternSettings.gridX * 0.5f + 1)), 0, edges[i]);
            if (camera.WorldToViewport(probe).X <= 1f) continue;
            board.RemoveAt(i);
            break;
        }

        float z = hero!.Position.Z;
        if (z < FarFromOrigin)
        {
            float s = -z;
            var shift = new Vector3(0, 0, s);
            if (camera != null) camera.Transform.Position += shift;
            // A hero standing on (or stepping inside) a piece moves with it.
            bool carried = board.Holds(hero);
            for (int i = 0; i < board.Count; i++) board[i].Instance.Transform.Position += shift;
            if (!carried) hero.Position += shift;
            newPatternStartZ += s / size;
            shifted?.Invoke(s);
            return;
        }

        // The trigger compares the world z with the running position in cells, as the board has always done;
        // a sequence that would place nothing is not started at all.
        if (z - newPatternStartZ < recipe.newSpawnDistance && NeedsPattern()) StartSequence(SpawnPattern());
    }
}
