using System.Numerics;
using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// The one object that outlives every scene: the gold ledger over the preferences store, the running
/// mode controller, the chosen character, the chapter level. It hosts the run under way
/// (<see cref="RunState"/>, begun afresh with every scene): it gives each run the chosen character's
/// perk and answers what the characters ask of the game; the game-over flag that input and movement
/// obey, and where the player last stood (and last stood safely), are the run's.
/// </summary>
public sealed class GameManager : Behaviour, IRunHost
{
    private static GameManager? current;

    public static GameManager? instance => SceneSingleton.Live(current);

    [RuntimeOnly] public int game2Level = 1;
    [RuntimeOnly] public RosterEntry? selectedCharacter;

    public bool gameOver { get => RunState.current.gameOver; set => RunState.current.gameOver = value; }
    public Vector3 lastPosition { get => RunState.current.lastPosition; set => RunState.current.lastPosition = value; }

    /// <summary>The last cell the player stood on that was safe to stand on (<see cref="SafeGround"/>): where a continue puts it back.</summary>
    public GroundCollider? lastSafeCell { get => RunState.current.lastSafeCell; set => RunState.current.lastSafeCell = value; }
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
        if (!SceneSingleton.Claim(ref current, this)) return;
        SceneObject.SurviveSceneLoads();
        RunState.Serve(this);
        PlayerSave.Changed += _refreshGoldText;
    }

    protected override void OnDestroyed() => PlayerSave.Changed -= _refreshGoldText;

    /// <summary>
    /// Every run begins with the chosen character's own perk and no other: the SPEED_UP character steps
    /// two cells at a time (the items and the INVINCIBLE_10 character's start are the modes' to switch).
    /// </summary>
    public void RunBegins(RunState run) =>
        run.speed = PlayerSave.SelectedHas(RosterEntry.CharacterType.SPEED_UP);

    int IRunHost.ShieldSecondsLeft => currentGame?.ShieldSecondsLeft ?? 0;

    Material? IRunHost.PlayerMaterial => SelectedMaterial;

    protected override void OnStart() => game2Level = 1;

    /// <summary>A mode controller that goes with its scene stops being the running one (and is not kept alive by it).</summary>
    internal void Forget(Game game)
    {
        if (running == game) running = null;
    }

    public int GetGold() => PlayerSave.Gold;

    public void AddGold(int g) => PlayerSave.AddGold(g);

    /// <summary>Takes the whole amount if the ledger holds it; otherwise takes nothing.</summary>
    public bool ConsumeGold(int g) => PlayerSave.ConsumeGold(g);

    /// <summary>A purchase, in one save (<see cref="PlayerSave.Buy"/>): without the whole price nothing changes.</summary>
    public bool Buy(int price, string key, int value) => PlayerSave.Buy(price, key, value);

    /// <summary>Gold picked up in play: into the ledger, and counted as the run's own.</summary>
    public void Earn(int g)
    {
        runGold += g;
        AddGold(g);
    }

    public bool Enough(int gold) => GetGold() >= gold;

    /// <summary>Keeps an inactive copy of the chosen roster entry under the manager, so that it survives scene loads.</summary>
    public void SelectCharacter(RosterEntry cs)
    {
        if (selectedCharacter != null && selectedCharacter.Exists()) SceneObject.Destroy(selectedCharacter.SceneObject);
        var copy = Templates.Instantiate(cs.SceneObject, Transform);
        copy.SetActive(false);
        selectedCharacter = copy.Get<RosterEntry>();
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
