using System.Numerics;
using Quor.Levels;
using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// The endless run: its <see cref="BoardStream"/> lays the board ahead of the character along −z and
/// takes it off behind, while a camera target advances on its own; the score is the distance in whole
/// cells, shown in metres.
/// </summary>
public sealed class Game1 : Game
{
    public bool flipVerticalInput;
    public bool flipHorizontalInput;
    public SceneObject? characterPrefab;
    public QuorCharacterController.MovementStyle movementStyle = QuorCharacterController.MovementStyle.CONTINUOS_WALK;
    [RuntimeOnly] public SceneObject? activeCharacter;
    public Vector3 initialCharacterRotation;
    public SceneObject? cameraTarget;
    /// <summary>
    /// World units per second by which the camera target advances at the start of a run: slow enough to
    /// learn the first pieces (a step covers 5 units a second). It rises with the distance reached,
    /// to <see cref="cameraTargetTopSpeed"/> at <see cref="cameraTargetRampDistance"/> metres.
    /// </summary>
    public float cameraTargetSpeed = 1.5f;
    public float cameraTargetTopSpeed = 3f;
    public float cameraTargetRampDistance = 400f;
    /// <summary>
    /// The camera target's top speed at the relaxed pace, for players still learning the board; such a
    /// run's distance goes on a list of its own, beside the ordinary one.
    /// </summary>
    public float relaxedTopSpeed = 2f;
    /// <summary>Whether this run goes at the relaxed pace: the choice in force when the run began.</summary>
    [RuntimeOnly] public bool relaxed;
    /// <summary>Shown beside the distance while the run goes at the relaxed pace.</summary>
    public SceneObject? relaxedMark;
    /// <summary>The board laid ahead of the character and taken off behind it; it lays by <see cref="recipe"/>.</summary>
    public BoardStream? stream;
    /// <summary>How the endless board is laid: the stream is handed this very object as the run starts.</summary>
    public readonly StreamRecipe recipe = new();

    // The endless board's settings under the names the run has always given them; each one lives in the recipe.
    public SceneObject? patternParentContainer { get => recipe.patternParentContainer; set => recipe.patternParentContainer = value; }
    public float patternSpawnDistance { get => recipe.patternSpawnDistance; set => recipe.patternSpawnDistance = value; }
    public float newSpawnDistance { get => recipe.newSpawnDistance; set => recipe.newSpawnDistance = value; }
    public int numberOfEasyPatterns { get => recipe.numberOfEasyPatterns; set => recipe.numberOfEasyPatterns = value; }
    public int numberOfMediumPatterns { get => recipe.numberOfMediumPatterns; set => recipe.numberOfMediumPatterns = value; }
    [RuntimeOnly] public bool spawnCharacter = true;
    [RuntimeOnly] public float characterInitialPosition;
    public Label? scoreText;
    [RuntimeOnly] public int score;
    [RuntimeOnly] public bool gameStarted;
    public Label? currentScoreText, bestScoreText;
    public float gameOverMenuDelay = 1f;
    public Label? SpeedUP_button_numText, SpeedUP_button_TimeText;
    public int spped_num_10 = ItemSpell.Seconds;

    /// <summary>Shown while the run waits for the start button (hidden by <see cref="StartGame"/>).</summary>
    public SceneObject? startObject;
    /// <summary>The red glow of the trailing edge, deepening as the character nears it.</summary>
    public EdgeWarning? edgeWarning;
    /// <summary>Where in the view (viewport x) the glow begins; at 1 the character is lost.</summary>
    public float edgeWarningFrom = 0.8f;
    /// <summary>
    /// How far (world units) the character may run ahead of the camera target before the target keeps
    /// its pace: a fast character (the speed-up) must not leave the view at the leading edge.
    /// </summary>
    public float cameraTargetMaxLead = 6f;
    /// <summary>
    /// Where across the view (viewport x) the character stands when the run starts and after a continue,
    /// whatever the window's shape: a third in from the trailing edge, most of the view the way ahead.
    /// </summary>
    public float startViewportX = 2f / 3f;

    /// <summary>In the daily run: "Daily run · try N", under the gold; put away in the ordinary run.</summary>
    public Label? dailyText;
    /// <summary>The day (yyyymmdd) whose board this daily run lays; 0 in the ordinary endless run.</summary>
    [RuntimeOnly] public int dailyDay;

    private QuorCharacterController? activeController;
    /// <summary>After a continue the camera target waits for the player's first step, however long that takes.</summary>
    private bool targetWaits;
    /// <summary>What ended the run, for the menu that follows.</summary>
    private HarmKind lostTo;

    protected override void OnStart()
    {
        RunRecorder.Attach(this);
        relaxed = PlayerOptions.RelaxedPace;
        relaxedMark?.SetActive(relaxed);
        beforeStart();
        PatternLoader.instance?.LoadPatterns();
        if (GameManager.instance is { dailyRun: true })
        {
            // Only the board's own stream picks pieces, so the date alone decides every piece of the run.
            dailyDay = DailyRun.Today;
            PatternLoader.boardDraws.Seed(DailyRun.BoardSeed(dailyDay));
            ShowDailyAttempt(DailyRun.AttemptsOn(dailyDay) + 1);
        }
        dailyText.Show(dailyDay != 0);
        if (BoardCamera.Main is { } fit) fit.refit = FrameView;
        if (stream != null)
        {
            stream.recipe = recipe;
            stream.startLaid = OnStartLaid;
            stream.shifted = OnWorldMovedBack;
            stream.Begin();
        }
        else Log.Error("The endless run has no board stream; there is no board to play.");
        ItemSetUp();
    }

