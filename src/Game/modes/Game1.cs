using System.Collections;
using System.Globalization;
using System.Numerics;
using Quor;
using Quor.Platform;

/// <summary>
/// The endless run: patterns are laid end to end ahead of the character along −z while a camera target
/// advances on its own; the score is the distance in whole cells, shown in metres. Far from the origin
/// the whole world moves back, and patterns that scrolled off the screen are removed.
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
    public SceneObject? patternParentContainer;
    [RuntimeOnly] public bool spawnStartPattern = true;
    [RuntimeOnly] public bool spawnCharacter = true;
    [RuntimeOnly] public float newPatternStartZ;
    [RuntimeOnly] public int patternIndex;
    public float patternSpawnDistance = 80f;
    public float newSpawnDistance = 30f;
    [RuntimeOnly] public float characterInitialPosition;
    public Label? scoreText;
    [RuntimeOnly] public int score;
    [RuntimeOnly] public bool gameStarted;
    public Label? currentScoreText, bestScoreText;
    public Label? InvincibleText;
    public int invincible_10 = 10;
    [RuntimeOnly] public int numberOfPatternsAdded;
    public int numberOfEasyPatterns = 60;
    public int numberOfMediumPatterns = 100;
    public SoundClip? pickup1, pickup2;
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
    /// <summary>The window size the view was last framed for.</summary>
    private int framedWidth, framedHeight;
    /// <summary>What ended the run, for the menu that follows.</summary>
    private HarmKind lostTo;

    private readonly PlacedPatterns board = new();
    private readonly IReadOnlyList<float> edges;

    public Game1()
    {
        // Each piece's off-screen test point lies one cell beyond its near edge.
        edges = board.Select(static p => -(PatternSettings.tiledSize * (p.Pattern.gridZ * 0.5f + 1f)));
    }

    /// <summary>The pieces on the board, oldest first.</summary>
    public IReadOnlyList<SceneObject> onScreenPatterns => board.Instances;

    /// <summary>Per piece: the z offset of the point whose leaving the view takes the piece off the board.</summary>
    public IReadOnlyList<float> onScreenPatternEdges => edges;

    /// <summary>Per piece: its far-edge mask.</summary>
    public IReadOnlyList<int> onScreenPatternEntrances => board.TopEntrances;

    protected override void OnStart()
    {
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
        StartSequence(SpawnPattern());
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

    private float CharacterZ => activeCharacter != null && activeCharacter.Exists() ? activeCharacter.Transform.Position.Z : 0f;

    /// <summary>Whether a spawning pass would place a pattern now.</summary>
    private bool NeedsPattern() =>
        spawnStartPattern ||
        (activeCharacter != null && activeCharacter.Exists() &&
         CharacterZ - newPatternStartZ * PatternSettings.tiledSize < patternSpawnDistance);

    private IEnumerator SpawnPattern()
    {
        while (NeedsPattern())
        {
            patternIndex++;
            numberOfPatternsAdded++;
            var template = NextTemplate();
            if (template == null || patternParentContainer == null)
            {
                Log.Error("The endless run has no pattern to lay next; the board ends here.");
                yield break;
            }

            var instance = board.Lay(template, patternParentContainer.Transform, ref newPatternStartZ);
            if (spawnCharacter)
            {
                var mark = instance.Transform.FindDescendant("Start_Symbol");
                if (mark == null) Log.Error($"The start pattern \"{instance.Name}\" has no \"Start_Symbol\".");
                else _spawnCharacterX(mark.Position + new Vector3(0, PatternSettings.playerYOffset, 0));
            }
            yield return null;
        }
    }

    /// <summary>The start piece first, a connector every fifth piece, otherwise the tier of the run so far.</summary>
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
        return numberOfPatternsAdded <= numberOfEasyPatterns ? library.GetEasyPattern(mask)
            : numberOfPatternsAdded <= numberOfEasyPatterns + numberOfMediumPatterns ? library.GetMediumPattern(mask)
            : library.GetHardPattern(mask);
    }

    private void _spawnCharacterX(Vector3 position)
    {
        if (characterPrefab == null) return;
        activeCharacter = PlayerSpawn.Create(characterPrefab, patternParentContainer?.Transform, initialCharacterRotation, movementStyle, position);
        activeController = activeCharacter.Get<QuorCharacterController>();
        var player = activeCharacter.Get<QuorPlayerController>();
        if (player != null) player.tapToMove = false;
        characterInitialPosition = position.Z;
        if (cameraTarget != null)
        {
            // The view follows the character along the board but stays centred across it, so that every lane stays framed.
            float middle = patternParentContainer != null ? patternParentContainer.Transform.Position.X : 0f;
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
        QuorInputControl.flipHorizontalInput = flipHorizontalInput;
        QuorInputControl.flipVerticalInput = flipVerticalInput;
        spawnCharacter = false;
    }

    private bool Running => gameStarted && !Left && GameManager.instance is { gameOver: false };

    protected override void OnFrame()
    {
        if (Screen.Width != framedWidth || Screen.Height != framedHeight) FrameView();
    }

    /// <summary>
    /// Slides the follow camera's offset along the board so that the camera target, where the character
    /// starts, stands <see cref="startViewportX"/> across the view at the window's shape: a narrow view
    /// would otherwise start the character next to the trailing edge.
    /// </summary>
    private void FrameView()
    {
        framedWidth = Screen.Width;
        framedHeight = Screen.Height;
        var camera = Camera.Main;
        var follow = camera?.Get<SmoothFollowCamera2D>();
        if (camera == null || follow == null || cameraTarget == null) return;
        // Seen from where the camera will stand once it has caught up with the target.
        var target = cameraTarget.Transform.Position;
        var eye = camera.Transform.Position;
        var point = target + new Vector3(eye.X - target.X - follow.targetOffset.X, 0f, eye.Z - target.Z - follow.targetOffset.Z);
        // How far off the wanted place the point is, times its depth, changes linearly as the camera moves
        // along z: two looks give the move.
        float now = Miss(camera, point), moved = Miss(camera, point - Vector3.UnitZ);
        if (MathF.Abs(now - moved) < 1e-6f) return;
        float shift = now / (now - moved);
        follow.targetOffset += new Vector3(0f, 0f, shift);
        camera.Transform.Position = eye + new Vector3(0f, 0f, shift);
    }

    private float Miss(Camera camera, Vector3 point)
    {
        var seen = camera.WorldToViewport(point);
        return (seen.X - startViewportX) * seen.Z;
    }

    protected override void OnPhysicsStep()
    {
        if (!Running || activeCharacter == null || !activeCharacter.Exists()) return;
        var camera = Camera.Main;
        float size = PatternSettings.tiledSize;

        // Removal scan: at most one pattern that has left the view, oldest first.
        for (int i = 0; i < board.Count && camera != null; i++)
        {
            var probe = board[i].Instance.Transform.Position + new Vector3(-(size * (PatternSettings.gridX * 0.5f + 1)), 0, edges[i]);
            if (camera.WorldToViewport(probe).X <= 1f) continue;
            board.RemoveAt(i);
            break;
        }

        // Far from the origin, move the world back so that positions keep their precision.
        float z = CharacterZ;
        if (z < -2000f)
        {
            float s = -z;
            var shift = new Vector3(0, 0, s);
            if (camera != null) camera.Transform.Position += shift;
            // A character standing on (or stepping inside) a pattern moves with it.
            bool carried = board.Holds(activeCharacter.Transform);
            for (int i = 0; i < board.Count; i++) board[i].Instance.Transform.Position += shift;
            if (cameraTarget != null) cameraTarget.Transform.Position += shift;
            if (!carried) activeCharacter.Transform.Position += shift;
            newPatternStartZ += s / size;
            characterInitialPosition += s;
            return;
        }

        // The trigger compares the world z with the running position in cells, as the board has always done;
        // a sequence that would place nothing is not started at all.
        if (z - newPatternStartZ < newSpawnDistance && NeedsPattern()) StartSequence(SpawnPattern());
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

    private void GameOver()
    {
        if (edgeWarning != null) edgeWarning.level = 0f;
        PresentGameOver(currentScoreText, Config.Format("得分: {0}", score), bestScoreText, lostTo);
    }

    protected override int RunResult => gameStarted ? score : 0;
    protected override string HighScoreKey => relaxed ? SaveKeys.Game1RelaxedHighscore : SaveKeys.Game1Highscore;
    protected override shopGlod.Board Leaderboard => relaxed ? shopGlod.Board.Relaxed : shopGlod.Board.Endless;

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

    public void RestartGame()
    {
        GameManager.instance?.NewRun();
        PlayButtonClip();
        if (activeCharacter != null && activeCharacter.Exists()) SceneObject.Destroy(activeCharacter);
        board.Clear();
        Scenes.Load("Game1");
    }

    // ---- pickups -----------------------------------------------------------------------------

    public void PickedUpCoin(Vector3 position) => Pay(coinScore, position, pickup1);
    public void SmashedPot(Vector3 position) => Pay(potScore, position, pickup2);

    // ---- items and the invincible character's countdown ----------------------------------------

    private void ItemSetUp()
    {
        if (ItemSpell.SetUpPerks(InvincibleText, invincible_10, InvincibleStartText)) InvokeRepeating(nameof(mm), 1f, 1f);
        ItemSpell.Invincibility.ShowStock(Invincible_button_numText, Invincible_button_TimeText);
        ItemSpell.SpeedUp.ShowStock(SpeedUP_button_numText, SpeedUP_button_TimeText);
    }

    public override int ShieldSecondsLeft => Math.Max(base.ShieldSecondsLeft, IsInvoking(nameof(mm)) ? invincible_10 + 1 : 0);

    private void mm()
    {
        if (ItemSpell.TickInvincibleStart(InvincibleText, ref invincible_10, InvincibleStartText, hideWhenOver: true)) CancelInvoke(nameof(mm));
    }

    public void addSpeedUp()
    {
        if (ItemSpell.SpeedUp.Begin(SpeedUP_button_numText, SpeedUP_button_TimeText, ref spped_num_10))
            InvokeRepeating(nameof(SS), 1f, 1f);
    }

    private void SS()
    {
        if (ItemSpell.SpeedUp.Tick(SpeedUP_button_TimeText, ref spped_num_10)) CancelInvoke(nameof(SS));
    }
}
