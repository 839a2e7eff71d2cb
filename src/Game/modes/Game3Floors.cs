using System.Globalization;
using System.Numerics;
using Quor;
using Quor.Platform;

/// <summary>
/// The climb's floors: how each is laid, how the camera is fitted to it and how one floor gives way to
/// the next. A floor grows towards +z from its container's origin with every piece turned half a turn.
/// The fixed camera looks at the floor's middle; a floor that does not fit inside the margins gets two
/// fitted camera positions, one framing its start and one its end, and the camera glides between them as
/// the hero advances. Two containers take turns: the new floor slides in while the old one slides out.
/// </summary>
public sealed partial class Game3
{
    public SceneObject?[] patternContainers = new SceneObject?[2];
    [RuntimeOnly] public int currentPatternContainer;
    /// <summary>World z of the hero when the floor began: the origin of its progress.</summary>
    [RuntimeOnly] public float initialCharacterZPosition;
    /// <summary>The smoothed progress along the floor that the camera's glide follows.</summary>
    public float currBoardProgressRate => View?.progress ?? 0f;
    public float prevBoardProgressRate => currBoardProgressRate;
    /// <summary>Far end of the floor being laid, in cells from its container's origin; once laid, the floor's length.</summary>
    [RuntimeOnly] public float newPatternStartZ;
    /// <summary>Where the floor's tiles reach in the view at its middle camera position (xMax, xMin, yMax, yMin and their tiles).</summary>
    [RuntimeOnly] public ViewportExtremes extremes = ViewportExtremes.Empty;
    /// <summary>Margins in viewport units: right, left, top (room for the floor label and hearts) and bottom.</summary>
    public float camPadXMax = 0.125f, camPadXMin = 0.1f, camPadYMax = 0.225f, camPadYMin = 0.125f;
    /// <summary>The screen shape for which the side margins are given; narrower screens get wider ones.</summary>
    public float widthToHeightRatio = 1.33f;
    /// <summary>Where the camera shows the floor's start and its end; the same place for a floor that fits.</summary>
    public Vector3 minCameraPosition => View?.sweepStart ?? Vector3.Zero;
    public Vector3 maxCameraPosition => View?.sweepEnd ?? Vector3.Zero;
    /// <summary>The floor does not fit inside the margins: the camera glides along it.</summary>
    public bool floorOverflowsCameraBounds => View?.sweeping ?? false;
    [RuntimeOnly] public bool interFloorTransition;
    [RuntimeOnly] public Vector3 initialCameraPosition;
    public float interFloorTransitionDuration = 0.875f;
    /// <summary>How far (in cells) floors slide in and out.</summary>
    public float patternTransitionAmount = 30f;
    /// <summary>The length and tiers of the climb's floors.</summary>
    public NumberedBoard.Recipe recipe = new();

    private readonly PlacedPatterns board = new();
    private readonly List<LevelTiles> tileScratch = new();
    // Made once, so that laying and exchanging floors allocates nothing but the pieces themselves.
    private readonly Func<SceneObject, int> layPiece;
    private readonly Func<int> lastMask;
    private readonly Action clearPrevPattern;
    private float authoredPadXMin = float.NaN, authoredPadXMax = float.NaN;
    private BoardCamera? view;

    private BoardCamera? View => view != null && view.Exists() ? view : null;

    public Game3()
    {
        layPiece = LayPiece;
        lastMask = () => board.LastTopEntrances;
        clearPrevPattern = ClearPrevPattern;
    }

    /// <summary>The laid pieces of the current floor (and, during an exchange, of the previous one), oldest first.</summary>
    public IReadOnlyList<SceneObject> spawnedPatterns => board.Instances;

    /// <summary>Each laid piece's far-edge mask, parallel to <see cref="spawnedPatterns"/>.</summary>
    public IReadOnlyList<int> spawnedPatternEntrances => board.TopEntrances;

    private SceneObject? CurrentContainer => Container(currentPatternContainer);
    private SceneObject? PreviousContainer => Container((currentPatternContainer + 1) % 2);

    private SceneObject? Container(int index)
    {
        var c = index < patternContainers.Length ? patternContainers[index] : null;
        return c != null && c.Exists() ? c : null;
    }

    /// <summary>The container's slide and sounds (a container authored without them is given them).</summary>
    private static FloorContainer? FloorOf(SceneObject? container) =>
        container == null ? null : container.Get<FloorContainer>() ?? container.Add<FloorContainer>();

    // ---- laying floors ------------------------------------------------------------------------------

    /// <summary>Lays one piece at the far end of the current floor, turned half a turn; returns its length in cells.</summary>
    private int LayPiece(SceneObject template)
    {
        board.Lay(template, CurrentContainer!.Transform, ref newPatternStartZ, PatternPlacement.Direction.TowardsPositiveZ);
        return board[board.Count - 1].Pattern.gridZ;
    }

