using System.Globalization;
using System.Numerics;
using Quor;
using Quor.Platform;

/// <summary>
/// The one object that outlives every scene: the gold ledger over the preferences store, the running
/// mode controller, the chosen character, the chapter level, the game-over flag that input and
/// movement obey, and where the player last stood (and last stood safely).
/// </summary>
public sealed class GameManager : Behaviour
{
    private static GameManager? current;

    public static GameManager? instance => SceneSingleton.Live(current);

    [RuntimeOnly] public int game2Level = 1;
    [RuntimeOnly] public bool gameOver;
    [RuntimeOnly] public CharacterSelector? selectedCharacter;
    [RuntimeOnly] public Vector3 lastPosition;
    /// <summary>The last cell the player stood on that was safe to stand on (<see cref="SafeGround"/>): where a continue puts it back.</summary>
    [RuntimeOnly] public GroundCollider? lastSafeCell;
    /// <summary>What the run under way has already entered on its leaderboard (0: nothing yet); a new run starts from 0.</summary>
    [RuntimeOnly] public int runRecorded;
    /// <summary>Whether the endless run the menu opened is the daily run (its board laid by the date, its results its own).</summary>
    [RuntimeOnly] public bool dailyRun;
    /// <summary>Gold the run under way has picked up (coins and pots, continues not taken off); a new run starts from 0.</summary>
    [RuntimeOnly] public int runGold;
    /// <summary>The chapter scene is being loaded again by the chapter itself (the next level, a restart), not entered anew.</summary>
    [RuntimeOnly] public bool chapterGoesOn;
    /// <summary>What the menu's gold line last showed, so that it counts from there when the menu comes back; none before the first menu.</summary>
    [RuntimeOnly] public int? menuGoldShown;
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

    /// <summary>A mode controller that goes with its scene stops being the running one (and is not kept alive by it).</summary>
    internal void Forget(Game game)
    {
        if (running == game) running = null;
    }

    public int GetGold() => Prefs.GetInt(SaveKeys.Gold, 0);

    public void AddGold(int g)
    {
        Prefs.SetInt(SaveKeys.Gold, g + GetGold());
        // Gold comes at every pickup: saved off the frame, so that the board never waits for the disk.
        Prefs.FlushInBackground();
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

    /// <summary>
    /// A purchase: takes <paramref name="price"/> and stores <paramref name="value"/> under
    /// <paramref name="key"/> (the character owned, the item count raised) in one save, so that no
    /// moment, however the game ends, has the gold spent and the purchase missing. Without the whole
    /// price nothing changes.
    /// </summary>
    public bool Buy(int price, string key, int value)
    {
        int a = GetGold();
        if (price < 0 || a - price < 0) return false;
        Prefs.SetInt(SaveKeys.Gold, a - price);
        Prefs.SetInt(key, value);
        Prefs.Flush();
        _refreshGoldText();
        return true;
    }

    /// <summary>Gold picked up in play: into the ledger, and counted as the run's own.</summary>
    public void Earn(int g)
    {
        runGold += g;
        AddGold(g);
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

    /// <summary>A new run begins (a restart, a mode entered from the menu): nothing of it is recorded yet.</summary>
    public void NewRun()
    {
        runRecorded = 0;
        runGold = 0;
    }

    public void Home()
    {
        AudioManager.instance?.PlayBtnClick();
        gameOver = false;
        game2Level = 1;
        chapterGoesOn = false;
        NewRun();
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
