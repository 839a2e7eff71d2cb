using System.Numerics;
using Quor.Levels;
using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// The climb: numbered floors, each one board fitted to the screen that ends at a goal; reaching it
/// slides the next floor in (see the floor half of this class). The hero has three lives shown as
/// hearts (five for the INCREASE_LIFE character), and the result is the floor reached. The mode opens
/// on a title that drops in while the pieces load and flies out when the climb begins.
/// </summary>
public sealed partial class Game3 : Game
{
    public ScreenFader? screenFader;
    public SceneObject? gameTitle;
    public SceneObject? settingsButton;
    public Label? textBestFloorMainMenu;
    public SceneObject? textFloor;
    public SceneObject? hearts;
    /// <summary>The lit hearts, one per life: slot i stands for the (i+1)-th life.</summary>
    public Image?[] individualHearts = new Image?[HeartSlots];
    /// <summary>The empty heart behind each lit one; only slots 3 and 4 are ever hidden.</summary>
    public Image?[] individualHeartsYY = new Image?[HeartSlots];
    public SceneObject? tapToStartButton;
    public SceneObject? gameSettingsMenu;
    /// <summary>"Clear the best floor?", asked over the settings menu before the best floor is cleared.</summary>
    public SceneObject? resetQuestion;
    public Label? textCurrentFloor, textBestFloor;
    public SceneObject? characterPrefab;
    public QuorCharacterController.MovementStyle movementStyle = QuorCharacterController.MovementStyle.CONTINUOS_WALK;
    public int playerLives = 3;
    /// <summary>The floors' pieces are turned half a turn, so steps are negated to keep world directions.</summary>
    public bool flipVerticalInput = true;
    public bool flipHorizontalInput = true;
    [RuntimeOnly] public SceneObject? activeCharacter;
    public Vector3 initialCharacterRotation;
    [RuntimeOnly] public bool patternsLoaded;
    /// <summary>
    /// The least time the title shows once the player has started (its start button cuts it short). The
    /// climb never begins by itself: the title, with its settings, waits for the start.
    /// </summary>
    public float minGameTitleDisplayTime = 5f;
    public int InVinCible_10Time = 10;
    public Label? invincibleText;
    public Label? floorText;
    /// <summary>Beside the hearts: what has just broken them all at once (a fall ends the climb, whatever the lives).</summary>
    public Label? heartsCauseText;
    [RuntimeOnly] public int floor = 1;
    public SoundClip? coinPickupAudioClip, potSmashAudioClip;
    /// <summary>Shows where the pieces are loaded from, for a title that never gives way.</summary>
    public Label? debugText;

    private const int HeartSlots = 5;
    private const int IncreasedLives = 5;

    // The title's vertical positions: at rest, a little raised, and gone above the screen.
    private const float TitleRestY = 0f, TitleRaisedY = 250f, TitleGoneY = 500f;
    // The elastic swing of the title, in canvas units; the tween takes it relative to the distance moved.
    private const float TitleSwing = 20f, TitlePeriod = 0.625f;

    /// <summary>The settings menu is open: the title waits for it to close.</summary>
    private bool settingsOpen;
    /// <summary>The player pressed the title's start: the first floor comes as soon as the pieces are ready.</summary>
    private bool startPressed;
    /// <summary>The INVINCIBLE_10 character's seconds are counted from the first step of play, not on the title.</summary>
    private bool invincibleStartWaiting;
    /// <summary>The climb has begun: from now on leaving records the floor reached.</summary>
    private bool climbing;

    protected override void OnStart()
    {
        beforeStart();
        SystemInfo.CollectMemory();
        MoveTitle(TitleRestY, 2f, Ease.OutElastic);
        PatternLoader.instance?.LoadPatterns();
        SetUpCameraStart();
        floorText.Set(FloorLabel(floor));
        textBestFloorMainMenu.Set(BestFloorLine(Prefs.GetInt(SaveKeys.Game3Highscore, 0)));
        RunState.current.Face(flipHorizontalInput, flipVerticalInput);
        debugText.Set(PatternSettings.patternPath ?? "");
        SetUpHearts();
        invincibleStartWaiting = SetUpPerks();
        // The arrows, the item and the pause belong to play; the title has its own start and settings.
        hud?.SetActive(false);
    }

    protected override void OnFrame()
    {
        // The title shows at least its time, until the player starts and the pieces are ready (and the settings are closed).
        if (minGameTitleDisplayTime >= 0f)
        {
            minGameTitleDisplayTime -= Time.Delta;
            return;
        }
        if (patternsLoaded || !startPressed || settingsOpen || PatternLoader.instance is not { patternsLoaded: true } ||
            PatternSettings.patternPath is not { Length: > 0 }) return;
        patternsLoaded = true;
        ShowGameMenu();
    }

