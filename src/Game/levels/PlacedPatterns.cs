using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// The pieces laid on one board, in laying order — one list that every builder lays through and
/// takes pieces off through, so that what a piece borrowed (tile models and bullets from the pool,
/// cells held by characters, the enemies standing on it) is always given back.
/// </summary>
public sealed class PlacedPatterns
{
    private readonly List<Placed> placed = new();
    private readonly PatternPlacement.Scratch scratch = new();

    public PlacedPatterns()
    {
        Instances = new View<SceneObject>(placed, static p => p.Instance);
        TopEntrances = new View<int>(placed, static p => p.Pattern.topEntrances);
    }

    /// <summary>One laid piece and its pattern record.</summary>
    public readonly record struct Placed(SceneObject Instance, Pattern Pattern);

    public int Count => placed.Count;
    public Placed this[int index] => placed[index];

    /// <summary>The laid instances, oldest first (a live view, nothing copied).</summary>
    public IReadOnlyList<SceneObject> Instances { get; }

    /// <summary>Each laid piece's far-edge mask, oldest first (a live view).</summary>
    public IReadOnlyList<int> TopEntrances { get; }

    /// <summary>The far-edge mask of the piece laid last, which the next one must match; -1 (anything) on an empty board.</summary>
    public int LastTopEntrances => placed.Count > 0 ? placed[^1].Pattern.topEntrances : -1;

    /// <summary>
    /// Lays <paramref name="template"/> at the running position (see <see cref="PatternPlacement"/>),
    /// initialises its tiles (they take their models from the pool) and appends it.
    /// </summary>
    public SceneObject Lay(SceneObject template, Transform parent, ref float newPatternStartZ,
        PatternPlacement.Direction direction = PatternPlacement.Direction.TowardsNegativeZ)
    {
        var instance = PatternPlacement.Place(template, parent, ref newPatternStartZ, direction);
        PatternPlacement.InitializeTiles(instance, scratch.tiles);
        var pattern = instance.Get<Pattern>() ?? instance.Add<Pattern>();
        placed.Add(new Placed(instance, pattern));
        return instance;
    }

    /// <summary>Takes the piece at <paramref name="index"/> off the board.</summary>
    public void RemoveAt(int index)
    {
        var instance = placed[index].Instance;
        placed.RemoveAt(index);
        PatternPlacement.TearDown(instance, scratch);
    }

    /// <summary>Gives every bullet in flight in the scene back to the pool (the board is cleared, or a floor left behind).</summary>
    public void ReleaseBullets() => PatternPlacement.ReleaseBullets(null, scratch);

    /// <summary>Takes every piece off the board, the last laid first.</summary>
    public void Clear()
    {
        for (int i = placed.Count - 1; i >= 0; i--) RemoveAt(i);
    }

    /// <summary>Whether <paramref name="t"/> stands on (is inside) one of the laid pieces.</summary>
    public bool Holds(Transform t)
    {
        for (int i = 0; i < placed.Count; i++)
            if (t.IsChildOf(placed[i].Instance.Transform)) return true;
        return false;
    }

    /// <summary>A live read-only list of something read off each laid piece (make it once; reading it allocates nothing).</summary>
    public IReadOnlyList<T> Select<T>(Func<Placed, T> pick) => new View<T>(placed, pick);

    /// <summary>A read-only list that reads one field of each laid piece.</summary>
    private sealed class View<T>(List<Placed> source, Func<Placed, T> pick) : IReadOnlyList<T>
    {
        public T this[int index] => pick(source[index]);
        public int Count => source.Count;

        public IEnumerator<T> GetEnumerator()
        {
            for (int i = 0; i < source.Count; i++) yield return pick(source[i]);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
