using System.Globalization;
using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>
/// Builds the board of one chapter level: a Start piece, middle pieces chosen by the level number and
/// one End piece, laid along −z until the board is long enough (<see cref="NumberedBoard"/>). It puts
/// the player on the start mark, fits the main camera to the board and, when the board is wider than
/// the screen, sweeps the camera along it as the player advances. The chapter scene is loaded afresh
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

    /// <summary>How quickly the camera sweep catches up with the player's progress, per second.</summary>
    private const float SweepRate = 0.75f;

    public SceneObject? characterPrefab;
    public QuorCharacterController.MovementStyle movementStyle = QuorCharacterController.MovementStyle.DISCRETE_WALK;
    [RuntimeOnly] public SceneObject? activeCharacter;
    public Vector3 initialCharacterRotation;
    public bool flipVerticalInput;
    public bool flipHorizontalInput;
    public SceneObject? patternParentContainer;
    public int minBoardLength = 13;
    public int easyDifficultyIndex = 5;
    public int mediumDifficultyIndex = 10;
    public int levelIntervalTillBoss = 5;

    private readonly PlacedPatterns board = new();
    private readonly List<LevelTiles> levelTiles = new();

    /// <summary>The running position, in cells, of the far edge of the board built so far (it falls as pieces are added).</summary>
    [RuntimeOnly] public float newPatternStartZ;

    /// <summary>Where the camera stands at the start of the board and at its far end; the sweep runs between them.</summary>
    [RuntimeOnly] public Vector3 cameraXMaxPosition, cameraXMinPosition;
    [RuntimeOnly] public float initialCharacterZPosition;

    /// <summary>The board does not fit the screen: the camera sweeps along it.</summary>
    [RuntimeOnly] public bool boardOverflow;

    /// <summary>The sweep's smoothed progress, 0 at the start mark and 1 at the board's far end.</summary>
    [RuntimeOnly] public float oldt;

    private Transform? sweptCamera;
    private bool startMarkMissing;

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
        var tiers = new NumberedBoard.Tiers(easyDifficultyIndex, mediumDifficultyIndex, levelIntervalTillBoss);
        var missing = NumberedBoard.Lay(library, level, minBoardLength, tiers, Lay, () => board.LastTopEntrances);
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
        var t = camera.Transform;
        float size = PatternSettings.tiledSize;
        t.Position += new Vector3(0f, 0f, newPatternStartZ * 0.5f * size);
        var middle = t.Position;
        cameraXMaxPosition = middle + new Vector3(0f, 0f, EndInView(camera, startEnd: true));
        cameraXMinPosition = middle + new Vector3(0f, 0f, EndInView(camera, startEnd: false));
        boardOverflow = cameraXMaxPosition.Z > cameraXMinPosition.Z;
        if (!boardOverflow) cameraXMaxPosition = cameraXMinPosition = Vector3.Lerp(cameraXMaxPosition, cameraXMinPosition, 0.5f);
        t.Position = cameraXMaxPosition;

        var top = Measure(camera).yMaxPosition;
        float yMax = camera.WorldToViewport(top + new Vector3(-3f * size, 0f, 0f)).Y;
        if (yMax > 1f)
        {
            boardOverflow = true;
            var e = camera.WorldToViewport(Vector3.UnitY) - camera.WorldToViewport(Vector3.Zero);
            float a = (yMax - 1f) / e.Y;
            cameraXMaxPosition += new Vector3(0f, a, 0f);
            cameraXMinPosition -= new Vector3(0f, a, 0f);
            // Where the sweep begins, so that the first frame already shows the start of the board.
            t.Position = cameraXMaxPosition;
        }
        sweptCamera = t;
    }

    /// <summary>
    /// How far along z the camera must move from where it stands for one end of the board, a cell beyond
    /// its last tile, to meet the screen's edge on that side (the start end the right edge, the far end
    /// the left). A few steps of Newton's method, measuring the board again from each new view: the view
    /// is not linear in depth, and which tile reaches furthest changes as the camera moves.
    /// </summary>
    private float EndInView(Camera camera, bool startEnd)
    {
        var t = camera.Transform;
        var from = t.Position;
        var beyond = new Vector3(0f, 0f, startEnd ? PatternSettings.tiledSize : -PatternSettings.tiledSize);
        float edge = startEnd ? 1f : 0f;
        float shift = 0f;
        for (int i = 0; i < 3; i++)
        {
            t.Position = from + new Vector3(0f, 0f, shift);
            var m = Measure(camera);
            var point = (startEnd ? m.xMaxPosition : m.xMinPosition) + beyond;
            float x = camera.WorldToViewport(point).X;
            // Moving the camera along z moves every point the other way in the view, by about this much per unit.
            float perUnit = camera.WorldToViewport(point + Vector3.UnitZ).X - x;
            if (MathF.Abs(perUnit) < 1e-6f) break;
            shift += (x - edge) / perUnit;
        }
        t.Position = from;
        return shift;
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
        RunState.current.Face(flipHorizontalInput, flipVerticalInput);
    }

    protected override void OnPhysicsStep()
    {
        if (!boardOverflow || sweptCamera == null || activeCharacter == null || !activeCharacter.Exists()) return;
        float progress = (activeCharacter.Transform.Position.Z - initialCharacterZPosition) / (newPatternStartZ * PatternSettings.tiledSize);
        oldt += (progress - oldt) * Math.Clamp(Time.Delta * SweepRate, 0f, 1f);
        sweptCamera.Position = Vector3.Lerp(cameraXMaxPosition, cameraXMinPosition, Math.Clamp(oldt, 0f, 1f));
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