    private void ShowGameMenu()
    {
        SpawnIntroductoryPattern();
        SetupCamera();
        MoveTitle(TitleRaisedY, 0.65f, Ease.InBack, delay: 0.125f);
        HideOverlay();
        StartGame();
        if (invincibleStartWaiting) BeginInvincibleStart();
        invincibleStartWaiting = false;
    }

    /// <summary>
    /// The climb begins: the title flies out, the hero may move, and the play screen's floor label and
    /// hearts replace the title screen's controls. Pressed on the title, it ends the title's wait: the
    /// first floor comes as soon as the pieces are ready.
    /// </summary>
    public void StartGame()
    {
        climbing = true;
        // The floor label and the hearts take the top of the screen once the title has flown past it.
        if (MoveTitle(TitleGoneY, 0.5f, Ease.InElastic) is { } flyOut) flyOut.OnComplete(ShowPlayHeader);
        else ShowPlayHeader();
        var controller = activeCharacter != null && activeCharacter.Exists() ? activeCharacter.Get<QuorCharacterController>() : null;
        if (controller != null) controller.activate = true;
        startPressed = true;
        if (!patternsLoaded) minGameTitleDisplayTime = MathF.Min(minGameTitleDisplayTime, 0f);
        tapToStartButton?.SetActive(false);
        settingsButton?.SetActive(false);
        textBestFloorMainMenu?.SceneObject.SetActive(false);
        hud?.SetActive(true);
    }

    private void ShowPlayHeader()
    {
        textFloor?.SetActive(true);
        hearts?.SetActive(true);
    }

    private Tween? MoveTitle(float y, float duration, Ease ease, float delay = 0f)
    {
        if (gameTitle?.Get<UiRect>() is not { } rect || !gameTitle.ActiveInHierarchy) return null;
        var tween = Tween.UiY(rect, y, duration).Ease(ease).Delay(delay);
        if (ease == Ease.InBack) tween.Overshoot(2f);
        else tween.Elastic(MathF.Max(1f, TitleSwing / MathF.Max(1f, MathF.Abs(y - rect.anchoredPosition.Y))), TitlePeriod);
        return tween;
    }

    /// <summary>"第n层" — written "第 n层" once a floor has been exchanged for the next.</summary>
    private static string FloorLabel(int number, bool exchanged = false) => Config.Format(exchanged ? "第 {0}层" : "第{0}层", number);

    // ---- the hero and its hearts ------------------------------------------------------------------

    /// <summary>Creates the hero on the current floor with the mode's lives; a new floor's hero sets the progress origin.</summary>
    private void _spawnCharacter(Vector3 position, bool resume)
    {
        if (characterPrefab == null) return;
        activeCharacter = PlayerSpawn.Create(characterPrefab, CurrentContainer?.Transform, initialCharacterRotation, movementStyle, position);
        if (!resume) initialCharacterZPosition = activeCharacter.Transform.Position.Z;
        else View?.Track(activeCharacter.Transform);
        var controller = activeCharacter.Get<QuorCharacterController>();
        if (controller != null) controller.lives = playerLives;
        if (GameManager.instance is { } manager) manager.lastPosition = position;
    }

    private static bool HasMoreLives => PlayerSave.SelectedHas(RosterEntry.CharacterType.INCREASE_LIFE);

    /// <summary>Three hearts, or five and five lives for the INCREASE_LIFE character.</summary>
    private void SetUpHearts()
    {
        if (HasMoreLives)
        {
            playerLives = IncreasedLives;
            return;
        }
        for (int slot = 3; slot < HeartSlots; slot++)
        {
            ShowHeart(individualHeartsYY, slot, false);
            ShowHeart(individualHearts, slot, false);
        }
    }

    // The INVINCIBLE_10 character counts its seconds once the climb begins, on a label of the climb's own.
    protected override Label? InvincibleStartLabel => invincibleText;
    protected override ref int InvincibleStartSeconds => ref InVinCible_10Time;
    protected override string InvincibleStartText => "无敌时间：{0}秒";

    private static void ShowHeart(Image?[] row, int slot, bool on)
    {
        var heart = slot < row.Length ? row[slot] : null;
        if (heart != null && heart.Exists()) heart.SceneObject.SetActive(on);
    }

