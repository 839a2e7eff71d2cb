using System.Globalization;
using System.Numerics;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// Builds the board of one chapter level: a Start piece, middle pieces chosen by the level number and
/// one End piece, laid along −z until the board is long enough (<see cref="NumberedBoard"/>). It puts
/// the player on the start mark, fits the main camera's <see cref="BoardCamera"/> to the board, which
/// sweeps along a board wider than the screen as the player advances. The chapter scene is loaded afresh
/// for every level, so each builder builds one board; it also tears that board down and re-creates
/// the player for a continue.
/// </summary>
public sealed class BoardManager : Behaviour
{
    /// <summary>
    /// Where a measure of the board's rightmost and topmost tiles starts: the negative float closest to
    /// zero, so that the first tile anywhere on or right of (above) the screen's edge sets it.
    /// </summary>
    private const float Unmeasured = -1.4012985e-45f;

    public SceneObject? characterPrefab;
    public QuorCharacterController.MovementStyle movementStyle = QuorCharacterController.MovementStyle.DISCRETE_WALK;
    [RuntimeOnly] public SceneObject? activeCharacter;
    public Vector3 initialCharacterRotation;
    public bool flipVerticalInput;
    public bool flipHorizontalInput;
    public SceneObject? patternParentContainer;
    /// <summary>The length and tiers of the chapter's levels.</summary>
    public NumberedBoard.Recipe recipe = new();

    // The chapter's settings under the names the builder has always given them; each one lives in the recipe.
    public int minBoardLength { get => recipe.minBoardLength; set => recipe.minBoardLength = value; }
    public int easyDifficultyIndex { get => recipe.easyDifficultyIndex; set => recipe.easyDifficultyIndex = value; }
    public int mediumDifficultyIndex { get => recipe.mediumDifficultyIndex; set => recipe.mediumDifficultyIndex = value; }
    public int levelIntervalTillBoss { get => recipe.bossInterval; set => recipe.bossInterval = value; }

    private readonly PlacedPatterns board = new();
    private readonly List<LevelTiles> levelTiles = new();

    /// <summary>The running position, in cells, of the far edge of the board built so far (it falls as pieces are added).</summary>
    [RuntimeOnly] public float newPatternStartZ;

    [RuntimeOnly] public float initialCharacterZPosition;

    /// <summary>The camera fitted to this board; it sweeps along a board the screen cannot show whole.</summary>
    private BoardCamera? view;
    private bool startMarkMissing;

    /// <summary>Where the camera stands at the start of the board and at its far end; the sweep runs between them.</summary>
    public Vector3 cameraXMaxPosition => view?.sweepStart ?? Vector3.Zero;
    public Vector3 cameraXMinPosition => view?.sweepEnd ?? Vector3.Zero;

    /// <summary>The board does not fit the screen: the camera sweeps along it.</summary>
    public bool boardOverflow => view?.sweeping ?? false;

    /// <summary>The sweep's smoothed progress, 0 at the start mark and 1 at the board's far end.</summary>
    public float oldt => view?.progress ?? 0f;

    /// <summary>The laid pieces, in laying order (a live view).</summary>
    public IReadOnlyList<SceneObject> spawnedPatterns => board.Instances;

    /// <summary>The far-edge mask of each laid piece, in laying order (a live view).</summary>
    public IReadOnlyList<int> spawnedPatternsEntrances => board.TopEntrances;

    /// <summary>
    /// Builds the whole board for chapter level <paramref name="level"/>, places the player on the start
    /// mark and fits the camera. False when the content cannot make the board (a category without a
    /// piece, a Start piece without its mark): that is logged, nothing of the board is left and no
    /// player stands anywhere.
    /// </summary>
    public bool SetupScene(int level)
    {
        var library = PatternLoader.instance;
        var camera = Camera.Main;
        if (library == null || patternParentContainer == null || camera == null)
        {
            Log.Error("The chapter board needs the scene's pattern library, a board container and a main camera.");
            return false;
        }

        // A chapter is a place to come back to: level n is laid from draws of its own, so it is the same board
        // every time it is played (and a restart or another session meets the same level 1).
        PatternLoader.boardDraws.Seed(LevelSeed(level));
        var missing = recipe.Lay(library, level, Lay, () => board.LastTopEntrances);
        if (missing != null || startMarkMissing || activeCharacter == null)
        {
            if (missing != null) Log.Error(MissingPiece(level, missing.Value, library.patternLocation));
            ClearBoard();
            return false;
        }
        FitCamera(camera);
        return true;
    }

