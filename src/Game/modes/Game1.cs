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
    public SceneObject? gameOverMenu;
    public SceneObject? pauseObject;
    public SceneObject? characterPrefab;
    public QuorCharacterController.MovementStyle movementStyle = QuorCharacterController.MovementStyle.CONTINUOS_WALK;
    [RuntimeOnly] public SceneObject? activeCharacter;
    public Vector3 initialCharacterRotation;
    public SceneObject? cameraTarget;
    public float cameraTargetSpeed = 4f;
    public SceneObject? patternParentContainer;
    [RuntimeOnly] public List<SceneObject> onScreenPatterns = new();
    [RuntimeOnly] public List<float> onScreenPatternEdges = new();
    [RuntimeOnly] public List<int> onScreenPatternEntrances = new();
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
    public Canvas? uiCanvas;
    public SceneObject? floatingTextPrefab;
    public Label? currentScoreText, bestScoreText;
    public Label? InvincibleText;
    public int invincible_10 = 10;
    [RuntimeOnly] public int numberOfPatternsAdded;
    public int numberOfEasyPatterns = 60;
    public int numberOfMediumPatterns = 100;
    public SoundClip? pickup1, pickup2;
    public SoundEmitter? myAudio;
    public float gameOverMenuDelay = 1f;
    public Label? Invincible_button_numText, SpeedUP_button_numText, Invincible_button_TimeText, SpeedUP_button_TimeText;
    public int invin_num_10 = 10;
    public int spped_num_10 = 10;

    /// <summary>Shown while the run waits for the start button (hidden by <see cref="StartGame"/>).</summary>
    public SceneObject? startObject;

    private readonly List<LevelTiles> tileScratch = new();
    private readonly List<GroundCollider> cellScratch = new();
    private readonly List<Bullet> bulletScratch = new();

    protected override void OnStart()
    {
        beforeStart();
        PatternLoader.instance?.LoadPatterns();
        StartSequence(SpawnPattern());
        ItemSetUp();
    }

    public void StartGame()
    {
        if (gameStarted) return;
        var controller = activeCharacter?.Get<QuorCharacterController>();
        if (controller != null) controller.activate = true;
        gameStarted = true;
        startObject?.SetActive(false);
        PlayButtonClip();
    }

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
            var library = PatternLoader.instance;
            SceneObject? template;
            if (spawnStartPattern)
            {
                template = library?.GetStartPattern();
                spawnStartPattern = false;
            }
            else if (patternIndex % 5 == 0) template = library?.GetConnectorPattern();
            else
            {
                int mask = onScreenPatternEntrances.Count > 0 ? onScreenPatternEntrances[^1] : -1;
                template = numberOfPatternsAdded <= numberOfEasyPatterns ? library?.GetEasyPattern(mask)
                    : numberOfPatternsAdded <= numberOfEasyPatterns + numberOfMediumPatterns ? library?.GetMediumPattern(mask)
                    : library?.GetHardPattern(mask);
            }
            if (template == null || patternParentContainer == null)
            {
                Log.Error("The endless run has no pattern to lay next; the board ends here.");
                yield break;
            }

            var instance = PatternPlacement.Place(template, patternParentContainer.Transform, ref newPatternStartZ);
            PatternPlacement.InitializeTiles(instance, tileScratch);
            var pattern = instance.Get<Pattern>()!;
            float half = pattern.gridZ * 0.5f;
            onScreenPatterns.Add(instance);
            onScreenPatternEdges.Add(-(PatternSettings.tiledSize * (half + 1)));
            onScreenPatternEntrances.Add(pattern.topEntrances);

            if (spawnCharacter)
            {
                var mark = instance.Transform.FindDescendant("Start_Symbol");
                if (mark == null) Log.Error($"The start pattern \"{instance.Name}\" has no \"Start_Symbol\".");
                else _spawnCharacterX(mark.Position + new Vector3(0, PatternSettings.playerYOffset, 0));
            }
            yield return null;
        }
    }

    private void _spawnCharacterX(Vector3 position)
    {
        if (characterPrefab == null) return;
        activeCharacter = Templates.Instantiate(characterPrefab, Vector3.Zero, Rotations.FromEuler(initialCharacterRotation));
        if (patternParentContainer != null) activeCharacter.Transform.SetParent(patternParentContainer.Transform, true);
        var controller = activeCharacter.Get<QuorCharacterController>();
        if (controller != null) controller.movementStyle = movementStyle;
        var player = activeCharacter.Get<QuorPlayerController>();
        if (player != null) player.tapToMove = false;
        activeCharacter.Transform.Position = position;
        characterInitialPosition = position.Z;
        if (cameraTarget != null)
        {
            cameraTarget.Transform.Position = activeCharacter.Transform.Position;
            var follow = Camera.Main?.Get<SmoothFollowCamera2D>();
            if (follow != null)
            {
                follow.target = cameraTarget;
                // A continue may put the character far from where the camera looks; it must not start out of view.
                follow.SnapToTarget();
            }
        }
        QuorInputControl.flipHorizontalInput = flipHorizontalInput;
        QuorInputControl.flipVerticalInput = flipVerticalInput;
        spawnCharacter = false;
    }

    private bool Running => gameStarted && GameManager.instance is { gameOver: false };

    protected override void OnPhysicsStep()
    {
        if (!Running || activeCharacter == null || !activeCharacter.Exists()) return;
        var camera = Camera.Main;
        float size = PatternSettings.tiledSize;

        // Removal scan: at most one pattern that has left the view, oldest first.
        for (int i = 0; i < onScreenPatterns.Count && camera != null; i++)
        {
            var pattern = onScreenPatterns[i];
            var probe = pattern.Transform.Position + new Vector3(-(size * (PatternSettings.gridX * 0.5f + 1)), 0, onScreenPatternEdges[i]);
            if (camera.WorldToViewport(probe).X <= 1f) continue;
            RemoveAt(i);
            break;
        }

        // Far from the origin, move the world back so that positions keep their precision.
        float z = CharacterZ;
        if (z < -2000f)
        {
            float s = -z;
            var shift = new Vector3(0, 0, s);
            if (camera != null) camera.Transform.Position += shift;
            foreach (var p in onScreenPatterns) p.Transform.Position += shift;
            if (cameraTarget != null) cameraTarget.Transform.Position += shift;
            // A character standing on (or stepping inside) a pattern has already moved with it.
            if (!onScreenPatterns.Exists(p => activeCharacter.Transform.IsChildOf(p.Transform)))
                activeCharacter.Transform.Position += shift;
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
            GameManager.instance!.GameOver();
            Invoke(nameof(GameOver), gameOverMenuDelay);
            return;
        }
        var camera = Camera.Main;
        var character = activeCharacter.Transform.Position;
        if (camera != null)
        {
            var v = camera.WorldToViewport(character + new Vector3(0, 0, -0.5f * PatternSettings.tiledSize));
            if (v.X > 1f || v.Y > 1f)
            {
                var controller = activeCharacter.Get<QuorCharacterController>();
                if (controller != null) controller.activate = false;
                GameOver();
            }
        }
        if (cameraTarget != null)
        {
            var t = cameraTarget.Transform;
            float dt = Time.Delta;
            t.Position += new Vector3(0, 0, -cameraTargetSpeed * dt);
            if (character.Z < t.Position.Z) t.Position += new Vector3(0, 0, -(t.Position.Z - character.Z) * dt);
        }
        int d = (int)MathF.Floor((characterInitialPosition - character.Z) / PatternSettings.tiledSize);
        if (d > score)
        {
            score = d;
            if (scoreText != null) scoreText.text = score.ToString(CultureInfo.InvariantCulture) + "米";
        }
    }

    private void RemoveAt(int i)
    {
        var pattern = onScreenPatterns[i];
        onScreenPatterns.RemoveAt(i);
        onScreenPatternEdges.RemoveAt(i);
        onScreenPatternEntrances.RemoveAt(i);
        // Bullets in flight over the pattern go back to the pool with it.
        bulletScratch.Clear();
        pattern.CollectInSubtree(bulletScratch);
        foreach (var bullet in bulletScratch) QuorObjectPool.instance?.ReleaseObject(bullet.SceneObject);
        bulletScratch.Clear();
        PatternPlacement.TearDown(pattern, tileScratch, cellScratch);
    }

    // ---- the end of a run and what follows ----------------------------------------------------

    private void GameOver()
    {
        ShowOverlay();
        if (currentScoreText != null) currentScoreText.text = "得分: " + score.ToString(CultureInfo.InvariantCulture);
        if (bestScoreText != null) bestScoreText.text = "最高: " + GetHighScore(SaveKeys.Game1Highscore, score).ToString(CultureInfo.InvariantCulture);
        if (gameOverMenu?.Get<UiRect>() is { } menu) Tween.UiX(menu, 0f, 0.5f).Ease(Ease.OutBack).Overshoot(2f);
        GameManager.instance?.GameOver();
        shopGlod.J_addNum(score);
    }

    public void Resume()
    {
        var manager = GameManager.instance;
        if (manager == null || !manager.ConsumeGold(resumeCostGold)) return;
        CancelInvoke(nameof(GameOver)); // a menu still on its way must not close the continued run
        PlayButtonClip();
        HideOverlay();
        if (gameOverMenu?.Get<UiRect>() is { } menu) Tween.UiX(menu, -2000f, 0.5f).Ease(Ease.OutBack).Overshoot(2f);
        // A character that fell out of view was only switched off; the continue replaces it, and the cells
        // it held must not stay taken.
        if (activeCharacter != null && activeCharacter.Exists())
        {
            activeCharacter.Get<QuorCharacterController>()?.ReleaseCells();
            SceneObject.Destroy(activeCharacter);
        }
        _spawnCharacterX(manager.lastPosition);
        var controller = activeCharacter?.Get<QuorCharacterController>();
        if (controller != null) controller.activate = true;
        manager.gameOver = false;
        afterResume();
    }

    public void RestartGame()
    {
        PlayButtonClip();
        if (activeCharacter != null && activeCharacter.Exists()) SceneObject.Destroy(activeCharacter);
        for (int i = onScreenPatterns.Count - 1; i >= 0; i--) RemoveAt(i);
        Scenes.Load("Game1");
    }

    public void Pause()
    {
        if (MathF.Abs(Time.Scale) < 1e-6f)
        {
            Time.Scale = 1f;
            pauseObject?.SetActive(false);
        }
        else
        {
            Time.Scale = 0f;
            pauseObject?.SetActive(true);
        }
    }

    // ---- pickups -----------------------------------------------------------------------------

    public void PickedUpCoin(Vector3 position) => Pay(coinScore, position, pickup1);
    public void SmashedPot(Vector3 position) => Pay(potScore, position, pickup2);

    private void Pay(int amount, Vector3 position, SoundClip? clip)
    {
        GameManager.instance?.AddGold(amount);
        CreateFloatingText(position, amount.ToString(CultureInfo.InvariantCulture));
        if (myAudio != null && myAudio.Exists())
        {
            myAudio.clip = clip;
            myAudio.Play();
        }
    }

    public void CreateFloatingText(Vector3 position, string text) => CreateFloatingText(floatingTextPrefab, uiCanvas, position, text);

    private void PlayButtonClip()
    {
        if (myAudio == null || !myAudio.Exists()) return;
        myAudio.clip = buttonClip;
        myAudio.Play();
    }

    // ---- items and the invincible character's countdown ----------------------------------------

    private void ItemSetUp()
    {
        if (CharacterManager.SelectedHas(CharacterSelector.CharacterType.INVINCIBLE_10))
        {
            SetEnabled(InvincibleText, true);
            SetText(InvincibleText, "无敌时间：" + invincible_10.ToString(CultureInfo.InvariantCulture) + " 秒");
            InvokeRepeating(nameof(mm), 1f, 1f);
            QuorCharacterController.isInvincible = true;
        }
        else
        {
            QuorCharacterController.isInvincible = false;
            QuorCharacterController.b_isSpeed = false;
            SetEnabled(InvincibleText, false);
        }
        SetText(Invincible_button_numText, Prefs.GetInt(SaveKeys.InvincibleItems, 0).ToString(CultureInfo.InvariantCulture));
        SetEnabled(Invincible_button_TimeText, false);
        SetText(SpeedUP_button_numText, Prefs.GetInt(SaveKeys.SpeedUpItems, 0).ToString(CultureInfo.InvariantCulture));
        SetEnabled(SpeedUP_button_TimeText, false);
    }

    private void mm()
    {
        if (invincible_10 <= 0)
        {
            invincible_10 = 0;
            QuorCharacterController.isInvincible = false;
            CancelInvoke(nameof(mm));
            SetEnabled(InvincibleText, false);
        }
        else
        {
            QuorCharacterController.isInvincible = true;
            invincible_10--;
        }
        SetText(InvincibleText, "无敌时间：" + invincible_10.ToString(CultureInfo.InvariantCulture) + " 秒");
    }

    public void addInvincible()
    {
        int stock = Prefs.GetInt(SaveKeys.InvincibleItems, 0);
        if (IsEnabled(Invincible_button_TimeText) || stock <= 0 || QuorCharacterController.isInvincible) return;
        Prefs.SetInt(SaveKeys.InvincibleItems, stock - 1);
        Prefs.Flush();
        SetText(Invincible_button_numText, (stock - 1).ToString(CultureInfo.InvariantCulture));
        invin_num_10 = 10;
        SetEnabled(Invincible_button_TimeText, true);
        SetText(Invincible_button_TimeText, "10");
        InvokeRepeating(nameof(II), 1f, 1f);
        QuorCharacterController.isInvincible = true;
    }

    private void II()
    {
        if (IsEnabled(Invincible_button_TimeText))
        {
            invin_num_10--;
            if (invin_num_10 <= 0)
            {
                invin_num_10 = 0;
                SetEnabled(Invincible_button_TimeText, false);
            }
        }
        else
        {
            QuorCharacterController.isInvincible = false;
            invin_num_10 = 10;
            Log.Error("QuorPlayerController.isInvincible " + QuorCharacterController.isInvincible);
            CancelInvoke(nameof(II));
        }
        SetText(Invincible_button_TimeText, invin_num_10.ToString(CultureInfo.InvariantCulture));
    }

    public void addSpeedUp()
    {
        int stock = Prefs.GetInt(SaveKeys.SpeedUpItems, 0);
        if (IsEnabled(SpeedUP_button_TimeText) || QuorCharacterController.b_isSpeed || stock <= 0) return;
        Prefs.SetInt(SaveKeys.SpeedUpItems, stock - 1);
        Prefs.Flush();
        SetText(SpeedUP_button_numText, (stock - 1).ToString(CultureInfo.InvariantCulture));
        QuorCharacterController.b_isSpeed = true;
        spped_num_10 = 10;
        SetText(SpeedUP_button_TimeText, "10");
        InvokeRepeating(nameof(SS), 1f, 1f);
        SetEnabled(SpeedUP_button_TimeText, true);
    }

    private void SS()
    {
        if (IsEnabled(SpeedUP_button_TimeText))
        {
            spped_num_10--;
            if (spped_num_10 <= 0)
            {
                spped_num_10 = 0;
                SetEnabled(SpeedUP_button_TimeText, false);
            }
        }
        else
        {
            spped_num_10 = 10;
            QuorCharacterController.b_isSpeed = false;
            CancelInvoke(nameof(SS));
        }
        SetText(SpeedUP_button_TimeText, spped_num_10.ToString(CultureInfo.InvariantCulture));
    }

    // A label's "enabled state" is its object being shown.
    private static bool IsEnabled(Label? label) => label != null && label.SceneObject.ActiveSelf;
    private static void SetEnabled(Label? label, bool on) => label?.SceneObject.SetActive(on);
    private static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }
}