    /// <summary>The first floor: one introductory piece, and the hero on its start mark.</summary>
    private void SpawnIntroductoryPattern()
    {
        var container = CurrentContainer;
        var library = PatternLoader.instance;
        if (container == null || library == null)
        {
            Log.Error("The floors scene has no floor container or no pattern library; there is no floor to play.");
            CannotLay(1);
            return;
        }
        newPatternStartZ = 0f;
        var intro = library.GetIntroductoryPattern();
        if (intro != null) LayPiece(intro);
        else
        {
            Log.Error($"The pattern library under \"{library.patternLocation}\" has no Introductory piece; floor 1 is laid like the floors after it.");
            if (!LayNumberedFloor(1, 1)) return;
        }
        if (activeCharacter != null && activeCharacter.Exists()) return;
        var mark = container.Transform.FindDescendant("Start_Symbol");
        if (mark == null)
        {
            Log.Error($"The first floor (\"{board[0].Instance.Name}\") has no start mark (an object named \"Start_Symbol\"); it cannot be played.");
            CannotLay(1);
            return;
        }
        _spawnCharacter(mark.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f), false);
    }

    /// <summary>The floor after the one being played, laid in the current container beyond its resting place; false when it cannot be.</summary>
    private bool CreateFloor()
    {
        var container = CurrentContainer;
        if (container == null) return false;
        container.Transform.LocalPosition = new Vector3(0f, 0f, patternTransitionAmount * PatternSettings.tiledSize);
        newPatternStartZ = 0f;
        return LayNumberedFloor(floor, floor + 1);
    }

    /// <summary>
    /// Start, middle pieces by the tiers and enemy budget of <paramref name="number"/>, then the End with
    /// its goal. A library that lacks a piece for a slot is reported, and the player is told and sent
    /// home: such a floor could not be finished.
    /// </summary>
    private bool LayNumberedFloor(int number, int shownAs)
    {
        var library = PatternLoader.instance;
        var missing = library == null ? NumberedBoard.Slot.Start : recipe.Lay(library, number, layPiece, lastMask);
        if (missing == null) return true;
        Log.Error($"Floor {shownAs.ToString(CultureInfo.InvariantCulture)} cannot be laid: the pattern library under " +
                  $"\"{library?.patternLocation}\" has {NumberedBoard.Missing(missing.Value)}.");
        CannotLay(shownAs);
        return false;
    }

    private void CannotLay(int shownAs)
    {
        HostActivity.Show(Config.Format("第{0}层无法生成：关卡片段缺失或损坏。", shownAs));
        Home();
    }

    // ---- fitting the camera -------------------------------------------------------------------------

    /// <summary>At the mode's set-up: the camera's start position, side margins scaled to the screen's shape, and a new fit when that shape changes.</summary>
    private void SetUpCameraStart()
    {
        initialCameraPosition = Camera.Main?.Transform.Position ?? Vector3.Zero;
        authoredPadXMin = camPadXMin;
        authoredPadXMax = camPadXMax;
        ScaleMarginsToScreen();
        view = BoardCamera.Main;
        if (view == null) return;
        view.Fitted();
        view.refit = () =>
        {
            ScaleMarginsToScreen();
            if (board.Count > 0 && !interFloorTransition) SetupCamera();
        };
    }

    private void ScaleMarginsToScreen()
    {
        float k = widthToHeightRatio / ((float)Screen.Width / Screen.Height);
        camPadXMin = authoredPadXMin * k;
        camPadXMax = authoredPadXMax * k;
    }

    /// <summary>
    /// Measures the current floor, as if at rest, from the camera over its middle. A floor inside the
    /// margins is shown from there. Otherwise the camera is fitted twice, one edge after the other:
    /// along y to bring the bottom edge onto its margin, then along z for the left edge — the start's
    /// view — and likewise the top and right edges for the end's view (along z only when the floor
    /// overflows there). During an exchange the camera and the sliding floor are put back.
    /// </summary>
    private void SetupCamera()
    {
        var camera = Camera.Main;
        var container = CurrentContainer;
        var fit = View;
        if (camera == null || container == null || fit == null) return;
        extremes = ViewportExtremes.Empty;
        var floorAt = container.Transform.Position;
        container.Transform.Position = Vector3.Zero;
        var eye = camera.Transform;
        var cameraAt = eye.Position;
        var middle = initialCameraPosition + new Vector3(0f, 0f, newPatternStartZ * 0.5f * PatternSettings.tiledSize);
        eye.Position = middle;

        extremes.IncludeTiles(camera, container, tileScratch);
        bool overX = extremes.xMin < camPadXMin || extremes.xMax > 1f - camPadXMax;
        bool overY = extremes.yMin < camPadYMin || extremes.yMax > 1f - camPadYMax;
        if (overX || overY)
        {
            // Each end's height first, then its place along the floor: a move along y zooms and so
            // carries the floor's ends sideways, while a move along z, across a view that looks nearly
            // straight over the floor, hardly lifts or lowers anything.
            FitEdge(fit, extremes.yMinPosition, Vector3.UnitY, alongX: false, camPadYMin);
            if (overX) FitEdge(fit, extremes.xMinPosition, Vector3.UnitZ, alongX: true, camPadXMin);
            var start = eye.Position;
            FitEdge(fit, extremes.yMaxPosition, Vector3.UnitY, alongX: false, 1f - camPadYMax);
            if (overX) FitEdge(fit, extremes.xMaxPosition, Vector3.UnitZ, alongX: true, 1f - camPadXMax);
            fit.Sweep(start, eye.Position, activeCharacter?.Transform, initialCharacterZPosition, newPatternStartZ * PatternSettings.tiledSize);
        }
        else fit.Rest(middle); // a floor that fits is seen over its middle, never from an old floor's place

        if (!interFloorTransition) return;
        eye.Position = cameraAt;
        container.Transform.Position = floorAt;
    }

    /// <summary>Moves the camera along <paramref name="axis"/> until <paramref name="tile"/> stands on <paramref name="margin"/>.</summary>
    private static void FitEdge(BoardCamera fit, Vector3 tile, Vector3 axis, bool alongX, float margin) =>
        fit.Transform.Position += axis * fit.Shift(tile, axis, alongX, margin);

    // ---- one floor for the next ---------------------------------------------------------------------

    /// <summary>
    /// The hero reached the goal: the next floor is laid in the other container and measured, the old
    /// floor falls silent, both slide (the new one in from beyond, the old one away), the hero is moved
    /// onto the new floor half-way and the old floor is cleared when the slide ends.
    /// </summary>
    public void NextLevel()
    {
        if (interFloorTransition || CurrentContainer == null) return; // one exchange at a time
        currentPatternContainer = (currentPatternContainer + 1) % 2;
        if (!CreateFloor()) return;
        interFloorTransition = true;
        if (View is { } fit) fit.held = true;
        SetupCamera();
        floor++;
        AudioManager.PlayEffect("SoundFXs/levelup");
        StopAudioWhileLevelTransition();
        float distance = patternTransitionAmount * PatternSettings.tiledSize;
        FloorOf(PreviousContainer)?.Slide(-distance, interFloorTransitionDuration);
        FloorOf(CurrentContainer)?.Slide(0f, interFloorTransitionDuration).OnComplete(clearPrevPattern);
        Invoke(nameof(MoveCharacter), interFloorTransitionDuration * 0.5f);
    }

    private void StopAudioWhileLevelTransition() => FloorOf(PreviousContainer)?.StopSounds();

    /// <summary>Half-way through the exchange: the hero onto the new floor's start mark, the camera to the floor's start view.</summary>
    private void MoveCharacter()
    {
        var start = CurrentContainer?.Transform.FindDescendantWithTag("Start");
        if (start == null) Log.Warning($"Floor {floor} has no start mark (tag \"Start\"); the hero is put at the origin.");
        var at = (start?.Position ?? Vector3.Zero) + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        var controller = activeCharacter != null && activeCharacter.Exists() ? activeCharacter.Get<QuorCharacterController>() : null;
        if (controller != null)
        {
            controller.Transform.Position = at;
            controller.setFirstParent = true;
            controller.CheckGround();
            // A continue on this floor begins here, not on the floor that is sliding away.
            if (GameManager.instance is { } manager) manager.lastPosition = at;
        }
        var camera = Camera.Main;
        if (camera != null) camera.Transform.Position = minCameraPosition;
        floorText.Set(FloorLabel(floor, exchanged: true));
    }

    /// <summary>The slide has ended: the old floor is taken off (its enemies, bullets, cells and tile models given back) and the hero may go.</summary>
    private void ClearPrevPattern()
    {
        var previous = PreviousContainer?.Transform;
        PatternPlacement.ReleaseBullets();
        for (int i = board.Count - 1; i >= 0; i--)
            if (board[i].Instance.Transform.Parent == previous) board.RemoveAt(i);
        var controller = activeCharacter != null && activeCharacter.Exists() ? activeCharacter.Get<QuorCharacterController>() : null;
        if (controller != null) initialCharacterZPosition = controller.Transform.Position.Z;
        if (View is { } fit)
        {
            fit.Follow(activeCharacter?.Transform, initialCharacterZPosition);
            fit.held = false;
        }
        interFloorTransition = false;
        if (controller != null) controller.activate = true;
    }
}
