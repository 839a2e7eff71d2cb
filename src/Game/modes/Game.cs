using System.Globalization;
using System.Numerics;
using Quor.Hazards;
using Quor.Levels;
using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// Base of the three mode controllers: what every mode screen has and does the same way — the gold
/// label, the pickup pay with its rising "+N", the overlay behind the menus, the game-over menu that
/// slides in and out, the continue for gold, pause, the return panel, high scores and the
/// invincibility item. A mode adds only what is its own: its board, its character and its score.
/// </summary>
public abstract class Game : Behaviour
{
    public Label? goldText;
    public int potScore = 8;
    public int coinScore = 3;
    public int resumeCostGold = 100;
    public Image? mainMenuOverlay;
    public Button? resumeButton;
    public Label? resumeGostGoldText;
    public SoundClip? buttonClip;
    public SceneObject? fanhui;

    // What every mode screen carries under the same name.
    public SceneObject? gameOverMenu;
    public SceneObject? pauseObject;
    public Canvas? uiCanvas;
    public SceneObject? floatingTextPrefab;
    public SoundEmitter? myAudio;
    public Label? Invincible_button_numText, Invincible_button_TimeText;
    public int invin_num_10 = ItemSpell.Seconds;
    /// <summary>The coin's and the pot's sounds.</summary>
    public SoundClip? pickup1, pickup2;
    /// <summary>The invincible character's countdown at the start, and its seconds left.</summary>
    public Label? InvincibleText;
    public int invincible_10 = 10;
    /// <summary>The controls and countdowns of play (arrows, items), put away while the game-over menu is up.</summary>
    public SceneObject? hud;
    /// <summary>On the game-over menu: what ended the game, and the mark shown when the best was beaten.</summary>
    public Label? causeText;
    public SceneObject? newRecordMark;
    /// <summary>On the game-over menu: the gold held now, and beside it what this run picked up ("+46").</summary>
    public Label? goldTotalText, runGoldText;
    /// <summary>"Press an arrow to go on", shown after a continue until the first step.</summary>
    public GoOnHint? goOnHint;

    /// <summary>Horizontal positions of the game-over menu: in view, and parked off screen to the left.</summary>
    private const float MenuShownX = 0f, MenuHiddenX = -2000f;

    public void beforeStart()
    {
        // A mode scene always starts with its clock running, whatever the scene before it left (a pause, say).
        Time.Scale = 1f;
        resumeGostGoldText.Set(resumeCostGold);
        refreshGoldText();
        if (floatingTextPrefab != null && uiCanvas != null) FloatingText.Prepare(floatingTextPrefab, uiCanvas, 3);
        if (GameManager.instance != null) GameManager.instance.currentGame = this;
        Application.Closing += KeepRunOnClose;
    }

    protected override void OnDestroyed()
    {
        Application.Closing -= KeepRunOnClose;
        GameManager.instance?.Forget(this);
    }

    /// <summary>Closing the game mid-run keeps what the run reached, as leaving it through the menu does.</summary>
    private void KeepRunOnClose()
    {
        if (!Left) RecordRun();
    }

    public void refreshGoldText()
    {
        if (GameManager.instance != null) goldText.Set(GameManager.instance.GetGold());
    }

    // ---- the overlay, the game-over menu and the continue ---------------------------------------

    public void ShowOverlay()
    {
        if (resumeButton != null && GameManager.instance != null)
            resumeButton.interactable = GameManager.instance.GetGold() >= resumeCostGold;
        if (mainMenuOverlay == null) return;
        mainMenuOverlay.color = new Color(0, 0, 0, 0);
        mainMenuOverlay.SceneObject.SetActive(true);
        Tween.Alpha(mainMenuOverlay, 0.5f, 0.5f).Ease(Ease.InOutExpo);
    }

    public void HideOverlay()
    {
        if (mainMenuOverlay == null) return;
        var overlay = mainMenuOverlay;
        Tween.Alpha(overlay, 0f, 1f).Ease(Ease.InOutExpo).OnComplete(() =>
        {
            if (overlay.Exists()) overlay.SceneObject.SetActive(false);
        });
    }

