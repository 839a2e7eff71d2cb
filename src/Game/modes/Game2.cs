using System.Globalization;
using System.Numerics;
using Quor.Levels;
using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// The chapter mode: numbered levels, each one board built by the scene's <see cref="BoardManager"/>
/// that ends at a goal cell. Reaching the goal raises the level number (kept by the game manager, which
/// outlives the scene) and reloads the scene for the next board; losing the character ends the game,
/// and the result is the level reached.
/// </summary>
public sealed class Game2 : Game
{
    private static Game2? current;

    /// <summary>The chapter controller of the loaded scene; one destroyed with its scene counts as none.</summary>
    public static Game2? instance => SceneSingleton.Live(current);

    /// <summary>The waits of a level's life: before its board is built, after its goal, after a restart.</summary>
    private const float BuildDelay = 1f, GoalDelay = 0.5f, RestartDelay = 0.125f;

    /// <summary>The scene's board builder; <see cref="boardScript"/> while this level's board is being built and played.</summary>
    public BoardManager? boardBuilder;
    [RuntimeOnly] public BoardManager? boardScript;
    /// <summary>The panel between levels with the number of the level to come, and the level shown during play.</summary>
    public SceneObject? levelPanel;
    public Label? levelText;
    public Label? scoreText;
    public Label? currenLevelText, bestLevelText;
    [RuntimeOnly] public bool doingSetup = true;
    /// <summary>This level's board stands: leaving from now on records the level reached.</summary>
    private bool built;
    [RuntimeOnly] public bool gameStarted;
    /// <summary>The chosen character starts invincible: its countdown runs from the level's start (<see cref="StartGame"/>).</summary>
    private bool invincibleStart;

    /// <summary>Shown on the level panel once the goal is reached, until the next level loads.</summary>
    public SceneObject? levelCleared;
    /// <summary>
    /// On the level panel as the chapters are entered, once a later level has been reached: start over at
    /// level 1, or go on at the highest level reached (its button's label names it).
    /// </summary>
    public SceneObject? continueOffer;
    public Label? continueText;

    private static int Level => GameManager.instance?.game2Level ?? 1;

    private static string LevelName(int level) => Config.Format("第{0}关", level);

    protected override void OnCreate() => SceneSingleton.Claim(ref current, this);

    protected override void OnStart()
    {
        // The perk set-up belongs to the controller's creation, but the screen binds its labels only after
        // the controller exists; before the first frame is still before anything can be seen or pressed.
        invincibleStart = SetUpPerks();
        beforeStart();
        SystemInfo.CollectMemory();
        levelText.Set(LevelName(Level));
        // Entered anew (not the next level, not a restart) with a later level reached: the panel waits for a choice.
        var manager = GameManager.instance;
        bool goesOn = manager?.chapterGoesOn == true;
        if (manager != null) manager.chapterGoesOn = false;
        int reached = ReachedLevel;
        if (!goesOn && Level == 1 && reached > 1 && continueOffer != null)
        {
            continueText.Set(Config.Format("从第{0}关继续", reached));
            continueOffer.SetActive(true);
        }
        else StartGame();
    }

    /// <summary>Begins the level: its board is built a moment later, while the level panel shows its number.</summary>
    public void StartGame()
    {
        if (gameStarted) return;
        gameStarted = true;
        if (continueOffer is { ActiveSelf: true })
        {
            continueOffer.SetActive(false);
            PlayButtonClip();
        }
        // Not while the level panel waited for a choice: the invincible character's seconds are for play.
        if (invincibleStart) BeginInvincibleStart();
        Invoke(nameof(InitGame), BuildDelay);
    }

    /// <summary>The level panel's offer taken: the chapters go on at the highest level reached, on that level's own board.</summary>
    public void ContinueAtReached()
    {
        if (gameStarted) return;
        int reached = ReachedLevel;
        if (reached > 1 && GameManager.instance is { } manager)
        {
            manager.game2Level = reached;
            levelText.Set(LevelName(reached));
        }
        StartGame();
    }

    /// <summary>
    /// The highest level ever reached, kept across sessions (0 before the first goal). It is a save of
    /// its own: <see cref="GameManager.game2Level"/> still starts every visit at level 1. The best
    /// level is one reached too, so a save from before this was kept goes on from there.
    /// </summary>
    public static int ReachedLevel => Math.Max(StoredLevel(SaveKeys.Game2Reached), StoredLevel(SaveKeys.Game2Highscore));

