using System.Globalization;
using System.Numerics;
using Quor;
using Quor.Platform;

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

    /// <summary>Horizontal positions of the game-over menu: in view, and parked off screen to the left.</summary>
    private const float MenuShownX = 0f, MenuHiddenX = -2000f;

    public void beforeStart()
    {
        resumeGostGoldText.Set(resumeCostGold);
        refreshGoldText();
        if (GameManager.instance != null) GameManager.instance.currentGame = this;
    }

    protected override void OnDestroyed() => GameManager.instance?.Forget(this);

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

    /// <summary>Slides a menu in from (or back out to) the left, with a little overshoot.</summary>
    protected static void SlideMenu(SceneObject? menu, bool show)
    {
        if (menu?.Get<UiRect>() is { } rect) Tween.UiX(rect, show ? MenuShownX : MenuHiddenX, 0.5f).Ease(Ease.OutBack).Overshoot(2f);
    }

    /// <summary>
    /// The end of a game as every mode presents it: the result and the best under the mode's key on the
    /// game-over menu, the overlay, the menu sliding in, the game manager's game-over flag, and the
    /// result entered on the mode's leaderboard.
    /// </summary>
    protected void PresentGameOver(Label? resultText, string result, Label? bestText, string highScoreKey, int score,
        Action<int> submitToLeaderboard)
    {
        resultText.Set(result);
        bestText.Set("最高: " + GetHighScore(highScoreKey, score).ToString(CultureInfo.InvariantCulture));
        ShowOverlay();
        SlideMenu(gameOverMenu, true);
        GameManager.instance?.GameOver();
        submitToLeaderboard(score);
    }

    /// <summary>
    /// The continue: for <see cref="resumeCostGold"/> (nothing at all happens without it) the menu goes,
    /// a new player character stands where the last one was lost and the game goes on.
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
        if (controller != null) controller.activate = true;
        manager.gameOver = false;
        OnContinued();
        afterResume();
    }

    /// <summary>Creates the player character of a continue (the mode's own way) and returns it.</summary>
    protected abstract SceneObject? SpawnForContinue(Vector3 lastPosition);

    /// <summary>What a mode does once the continued character is on its way.</summary>
    protected virtual void OnContinued() { }

    /// <summary>Shooters re-aim at the newly created player after a continue.</summary>
    public void afterResume()
    {
        foreach (var shooter in SceneObject.FindAllWithTag("Shooter"))
            shooter.Get<IPlayerTracker>()?.refreshTarget();
    }

    // ---- pause and leaving ------------------------------------------------------------------------

    /// <summary>Stops the clock with the pause panel shown, or sets it running again.</summary>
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

    public void gameColse() => fanhui?.SetActive(true);
    public void guan() => fanhui?.SetActive(false);
    public void Home() => GameManager.instance?.Home();

    // ---- pickups -----------------------------------------------------------------------------------

    /// <summary>Gold for a pickup, its "+N" rising from where it was, and its sound.</summary>
    protected void Pay(int amount, Vector3 position, SoundClip? clip)
    {
        GameManager.instance?.AddGold(amount);
        CreateFloatingText(position, amount.ToString(CultureInfo.InvariantCulture));
        Play(clip);
    }

    /// <summary>The "+N" label rising from a world position, on the mode's canvas.</summary>
    public void CreateFloatingText(Vector3 position, string text)
    {
        if (floatingTextPrefab == null || uiCanvas == null) return;
        var label = Templates.Instantiate(floatingTextPrefab);
        var first = label.Transform.ChildCount > 0 ? label.Transform.Child(0).SceneObject.Get<Label>() : null;
        first.Set("+" + text);
        label.Transform.SetParent(uiCanvas.Transform, false);
        var screen = Camera.Main?.WorldToScreen(position) ?? Vector3.Zero;
        if (label.TryGet<UiRect>(out var rect))
        {
            float scale = uiCanvas.ScaleFactor;
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.anchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
        }
    }

    protected void PlayButtonClip() => Play(buttonClip);

    /// <summary>Plays a clip on the mode's own audio source; a mode without one is silent.</summary>
    private void Play(SoundClip? clip)
    {
        if (myAudio == null || !myAudio.Exists()) return;
        myAudio.clip = clip;
        myAudio.Play();
    }

    /// <summary>The best score under the mode's key, raised (and flushed) when <paramref name="currentScore"/> beats it.</summary>
    protected static int GetHighScore(string key, int currentScore)
    {
        int a = Prefs.GetInt(key, 0);
        if (a >= currentScore) return a;
        Prefs.SetInt(key, currentScore);
        Prefs.Flush();
        return currentScore;
    }

    // ---- the invincibility item, which every mode has ---------------------------------------------------

    public void addInvincible()
    {
        if (ItemSpell.Invincibility.Begin(Invincible_button_numText, Invincible_button_TimeText, ref invin_num_10))
            InvokeRepeating(nameof(II), 1f, 1f);
    }

    private void II()
    {
        if (!ItemSpell.Invincibility.Tick(Invincible_button_TimeText, ref invin_num_10)) return;
        Log.Info("QuorPlayerController.isInvincible " + QuorCharacterController.isInvincible);
        CancelInvoke(nameof(II));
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