    public void StartGame()
    {
        if (gameStarted) return;
        var controller = activeCharacter?.Get<QuorCharacterController>();
        if (controller != null) controller.activate = true;
        gameStarted = true;
        if (dailyDay != 0) ShowDailyAttempt(DailyRun.CountAttempt(dailyDay));
        startObject?.SetActive(false);
        PlayButtonClip();
    }

    private void ShowDailyAttempt(int attempt) => dailyText.Set(Config.Format("今日挑战 · 第{0}次", attempt));

    // ---- the board -------------------------------------------------------------------------

    /// <summary>The pieces on the board, oldest first, and each one's far-edge mask.</summary>
    public IReadOnlyList<SceneObject> onScreenPatterns => stream?.Pieces ?? [];
    public IReadOnlyList<int> onScreenPatternEntrances => stream?.TopEntrances ?? [];
    public IReadOnlyList<float> onScreenPatternEdges => stream?.Edges ?? [];

    private Transform? Board => patternParentContainer?.Transform;

    private void OnStartLaid(Vector3 mark)
    {
        if (spawnCharacter) _spawnCharacterX(mark);
    }

    /// <summary>What the board does not hold moves back with the world: the camera target and where the run began.</summary>
    private void OnWorldMovedBack(float by)
    {
        if (cameraTarget != null) cameraTarget.Transform.Position += new Vector3(0, 0, by);
        characterInitialPosition += by;
    }

    private void _spawnCharacterX(Vector3 position)
    {
        if (characterPrefab == null) return;
        activeCharacter = PlayerSpawn.Create(characterPrefab, Board, initialCharacterRotation, movementStyle, position);
        if (stream != null) stream.hero = activeCharacter.Transform;
        activeController = activeCharacter.Get<QuorCharacterController>();
        var player = activeCharacter.Get<QuorPlayerController>();
        if (player != null) player.tapToMove = false;
        characterInitialPosition = position.Z;
        if (cameraTarget != null)
        {
            // The view follows the character along the board but stays centred across it, so that every lane stays framed.
            float middle = Board?.Position.X ?? 0f;
            cameraTarget.Transform.Position = new Vector3(middle, position.Y, position.Z);
            var follow = Camera.Main?.Get<SmoothFollowCamera2D>();
            if (follow != null)
            {
                follow.target = cameraTarget;
                // A continue may put the character far from where the camera looks; it must not start out of view.
                follow.SnapToTarget();
                FrameView();
            }
        }
        RunState.current.Face(flipHorizontalInput, flipVerticalInput);
        spawnCharacter = false;
    }

    private bool Running => gameStarted && !Left && GameManager.instance is { gameOver: false };

    /// <summary>
    /// Slides the follow camera's offset along the board so that the camera target, where the character
    /// starts, stands <see cref="startViewportX"/> across the view at the window's shape: a narrow view
    /// would otherwise start the character next to the trailing edge.
    /// </summary>
    private void FrameView()
    {
        var camera = Camera.Main;
        var follow = camera?.Get<SmoothFollowCamera2D>();
        var fit = BoardCamera.Main;
        if (camera == null || follow == null || fit == null || cameraTarget == null) return;
        fit.Fitted();
        // Seen from where the camera will stand once it has caught up with the target.
        var target = cameraTarget.Transform.Position;
        var eye = camera.Transform.Position;
        var point = target + new Vector3(eye.X - target.X - follow.targetOffset.X, 0f, eye.Z - target.Z - follow.targetOffset.Z);
        float shift = fit.Shift(point, Vector3.UnitZ, alongX: true, startViewportX);
        follow.targetOffset += new Vector3(0f, 0f, shift);
        camera.Transform.Position = eye + new Vector3(0f, 0f, shift);
    }

    protected override void OnPhysicsStep()
    {
        if (Running) stream?.Advance();
    }