    /// <summary>A hit with <paramref name="currentLives"/> left puts out the heart of the life just lost.</summary>
    public void PlayerLifeLost(int currentLives)
    {
        if (currentLives is < 1 or > 4) return;
        ShowHeart(individualHearts, currentLives, false);
        AudioManager.PlayEffect("SoundFXs/heart");
    }

    /// <summary>
    /// The hero has stepped into the void, and a fall ends the climb whatever the lives: every heart
    /// left breaks now, together, with the cause beside them, rather than staying lit until the fall ends.
    /// </summary>
    public void PlayerFalling()
    {
        int slots = HasMoreLives ? HeartSlots : 3;
        for (int slot = 0; slot < slots; slot++) ShowHeart(individualHearts, slot, false);
        AudioManager.PlayEffect("SoundFXs/heart");
        heartsCauseText.Set(CauseText(HarmKind.Fall));
        heartsCauseText?.SceneObject.SetActive(true);
    }

    /// <summary>The last life is gone: the last hearts go out and the game-over menu shows the floor reached.</summary>
    public void PlayerDead()
    {
        int slots = HasMoreLives ? HeartSlots : 3;
        for (int slot = 0; slot < slots; slot++) ShowHeart(individualHearts, slot, false);
        PresentGameOver(textCurrentFloor, FloorLabel(floor), textBestFloor, CauseOf(activeCharacter?.Get<QuorCharacterController>()));
    }

    /// <summary>The floor reached, once the climb has begun (the title is no floor).</summary>
    protected override int RunResult => climbing ? floor : 0;
    protected override string HighScoreKey => SaveKeys.Game3Highscore;
    protected override PlayerSave.Board Leaderboard => PlayerSave.Board.Floors;

    protected override SceneObject? SpawnForContinue(Vector3 lastPosition)
    {
        // The climb's floors run towards +z.
        _spawnCharacter(ContinuePosition(lastPosition, Vector3.UnitZ), true);
        return activeCharacter;
    }

    /// <summary>A continue lights every heart of the character again.</summary>
    protected override void OnContinued()
    {
        for (int slot = 0; slot < HeartSlots; slot++) ShowHeart(individualHearts, slot, true);
        SetUpHearts();
        heartsCauseText?.SceneObject.SetActive(false);
    }

    protected override void Restart()
    {
        if (screenFader != null && screenFader.Exists()) screenFader.EndScene("Game3");
        else Scenes.Load("Game3");
    }

    // ---- the title screen's settings ----------------------------------------------------------------

    public void ShowSettings()
    {
        settingsOpen = true;
        gameSettingsMenu?.SetActive(true);
        SlideMenu(gameSettingsMenu, true);
        ShowOverlay();
        gameTitle?.SetActive(false);
        tapToStartButton?.SetActive(false);
        settingsButton?.SetActive(false); // it would peek out beside the menu
    }

    /// <summary>Closes the settings (the volume chosen is kept); the menu is put away once off screen, so that its keys rest.</summary>
    public void HideSettings()
    {
        settingsOpen = false;
        var menu = gameSettingsMenu;
        SlideMenu(menu, false)?.OnComplete(() =>
        {
            if (menu != null && menu.Exists() && !settingsOpen) menu.SetActive(false);
        });
        HideOverlay();
        gameTitle?.SetActive(true);
        tapToStartButton?.SetActive(true);
        settingsButton?.SetActive(true);
        Prefs.SetFloat(SaveKeys.Music, Audio.MasterVolume);
        Prefs.Flush();
    }

    public void SetGameVolume(float currentVolume) => Audio.MasterVolume = currentVolume;

    /// <summary>The settings' clear button: a best floor is not thrown away without a question.</summary>
    public void AskResetHighscore() => resetQuestion?.SetActive(true);

    /// <summary>The question's no: the best floor stays.</summary>
    public void KeepHighscore() => resetQuestion?.SetActive(false);

    /// <summary>The question's yes: the best floor is cleared.</summary>
    public void ResetHighscore()
    {
        resetQuestion?.SetActive(false);
        // Kept in memory until the next flush (the game flushes on leaving, too).
        Prefs.SetInt(SaveKeys.Game3Highscore, 0);
        textBestFloorMainMenu.Set(BestFloorLine(0));
    }

    /// <summary>The title's best floor; before any floor was reached (or once it is cleared) there is none to show.</summary>
    private static string BestFloorLine(int best) => best > 0 ? Config.Format("最高 {0}", best) : "";

    protected override SoundClip? CoinClip => coinPickupAudioClip;
    protected override SoundClip? PotClip => potSmashAudioClip;
}