    /// <summary>
    /// Slides a menu in from (or back out to) the left, with a little overshoot; null when it has no
    /// rectangle. Parked out of view it is switched off, so that its keys (Enter, Escape, R, H) do nothing
    /// while the game goes on (a caller may give the slide out a completion of its own instead).
    /// </summary>
    protected static Tween? SlideMenu(SceneObject? menu, bool show)
    {
        if (menu?.Get<UiRect>() is not { } rect) return null;
        if (show) menu.SetActive(true);
        var slide = Tween.UiX(rect, show ? MenuShownX : MenuHiddenX, 0.5f).Ease(Ease.OutBack).Overshoot(2f);
        if (!show) slide.OnComplete(() =>
        {
            if (menu.Exists()) menu.SetActive(false);
        });
        return slide;
    }

    /// <summary>
    /// The end of a game as every mode presents it: the result, the best under the mode's key (marked
    /// "新纪录" when this game beat a best there was — a first game beats nothing) and what ended the
    /// game on the game-over menu, the controls of play put away, the overlay, the menu sliding in, the
    /// game manager's game-over flag, and the run recorded (<see cref="RecordRun"/>). The gold line shows
    /// what the player holds and what this run picked up, continues and all: their price is spending,
    /// which the total already shows, not gold the run failed to earn.
    /// </summary>
    protected void PresentGameOver(Label? resultText, string result, Label? bestText, HarmKind cause = HarmKind.None)
    {
        if (Left) return;
        resultText.Set(result);
        int best = BestResult;
        bool beaten = best > 0 && RunResult > best && IsSaneResult(RunResult);
        RecordRun();
        bestText.Set(Config.Format(BestTextPattern, BestResult));
        newRecordMark?.SetActive(beaten);
        causeText.Set(CauseText(cause));
        endedBy = cause;
        if (GameManager.instance is { } manager)
        {
            goldTotalText.Set(manager.GetGold());
            runGoldText.Set("+" + manager.runGold.ToString(CultureInfo.InvariantCulture));
        }
        hud?.SetActive(false);
        ShowOverlay();
        SlideMenu(gameOverMenu, true);
        GameManager.instance?.GameOver();
    }

    /// <summary>What ended the last game over (a continue goes on from it).</summary>
    public HarmKind endedBy { get; private set; }

    // ---- the run's result ---------------------------------------------------------------------------

    /// <summary>The largest result a run can honestly reach (a million metres, levels or floors); anything above is a fault.</summary>
    public const int MaxResult = PlayerSave.MaxResult;

    /// <summary>A result worth keeping: something was reached, and no more than a run can reach.</summary>
    public static bool IsSaneResult(int result) => PlayerSave.IsSaneResult(result);

    /// <summary>What the run under way has reached (the distance, the level, the floor); 0 while no run is under way.</summary>
    protected abstract int RunResult { get; }

    /// <summary>The key of the mode's best result.</summary>
    protected abstract string HighScoreKey { get; }

    /// <summary>The mode's leaderboard.</summary>
    protected abstract PlayerSave.Board Leaderboard { get; }

    /// <summary>The best result the game-over menu compares with and shows.</summary>
    protected virtual int BestResult => Prefs.GetInt(HighScoreKey, 0);

    /// <summary>How the game-over menu writes the best.</summary>
    protected virtual string BestTextPattern => "最高: {0}";

    /// <summary>
    /// Puts a run's result where the mode keeps its results, in memory: the mode's best when it beats
    /// it, and the leaderboard in place of <paramref name="replacing"/>, the same run's earlier entry.
    /// </summary>
    protected virtual void StoreResult(int result, int replacing)
    {
        if (result > Prefs.GetInt(HighScoreKey, 0)) Prefs.SetInt(HighScoreKey, result);
        PlayerSave.Enter(Leaderboard, result, replacing);
    }

    /// <summary>
    /// Records the run's result as a game over does and as leaving does: the mode's best when it beats
    /// it, and one entry on the mode's leaderboard, in one save. A run with continues stays one entry —
    /// its best: a later, higher result takes the place of the run's own earlier one. A result that is
    /// no honest number is never stored.
    /// </summary>
    protected void RecordRun()
    {
        int result = RunResult;
        if (!IsSaneResult(result))
        {
            if (result != 0) Log.Warning($"A run's result of {result.ToString(CultureInfo.InvariantCulture)} is no result a run can reach; it is not recorded.");
            return;
        }
        var manager = GameManager.instance;
        int recorded = manager?.runRecorded ?? 0;
        if (result <= recorded) return;
        StoreResult(result, recorded);
        if (manager != null) manager.runRecorded = result;
        PlayerSave.Save();
    }