    protected override void OnAfterFrame()
    {
        if (!Running) return;
        if (activeCharacter == null || !activeCharacter.Exists())
        {
            lostTo = CauseOf(activeController);
            GameManager.instance!.GameOver();
            Invoke(nameof(GameOver), gameOverMenuDelay);
            return;
        }
        var camera = Camera.Main;
        var character = activeCharacter.Transform.Position;
        if (camera != null)
        {
            // Out of view is out of the run, whichever edge the character left by: no one plays on unseen.
            var v = camera.WorldToViewport(character + new Vector3(0, 0, -0.5f * PatternSettings.tiledSize));
            if (edgeWarning != null) edgeWarning.level = (v.X - edgeWarningFrom) / (1f - edgeWarningFrom);
            if (v.X > 1f || v.Y > 1f || v.X < 0f || v.Y < 0f)
            {
                if (activeController != null) activeController.activate = false;
                lostTo = CauseOf(activeController) == HarmKind.Fall ? HarmKind.Fall : HarmKind.FellBehind;
                GameOver();
            }
        }
        if (targetWaits && (activeController == null || !activeController.WaitsForFirstStep)) targetWaits = false;
        if (cameraTarget != null && !targetWaits)
        {
            var t = cameraTarget.Transform;
            float dt = Time.Delta;
            t.Position += new Vector3(0, 0, -CameraTargetSpeedNow * dt);
            if (character.Z < t.Position.Z) t.Position += new Vector3(0, 0, -(t.Position.Z - character.Z) * dt);
            // A character running far ahead takes the target with it.
            if (t.Position.Z - character.Z > cameraTargetMaxLead)
                t.Position = new Vector3(t.Position.X, t.Position.Y, character.Z + cameraTargetMaxLead);
        }
        // A position gone wrong (not a number, out of all reach) is no distance run.
        float run = MathF.Floor((characterInitialPosition - character.Z) / PatternSettings.tiledSize);
        if (run > score && run <= MaxResult)
        {
            score = (int)run;
            scoreText?.ShowNumber(Config.PatternOf("{0}米"), score);
        }
    }

    /// <summary>The camera target's speed at the distance reached so far (a continue does not bring back the slow start).</summary>
    public float CameraTargetSpeedNow
    {
        get
        {
            float top = relaxed ? Math.Min(cameraTargetTopSpeed, relaxedTopSpeed) : cameraTargetTopSpeed;
            float start = Math.Min(cameraTargetSpeed, top);
            return start + (top - start) * (cameraTargetRampDistance > 0f ? Math.Clamp(score / cameraTargetRampDistance, 0f, 1f) : 1f);
        }
    }

    // ---- the end of a run and what follows ----------------------------------------------------

    [Delayed]
    private void GameOver()
    {
        if (edgeWarning != null) edgeWarning.level = 0f;
        PresentGameOver(currentScoreText, Config.Format("得分: {0}", score), bestScoreText, lostTo);
    }

    protected override int RunResult => gameStarted ? score : 0;
    protected override string HighScoreKey => relaxed ? SaveKeys.Game1RelaxedHighscore : SaveKeys.Game1Highscore;
    protected override PlayerSave.Board Leaderboard => relaxed ? PlayerSave.Board.Relaxed : PlayerSave.Board.Endless;

    // The daily run keeps its results apart: the day's best and the list of the last days.
    protected override int BestResult => dailyDay != 0 ? DailyRun.BestOn(dailyDay) : base.BestResult;
    protected override string BestTextPattern => dailyDay != 0 ? "今日最高: {0}" : base.BestTextPattern;

    protected override void StoreResult(int result, int replacing)
    {
        if (dailyDay != 0) DailyRun.Enter(dailyDay, result);
        else base.StoreResult(result, replacing);
    }

    /// <summary>
    /// The continued character stands on the last safe cell the lost one stood on (or the nearest safe
    /// cell ahead of it), and the camera target comes back to it, so that it starts well inside the view.
    /// </summary>
    protected override SceneObject? SpawnForContinue(Vector3 lastPosition)
    {
        CancelInvoke(nameof(GameOver)); // a menu still on its way must not close the continued run
        // A character that fell out of view was only switched off; the continue replaces it, and the cells
        // it held must not stay taken.
        var lostAt = lastPosition;
        if (activeCharacter != null && activeCharacter.Exists())
        {
            lostAt = activeCharacter.Transform.Position;
            activeController?.ReleaseCells();
            activeCharacter.SetActive(false);
            SceneObject.Destroy(activeCharacter);
        }
        _spawnCharacterX(ContinuePosition(lostAt, -Vector3.UnitZ));
        return activeCharacter;
    }

    /// <summary>Nobody is swept away before they can react: the view waits for the continued character.</summary>
    protected override void OnContinued() => targetWaits = true;

    protected override void Restart()
    {
        if (activeCharacter != null && activeCharacter.Exists()) SceneObject.Destroy(activeCharacter);
        stream?.Clear();
        Scenes.Load("Game1");
    }

    // ---- items and the invincible character's countdown ----------------------------------------

    private void ItemSetUp()
    {
        if (SetUpPerks()) BeginInvincibleStart();
        ItemSpell.SpeedUp.ShowStock(SpeedUP_button_numText, SpeedUP_button_TimeText);
    }

    /// <summary>The endless screen puts the countdown away once the start's invincibility is over.</summary>
    protected override bool InvincibleLabelGoesWhenOver => true;

    public void addSpeedUp()
    {
        if (ItemSpell.SpeedUp.Begin(SpeedUP_button_numText, SpeedUP_button_TimeText, ref spped_num_10))
            InvokeRepeating(nameof(SS), 1f, 1f);
    }

    [Delayed]
    private void SS()
    {
        if (ItemSpell.SpeedUp.Tick(SpeedUP_button_TimeText, ref spped_num_10)) CancelInvoke(nameof(SS));
    }
}