    /// <summary>A level stored under <paramref name="key"/>; one that no chapter reaches (a save gone wrong) reads as none.</summary>
    private static int StoredLevel(string key)
    {
        int level = Prefs.GetInt(key, 0);
        if (level == 0 || IsSaneResult(level)) return level;
        Log.Warning($"The stored chapter level \"{key}\" of {level.ToString(CultureInfo.InvariantCulture)} is no level a chapter reaches; it is taken as none.");
        return 0;
    }

    /// <summary>A level reached beyond the highest so far is kept at once, in one save.</summary>
    private static void RememberReached(int level)
    {
        if (level <= ReachedLevel || !IsSaneResult(level)) return;
        Prefs.SetInt(SaveKeys.Game2Reached, level);
        PlayerSave.Save();
    }

    [Delayed]
    private void InitGame()
    {
        doingSetup = false;
        boardScript = boardBuilder != null && boardBuilder.Exists() ? boardBuilder : null;
        scoreText.Set(LevelName(Level));
        PatternLoader.instance?.LoadPatterns();
        if (boardScript == null || !boardScript.SetupScene(Level))
        {
            CannotBuild();
            return;
        }
        built = true;
        var controller = boardScript.activeCharacter?.Get<QuorCharacterController>();
        if (controller != null) controller.activate = true;
        levelPanel?.SetActive(false);
    }

    /// <summary>The content could not make this level's board (the log says why): the player is told and sent home.</summary>
    private void CannotBuild()
    {
        doingSetup = true;
        if (boardScript == null) Log.Error("The chapter scene has no board builder.");
        HostActivity.Show(Config.Format("第{0}关无法生成：关卡片段缺失或损坏。", Level));
        Home();
    }

    protected override void OnFrame()
    {
        if (doingSetup || boardScript == null || !boardScript.Exists()) return;
        var character = boardScript.activeCharacter;
        if (character == null || !character.Exists()) GameOver();
    }

    private void GameOver()
    {
        doingSetup = true;
        int level = Level;
        // A destroyed character keeps its components, and its controller what killed it.
        var lost = boardScript?.activeCharacter?.Get<QuorCharacterController>();
        PresentGameOver(currenLevelText, LevelName(level), bestLevelText, CauseOf(lost));
    }

    /// <summary>The level reached, once its board stands (a level that could not be built was never played).</summary>
    protected override int RunResult => built ? Level : 0;
    protected override string HighScoreKey => SaveKeys.Game2Highscore;
    protected override PlayerSave.Board Leaderboard => PlayerSave.Board.Chapter;

    /// <summary>The hub's next-level event: the board goes, the number rises, and the scene reloads for the next board.</summary>
    public void ReachedGoal()
    {
        if (doingSetup) return;
        levelText.Set("");
        levelCleared?.SetActive(true);
        levelPanel?.SetActive(true);
        doingSetup = true;
        AudioManager.instance?.Play("SoundFXs/levelup", false);
        boardScript?.ClearBoard();
        boardScript = null;
        if (GameManager.instance is { } manager)
        {
            manager.game2Level++;
            RememberReached(manager.game2Level);
        }
        Invoke(nameof(ReloadLevel), GoalDelay);
    }

    /// <summary>Back to level 1.</summary>
    protected override void Restart()
    {
        if (GameManager.instance != null) GameManager.instance.game2Level = 1;
        if (boardScript != null)
        {
            boardScript.ClearBoard();
            boardScript = null;
        }
        Invoke(nameof(ReloadLevel), RestartDelay);
    }

    /// <summary>The scene again, for the next level or a restart: the chapters go on, so the level panel offers nothing.</summary>
    [Delayed]
    private void ReloadLevel()
    {
        if (GameManager.instance is { } manager) manager.chapterGoesOn = true;
        Scenes.Load("Game2");
    }

    protected override SceneObject? SpawnForContinue(Vector3 lastPosition)
    {
        if (boardScript == null) return null;
        boardScript._spawnCharacter(ContinuePosition(lastPosition, -Vector3.UnitZ), true);
        return boardScript.activeCharacter;
    }

    /// <summary>The continued character is on its way: losing it ends the game again.</summary>
    protected override void OnContinued() => doingSetup = false;
}