    /// <summary>What the game-over menu says about how the game ended, in the player's language.</summary>
    public static string CauseText(HarmKind cause) => cause switch
    {
        HarmKind.FellBehind => Config.GetLocalize("落后了"),
        HarmKind.Spikes => Config.GetLocalize("被尖刺刺中"),
        HarmKind.Fire => Config.GetLocalize("被火烧到"),
        HarmKind.Axe => Config.GetLocalize("被斧头砍中"),
        HarmKind.Bullet => Config.GetLocalize("被子弹击中"),
        HarmKind.Enemy => Config.GetLocalize("被敌人抓住"),
        HarmKind.Fall => Config.GetLocalize("掉下去了"),
        _ => "",
    };

    /// <summary>What ended the game of <paramref name="player"/>, which may already be gone (its controller keeps the cause).</summary>
    protected static HarmKind CauseOf(QuorCharacterController? player) => player?.causeOfDeath ?? HarmKind.None;

    /// <summary>
    /// The continue: for <see cref="resumeCostGold"/> (nothing at all happens without it) the menu goes,
    /// a new player character stands where the last one was lost, and the game waits for the player's
    /// first arrow, as at the start: until then the character is protected (and for a moment after, as
    /// after a hit), with a hint to press an arrow; a player who clicked the continue has time to reach the keys.
    /// </summary>
    public void Resume()
    {
        var manager = GameManager.instance;
        if (manager == null || !manager.ConsumeGold(resumeCostGold)) return;
        PlayButtonClip();
        HideOverlay();
        SlideMenu(gameOverMenu, false);
        var character = SpawnForContinue(manager.lastPosition);
        var controller = character?.Get<QuorCharacterController>();
        if (controller != null)
        {
            controller.activate = true;
            controller.ProtectUntilFirstStep();
            goOnHint?.Show(controller);
        }
        manager.gameOver = false;
        hud?.SetActive(true);
        OnContinued();
        afterResume();
    }

    /// <summary>Creates the player character of a continue (the mode's own way) and returns it.</summary>
    protected abstract SceneObject? SpawnForContinue(Vector3 lastPosition);