    /// <summary>Lays one piece and puts the player on the first piece's start mark.</summary>
    private int Lay(SceneObject template)
    {
        bool first = board.Count == 0;
        var instance = board.Lay(template, patternParentContainer!.Transform, ref newPatternStartZ);
        if (first)
        {
            var mark = instance.Transform.FindDescendant("Start_Symbol");
            if (mark == null)
            {
                Log.Error($"The Start piece \"{instance.Name}\" has no start mark (an object named \"Start_Symbol\"); the level cannot begin.");
                startMarkMissing = true;
            }
            else _spawnCharacter(mark.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f), false);
        }
        return instance.Get<Pattern>()?.gridZ ?? 1;
    }

    /// <summary>The seed of level <paramref name="level"/>'s board: fixed, and different for every level.</summary>
    internal static int LevelSeed(int level) => unchecked(level * 0x2545F491 + 0x6C8E9CF5);

    private static string MissingPiece(int level, NumberedBoard.Slot slot, string folder) =>
        $"Chapter level {level.ToString(CultureInfo.InvariantCulture)} cannot be built: the pattern library under \"{folder}\" has {NumberedBoard.Missing(slot)}.";

    /// <summary>
    /// Puts the camera over the middle of the board and fits the board's length to the screen's width:
    /// where the start end and the far end (each with a cell to spare) can both be in view, the camera
    /// rests where the board sits in the middle; where they cannot, the camera sweeps from the view
    /// that shows the start end at the screen's right edge to the one that shows the far end at its
    /// left edge. Where the top lane (three cells to spare, clear of the screen's top row of controls)
    /// would not be in view, the start of the sweep rises and its end falls.
    /// </summary>
    private void FitCamera(Camera camera)
    {
        var fit = view = BoardCamera.Of(camera);
        var t = camera.Transform;
        float size = PatternSettings.tiledSize;
        t.Position += new Vector3(0f, 0f, newPatternStartZ * 0.5f * size);
        var middle = t.Position;
        var start = middle + new Vector3(0f, 0f, EndInView(fit, camera, startEnd: true));
        var end = middle + new Vector3(0f, 0f, EndInView(fit, camera, startEnd: false));
        bool overflow = start.Z > end.Z;
        if (!overflow) start = end = Vector3.Lerp(start, end, 0.5f);
        t.Position = start;

        var top = Measure(camera).yMaxPosition + new Vector3(-3f * size, 0f, 0f);
        if (camera.WorldToViewport(top).Y > 1f)
        {
            overflow = true;
            float a = fit.Shift(top, Vector3.UnitY, alongX: false, 1f);
            start += new Vector3(0f, a, 0f);
            end -= new Vector3(0f, a, 0f);
            // Where the sweep begins, so that the first frame already shows the start of the board.
            t.Position = start;
        }
        if (overflow) fit.Sweep(start, end, activeCharacter?.Transform, initialCharacterZPosition, newPatternStartZ * size);
        else fit.Rest(start);
    }

    /// <summary>
    /// How far along z the camera must move from where it stands for one end of the board, a cell beyond
    /// its last tile, to meet the screen's edge on that side (the start end the right edge, the far end
    /// the left), measuring the board again from each new view: which tile reaches furthest changes as
    /// the camera moves.
    /// </summary>
    private float EndInView(BoardCamera fit, Camera camera, bool startEnd)
    {
        var beyond = new Vector3(0f, 0f, startEnd ? PatternSettings.tiledSize : -PatternSettings.tiledSize);
        return fit.Shift(() =>
        {
            var m = Measure(camera);
            return (startEnd ? m.xMaxPosition : m.xMinPosition) + beyond;
        }, Vector3.UnitZ, alongX: true, startEnd ? 1f : 0f);
    }

    /// <summary>Where the board's tiles reach in the view from where the camera stands.</summary>
    private ViewportExtremes Measure(Camera camera)
    {
        var m = new ViewportExtremes(Unmeasured, float.MaxValue);
        for (int i = 0; i < board.Count; i++) m.IncludeTiles(camera, board[i].Instance, levelTiles);
        return m;
    }

    /// <summary>
    /// Creates the player at <paramref name="position"/> on the board. The first placement of a board
    /// (<paramref name="resume"/> false) is where the sweep measures progress from; a continue keeps it.
    /// </summary>
    public void _spawnCharacter(Vector3 position, bool resume)
    {
        if (characterPrefab == null)
        {
            Log.Error("The chapter board has no player character template.");
            return;
        }
        activeCharacter = PlayerSpawn.Create(characterPrefab, patternParentContainer?.Transform, initialCharacterRotation, movementStyle, position);
        if (!resume) initialCharacterZPosition = position.Z;
        else view?.Track(activeCharacter.Transform);
        RunState.current.Face(flipHorizontalInput, flipVerticalInput);
    }

    /// <summary>
    /// Takes the whole board away: the player first (so that it does not go to the pool with the cell it
    /// stands on), every bullet back to the pool, then every piece with what it borrowed (enemies
    /// destroyed, cells freed, tile models back to the pool), and whatever else the container holds.
    /// </summary>
    public void ClearBoard()
    {
        if (activeCharacter != null && activeCharacter.Exists())
        {
            activeCharacter.Get<QuorCharacterController>()?.ReleaseCells();
            activeCharacter.Transform.SetParent(null, true);
            SceneObject.Destroy(activeCharacter);
        }
        activeCharacter = null;
        board.ReleaseBullets();
        board.Clear();
        if (patternParentContainer == null) return;
        var children = patternParentContainer.Transform.Children;
        for (int i = 0; i < children.Count; i++) SceneObject.Destroy(children[i].SceneObject);
    }
}
