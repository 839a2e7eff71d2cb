using System.Numerics;
using Quor.Levels;
using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// The climb's floors as the mode plays them: the first floor and the hero on it, the camera fitted to
/// each floor and the hero carried over when the next one slides in (<see cref="FloorExchange"/> lays
/// and swaps the floors). The fixed camera looks at the floor's middle; a floor that does not fit inside
/// the margins gets two fitted camera positions, one framing its start and one its end, and the camera
/// glides between them as the hero advances.
/// </summary>
public sealed partial class Game3
{
    /// <summary>The climb's two floor containers, the floors laid in them and their exchange.</summary>
    public FloorExchange? floors;
    /// <summary>How the climb's floors are laid and slid: the exchange is handed this very object as the climb starts.</summary>
    public readonly FloorsRecipe recipe = new();

    // The floors' settings under the names the climb has always given them; each one lives in the recipe.
    public int minBoardLength { get => recipe.board.minBoardLength; set => recipe.board.minBoardLength = value; }
    public int easyDifficultyIndex { get => recipe.board.easyDifficultyIndex; set => recipe.board.easyDifficultyIndex = value; }
    public int mediumDifficultyIndex { get => recipe.board.mediumDifficultyIndex; set => recipe.board.mediumDifficultyIndex = value; }
    public int floorIntervalTillBoss { get => recipe.board.bossInterval; set => recipe.board.bossInterval = value; }
    public float interFloorTransitionDuration { get => recipe.interFloorTransitionDuration; set => recipe.interFloorTransitionDuration = value; }
    public float patternTransitionAmount { get => recipe.patternTransitionAmount; set => recipe.patternTransitionAmount = value; }
    /// <summary>World z of the hero when the floor began: the origin of its progress.</summary>
    [RuntimeOnly] public float initialCharacterZPosition;
    /// <summary>The smoothed progress along the floor that the camera's glide follows.</summary>
    public float currBoardProgressRate => View?.progress ?? 0f;
    public float prevBoardProgressRate => currBoardProgressRate;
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
    [RuntimeOnly] public Vector3 initialCameraPosition;

    // The floors' own state, under the names the climb has always given it.
    public SceneObject?[] patternContainers => floors?.patternContainers ?? [];
    public int currentPatternContainer => floors?.currentPatternContainer ?? 0;
    public float newPatternStartZ => floors?.newPatternStartZ ?? 0f;
    public bool interFloorTransition => floors?.interFloorTransition ?? false;
    /// <summary>The laid pieces of the current floor (and, during an exchange, of the previous one), oldest first, and their far-edge masks.</summary>
    public IReadOnlyList<SceneObject> spawnedPatterns => floors?.Pieces ?? [];
    public IReadOnlyList<int> spawnedPatternEntrances => floors?.TopEntrances ?? [];

    private readonly List<LevelTiles> tileScratch = new();
    private readonly Action floorArrived;
    private float authoredPadXMin = float.NaN, authoredPadXMax = float.NaN;
    private BoardCamera? view;

    private BoardCamera? View => view != null && view.Exists() ? view : null;

    private SceneObject? CurrentContainer => floors?.CurrentContainer;

    public Game3() => floorArrived = FloorArrived;

    // ---- the first floor ----------------------------------------------------------------------------

    /// <summary>The first floor, and the hero on its start mark.</summary>
    private void SpawnIntroductoryPattern()
    {
        if (floors != null) floors.recipe = recipe;
        if (floors == null || !floors.LayFirst())
        {
            CannotLay(1);
            return;
        }
        if (activeCharacter != null && activeCharacter.Exists()) return;
        var mark = CurrentContainer?.Transform.FindDescendant("Start_Symbol");
        if (mark == null)
        {
            Log.Error($"The first floor (\"{spawnedPatterns[0].Name}\") has no start mark (an object named \"Start_Symbol\"); it cannot be played.");
            CannotLay(1);
            return;
        }
        _spawnCharacter(mark.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f), false);
    }

    /// <summary>A floor the content could not make (the log says why): the player is told and sent home, for it could not be finished.</summary>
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
            if (spawnedPatterns.Count > 0 && !interFloorTransition) SetupCamera();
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
    /// The hero reached the goal: the next floor is laid and measured, and the floors slide; the hero is
    /// moved onto the new floor half-way and may go on once the old floor is cleared.
    /// </summary>
    public void NextLevel()
    {
        if (floors == null || interFloorTransition || CurrentContainer == null) return; // one exchange at a time
        if (!floors.LayNext(floor, floor + 1))
        {
            CannotLay(floor + 1);
            return;
        }
        if (View is { } fit) fit.held = true;
        SetupCamera();
        floor++;
        AudioManager.PlayEffect("SoundFXs/levelup");
        floors.Slide(floorArrived);
        Invoke(nameof(MoveCharacter), interFloorTransitionDuration * 0.5f);
    }

    /// <summary>Half-way through the exchange: the hero onto the new floor's start mark, the camera to the floor's start view.</summary>
    [Delayed]
    private void MoveCharacter()
    {
        var start = floors?.StartMark;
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

    /// <summary>The new floor rests and the old one is gone: the hero's progress counts from here, and the hero may go.</summary>
    private void FloorArrived()
    {
        var controller = activeCharacter != null && activeCharacter.Exists() ? activeCharacter.Get<QuorCharacterController>() : null;
        if (controller != null) initialCharacterZPosition = controller.Transform.Position.Z;
        if (View is { } fit)
        {
            fit.Follow(activeCharacter?.Transform, initialCharacterZPosition);
            fit.held = false;
        }
        if (controller != null) controller.activate = true;
    }
}
