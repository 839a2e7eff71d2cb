using System.Globalization;
using System.Numerics;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>What the climb authors of its floors: their length and tiers, and how they slide in and out.</summary>
public sealed class FloorsRecipe
{
    public NumberedBoard.Recipe board = new();
    public float interFloorTransitionDuration = 0.875f;
    /// <summary>How far (in cells) floors slide in and out.</summary>
    public float patternTransitionAmount = 30f;
}

/// <summary>
/// The climb's floors and how one gives way to the next. A floor grows towards +z from its container's
/// origin with every piece turned half a turn. Two containers take turns: the next floor is laid in the
/// other one beyond its resting place, then the old floor falls silent and slides away while the new
/// one slides in, and the old one is cleared when the slide ends.
/// </summary>
public sealed class FloorExchange : Behaviour
{
    public SceneObject?[] patternContainers = new SceneObject?[2];
    [RuntimeOnly] public int currentPatternContainer;
    /// <summary>Far end of the floor being laid, in cells from its container's origin; once laid, the floor's length.</summary>
    [RuntimeOnly] public float newPatternStartZ;
    /// <summary>A floor is sliding in: one exchange at a time.</summary>
    [RuntimeOnly] public bool interFloorTransition;
    /// <summary>The climb's floors and their slides; the climb hands over its own as it starts.</summary>
    public FloorsRecipe recipe = new();

    private readonly PlacedPatterns board = new();
    // Made once, so that laying and exchanging floors allocates nothing but the pieces themselves.
    private readonly Func<SceneObject, int> layPiece;
    private readonly Func<int> lastMask;
    private readonly Action clearPrevPattern;
    private Action? arrived;

    public FloorExchange()
    {
        layPiece = LayPiece;
        lastMask = () => board.LastTopEntrances;
        clearPrevPattern = ClearPrevPattern;
    }

    /// <summary>The laid pieces of the current floor (and, during an exchange, of the previous one), oldest first.</summary>
    public IReadOnlyList<SceneObject> Pieces => board.Instances;

    /// <summary>Each laid piece's far-edge mask, parallel to <see cref="Pieces"/>.</summary>
    public IReadOnlyList<int> TopEntrances => board.TopEntrances;

    public SceneObject? CurrentContainer => Container(currentPatternContainer);
    private SceneObject? PreviousContainer => Container((currentPatternContainer + 1) % 2);

    private SceneObject? Container(int index)
    {
        var c = index < patternContainers.Length ? patternContainers[index] : null;
        return c != null && c.Exists() ? c : null;
    }

    /// <summary>The container's slide and sounds (a container authored without them is given them).</summary>
    private static FloorContainer? FloorOf(SceneObject? container) =>
        container == null ? null : container.Get<FloorContainer>() ?? container.Add<FloorContainer>();

    /// <summary>Lays one piece at the far end of the current floor, turned half a turn; returns its length in cells.</summary>
    private int LayPiece(SceneObject template)
    {
        board.Lay(template, CurrentContainer!.Transform, ref newPatternStartZ, PatternPlacement.Direction.TowardsPositiveZ);
        return board[board.Count - 1].Pattern.gridZ;
    }

    /// <summary>The first floor: one introductory piece (or, without one, a floor laid like those after it); false when there is none to play.</summary>
    public bool LayFirst()
    {
        var library = PatternLoader.instance;
        if (CurrentContainer == null || library == null)
        {
            Log.Error("The floors scene has no floor container or no pattern library; there is no floor to play.");
            return false;
        }
        newPatternStartZ = 0f;
        var intro = library.GetIntroductoryPattern();
        if (intro != null)
        {
            LayPiece(intro);
            return true;
        }
        Log.Error($"The pattern library under \"{library.patternLocation}\" has no Introductory piece; floor 1 is laid like the floors after it.");
        return LayNumbered(1, 1);
    }

    /// <summary>
    /// The floor after the one being played, built from <paramref name="number"/>'s recipe in the other
    /// container beyond its resting place; the exchange is under way from now on. False when it cannot
    /// be laid (that is logged) or an exchange is already under way.
    /// </summary>
    public bool LayNext(int number, int shownAs)
    {
        if (interFloorTransition || CurrentContainer == null) return false;
        currentPatternContainer = (currentPatternContainer + 1) % 2;
        var container = CurrentContainer;
        if (container == null) return false;
        container.Transform.LocalPosition = new Vector3(0f, 0f, recipe.patternTransitionAmount * PatternSettings.tiledSize);
        newPatternStartZ = 0f;
        if (!LayNumbered(number, shownAs)) return false;
        interFloorTransition = true;
        return true;
    }

    /// <summary>Start, middle pieces by the tiers and enemy budget of <paramref name="number"/>, then the End with its goal.</summary>
    private bool LayNumbered(int number, int shownAs)
    {
        var library = PatternLoader.instance;
        var missing = library == null ? NumberedBoard.Slot.Start : recipe.board.Lay(library, number, layPiece, lastMask);
        if (missing == null) return true;
        Log.Error($"Floor {shownAs.ToString(CultureInfo.InvariantCulture)} cannot be laid: the pattern library under " +
                  $"\"{library?.patternLocation}\" has {NumberedBoard.Missing(missing.Value)}.");
        return false;
    }

    /// <summary>
    /// The slide of an exchange begun by <see cref="LayNext"/>: the old floor falls silent and slides away,
    /// the new one slides in, and once it rests the old one is cleared and <paramref name="then"/> is called.
    /// </summary>
    public void Slide(Action then)
    {
        arrived = then;
        FloorOf(PreviousContainer)?.StopSounds();
        float distance = recipe.patternTransitionAmount * PatternSettings.tiledSize;
        FloorOf(PreviousContainer)?.Slide(-distance, recipe.interFloorTransitionDuration);
        FloorOf(CurrentContainer)?.Slide(0f, recipe.interFloorTransitionDuration).OnComplete(clearPrevPattern);
    }

    /// <summary>The new floor's start mark (tagged "Start"), if it has one.</summary>
    public Transform? StartMark => CurrentContainer?.Transform.FindDescendantWithTag("Start");

    /// <summary>The slide has ended: the old floor is taken off (its enemies, bullets, cells and tile models given back).</summary>
    private void ClearPrevPattern()
    {
        var previous = PreviousContainer?.Transform;
        board.ReleaseBullets();
        for (int i = board.Count - 1; i >= 0; i--)
            if (board[i].Instance.Transform.Parent == previous) board.RemoveAt(i);
        interFloorTransition = false;
        arrived?.Invoke();
    }
}