    /// <summary>
    /// Where a continued player should stand (the character's origin, above its cell): the last safe
    /// cell it stood on, or else the nearest safe cell from where it was lost (<paramref name="lostAt"/>)
    /// on towards <paramref name="ahead"/>. The lost character must be off the board already (its cells
    /// freed, its object switched off), or it would count as standing in the way. The mode then brings
    /// its view there.
    /// </summary>
    protected static Vector3 ContinuePosition(Vector3 lostAt, Vector3 ahead)
    {
        var preferred = GameManager.instance?.lastSafeCell;
        var from = preferred != null && preferred.Exists() ? preferred.Transform.Position : lostAt;
        var cell = SafeGround.Find(preferred, from, ahead);
        if (cell == null)
        {
            Log.Warning("No safe cell was found to continue on; the player stands where it was lost.");
            return lostAt;
        }
        return cell.Transform.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f);
    }

    /// <summary>What a mode does once the continued character is on its way.</summary>
    protected virtual void OnContinued() { }

    /// <summary>Shooters re-aim at the newly created player after a continue.</summary>
    public void afterResume()
    {
        foreach (var shooter in SceneObject.FindAllWithTag("Shooter"))
            shooter.Get<IPlayerTracker>()?.refreshTarget();
    }

    // ---- pause and leaving ------------------------------------------------------------------------

    /// <summary>
    /// Stops the clock with the pause panel shown, or sets it running again. There is nothing to pause
    /// once the game is over, nor under the "leave the run?" panel: Escape there belongs to that panel.
    /// </summary>
    public void Pause()
    {
        if (GameManager.instance is { gameOver: true } || (fanhui != null && fanhui.ActiveSelf)) return;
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

    public void gameColse() => fanhui?.SetActive(true);
    public void guan() => fanhui?.SetActive(false);
    /// <summary>Leaves for the menu; a run left halfway counts as ended there, and is recorded like a game over.</summary>
    public void Home()
    {
        RecordRun();
        Left = true;
        GameManager.instance?.Home();
    }

    /// <summary>
    /// The way home was taken: the scene goes at the end of the frame, and until then nothing of the
    /// run may end it a second time (the game-over flag is already down for the menu).
    /// </summary>
    protected bool Left { get; private set; }

    // ---- a new run ---------------------------------------------------------------------------------

    /// <summary>A new run from the mode's first board: nothing of it is recorded yet, and its gold starts at 0.</summary>
    public void RestartGame()
    {
        GameManager.instance?.NewRun();
        PlayButtonClip();
        Restart();
    }

    /// <summary>The mode's own way back to its first board (the scene loaded afresh).</summary>
    protected abstract void Restart();

    // ---- pickups -----------------------------------------------------------------------------------

    public void PickedUpCoin(Vector3 position) => Pay(coinScore, position, CoinClip);
    public void SmashedPot(Vector3 position) => Pay(potScore, position, PotClip);

    protected virtual SoundClip? CoinClip => pickup1;
    protected virtual SoundClip? PotClip => pickup2;

    /// <summary>A pickup's sound, its gold and its "+N" rising from where it was.</summary>
    protected void Pay(int amount, Vector3 position, SoundClip? clip)
    {
        // The sound first: the first gold of a session also starts the saves, which must not keep it from the ear.
        Play(clip);
        GameManager.instance?.Earn(amount);
        if (floatingTextPrefab != null && uiCanvas != null) FloatingText.Show(floatingTextPrefab, uiCanvas, position, amount);
    }

    protected void PlayButtonClip() => Play(buttonClip);

    /// <summary>Plays a clip on the mode's own audio source; a mode without one is silent.</summary>
    private void Play(SoundClip? clip)
    {
        if (myAudio == null || !myAudio.Exists()) return;
        myAudio.clip = clip;
        myAudio.Play();
    }

    // ---- the invincibility item, which every mode has ---------------------------------------------------

    public void addInvincible()
    {
        if (ItemSpell.Invincibility.Begin(Invincible_button_numText, Invincible_button_TimeText, ref invin_num_10))
            InvokeRepeating(nameof(II), 1f, 1f);
    }

    /// <summary>
    /// Whole seconds left of the shield (the invincibility item, or the mode's invincible start),
    /// counting the last call that turns it off; 0 when none runs. The bubble on the player blinks near 0.
    /// </summary>
    public int ShieldSecondsLeft => Math.Max(
        !IsInvoking(nameof(II)) ? 0 : Invincible_button_TimeText.IsShown() ? invin_num_10 + 1 : 1,
        IsInvoking(nameof(mm)) ? InvincibleStartSeconds + 1 : 0);

    [Delayed]
    private void II()
    {
        if (!ItemSpell.Invincibility.Tick(Invincible_button_TimeText, ref invin_num_10)) return;
        Log.Info("QuorPlayerController.isInvincible " + QuorCharacterController.isInvincible);
        CancelInvoke(nameof(II));
    }

    // ---- the invincible character's start, which every mode has ----------------------------------------

    /// <summary>The countdown's label and seconds; a mode may keep them under names of its own.</summary>
    protected virtual Label? InvincibleStartLabel => InvincibleText;
    protected virtual ref int InvincibleStartSeconds => ref invincible_10;

    /// <summary>How the countdown reads.</summary>
    protected virtual string InvincibleStartText => "无敌时间：{0} 秒";

    /// <summary>Whether the countdown's label goes once the seconds are over (else it stays, at 0).</summary>
    protected virtual bool InvincibleLabelGoesWhenOver => false;

    /// <summary>
    /// Every game starts with neither perk on, whatever an earlier mode left, then the chosen character's
    /// own: the speed-up's two-cell steps, or the invincible start, whose label this shows; true for that
    /// one, whose countdown the mode begins (<see cref="BeginInvincibleStart"/>) when its play begins.
    /// </summary>
    protected bool SetUpPerks()
    {
        bool invincible = ItemSpell.SetUpPerks(InvincibleStartLabel, InvincibleStartSeconds, InvincibleStartText);
        ItemSpell.Invincibility.ShowStock(Invincible_button_numText, Invincible_button_TimeText);
        return invincible;
    }

    protected void BeginInvincibleStart() => InvokeRepeating(nameof(mm), 1f, 1f);

    [Delayed]
    private void mm()
    {
        if (ItemSpell.TickInvincibleStart(InvincibleStartLabel, ref InvincibleStartSeconds, InvincibleStartText, InvincibleLabelGoesWhenOver))
            CancelInvoke(nameof(mm));
    }
}

/// <summary>Relays the next-level step to a named operation of another object.</summary>
public sealed class EndLevel : Behaviour
{
    public SceneObject? nextLevelTargetObject;
    public string nextLevelFunctionName = "";

    public void NextLevel()
    {
        if (nextLevelTargetObject == null || !nextLevelTargetObject.Exists()) return;
        foreach (var c in nextLevelTargetObject.Components)
        {
            var method = c.GetType().GetMethod(nextLevelFunctionName, Type.EmptyTypes);
            if (method == null) continue;
            method.Invoke(c, null);
            return;
        }
    }
}
