using System.Globalization;
using System.Numerics;
using Quor;
using Quor.Platform;

/// <summary>
/// The one object that outlives every scene: the gold ledger over the preferences store, the running
/// mode controller, the chosen character, the chapter level, the game-over flag that input and
/// movement obey, and where the player last stood.
/// </summary>
public sealed class GameManager : Behaviour
{
    private static GameManager? current;

    public static GameManager? instance => SceneSingleton.Live(current);

    [RuntimeOnly] public int game2Level = 1;
    [RuntimeOnly] public bool gameOver;
    [RuntimeOnly] public CharacterSelector? selectedCharacter;
    [RuntimeOnly] public Vector3 lastPosition;
    private Game? running;

    /// <summary>The mode controller of the running mode scene; one destroyed with its scene counts as none.</summary>
    public Game? currentGame
    {
        get => running != null && running.Exists() ? running : null;
        set => running = value;
    }

    protected override void OnCreate()
    {
        if (SceneSingleton.Claim(ref current, this)) SceneObject.SurviveSceneLoads();
    }

    protected override void OnStart() => game2Level = 1;

    public int GetGold() => Prefs.GetInt(SaveKeys.Gold, 0);

    public void AddGold(int g)
    {
        Prefs.SetInt(SaveKeys.Gold, g + GetGold());
        Prefs.Flush();
        _refreshGoldText();
    }

    /// <summary>Takes the whole amount if the ledger holds it; otherwise takes nothing.</summary>
    public bool ConsumeGold(int g)
    {
        int a = GetGold();
        if (a - g < 0) return false;
        Prefs.SetInt(SaveKeys.Gold, a - g);
        Prefs.Flush();
        _refreshGoldText();
        return true;
    }

    public bool Enough(int gold) => GetGold() >= gold;

    /// <summary>Keeps an inactive copy of the chosen roster entry under the manager, so that it survives scene loads.</summary>
    public void SelectCharacter(CharacterSelector cs)
    {
        if (selectedCharacter != null && selectedCharacter.Exists()) SceneObject.Destroy(selectedCharacter.SceneObject);
        var copy = Templates.Instantiate(cs.SceneObject, Transform);
        copy.SetActive(false);
        selectedCharacter = copy.Get<CharacterSelector>();
    }

    public void Home()
    {
        AudioManager.instance?.PlayBtnClick();
        gameOver = false;
        game2Level = 1;
        // Home can be reached from the pause panel: the menu (and the next run) must not stay frozen.
        Time.Scale = 1f;
        Scenes.Load("Main");
    }

    public void GameOver()
    {
        if (gameOver) return;
        gameOver = true;
        AudioManager.instance?.Play("SoundFXs/lose", false);
    }

    private void _refreshGoldText() => currentGame?.refreshGoldText();

    /// <summary>The material the player character wears: the chosen roster entry's, if any.</summary>
    public Material? SelectedMaterial => selectedCharacter?.mr?.material;
}

/// <summary>
/// Base of the three mode controllers: the gold label, the price of a continue, the overlay behind the
/// game-over and settings menus, and the return panel; plus the pickup pay, floating text, high score
/// and continue that every mode shares.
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

    public void beforeStart()
    {
        if (resumeGostGoldText != null) resumeGostGoldText.text = resumeCostGold.ToString(CultureInfo.InvariantCulture);
        refreshGoldText();
        if (GameManager.instance != null) GameManager.instance.currentGame = this;
    }

    public void refreshGoldText()
    {
        if (goldText != null && GameManager.instance != null)
            goldText.text = GameManager.instance.GetGold().ToString(CultureInfo.InvariantCulture);
    }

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

    /// <summary>Shooters re-aim at the newly created player after a continue.</summary>
    public void afterResume()
    {
        foreach (var shooter in SceneObject.FindAllWithTag("Shooter"))
            shooter.Get<Quor.IPlayerTracker>()?.refreshTarget();
    }

    public void gameColse() => fanhui?.SetActive(true);
    public void guan() => fanhui?.SetActive(false);
    public void Home() => GameManager.instance?.Home();

    /// <summary>The "+N" label rising from a world position, on the mode's canvas.</summary>
    protected void CreateFloatingText(SceneObject? floatingTextPrefab, Canvas? uiCanvas, Vector3 position, string text)
    {
        if (floatingTextPrefab == null || uiCanvas == null) return;
        var label = Templates.Instantiate(floatingTextPrefab);
        var first = label.Transform.ChildCount > 0 ? label.Transform.Child(0).SceneObject.Get<Label>() : null;
        if (first != null) first.text = "+" + text;
        label.Transform.SetParent(uiCanvas.Transform, false);
        var screen = Camera.Main?.WorldToScreen(position) ?? Vector3.Zero;
        if (label.TryGet<UiRect>(out var rect))
        {
            float scale = uiCanvas.ScaleFactor;
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.anchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
        }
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
