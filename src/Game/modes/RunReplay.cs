using System.Numerics;
using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// Plays a recorded endless run again (<see cref="RunRecord"/>) on the same engine: the endless scene is
/// loaded with the saves the run began with, its generators and first frame put back where they stood,
/// and from then on this drives the frames — the recorded time steps and, in each frame, the recorded
/// presses of the scene's buttons — at 1× or 2× (Space or the on-screen button), racing through the
/// wait before the start and the stretches the player spent paused. The player's own input reaches nothing of the run; Escape leaves
/// for the menu. The whole replay plays in the saves' sandbox, so it earns no gold, enters no score,
/// raises no best and counts no daily try: leaving puts the saves back as they were.
/// </summary>
public sealed class RunReplay : IFrameDriver
{
    /// <summary>Said when a record was made on other pieces or settings than the game has now.</summary>
    public const string OtherBoardsNotice = "这局是在别的关卡上录的，无法播放。";
    /// <summary>Frames run per host frame while the recorded run waited for its start or stood paused: the wait is cut short.</summary>
    private const int WaitingFramesPerHostFrame = 8;

    private static RunReplay? pending;

    /// <summary>The replay under way, if any.</summary>
    public static RunReplay? Current { get; private set; }

    private readonly RunRecord record;
    private Game1? game;
    private List<Button> buttons = new();
    private int frame = 1, nextPress;
    private SceneObject? speedButton;
    private Label? speedText;

    private RunReplay(RunRecord record) => this.record = record;

    /// <summary>Frames per host frame: 1 or 2.</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>Whether every recorded frame has been played (the scene then stands still on the last).</summary>
    public bool Finished => frame > record.frames.Count;

    /// <summary>The record of a pace list's best run when it can be watched: it exists, reads whole and is that list's best.</summary>
    public static RunRecord? Watchable(bool relaxedPace)
    {
        var record = RunRecord.Load(RunRecord.PathFor(relaxedPace));
        int best = Prefs.GetInt(relaxedPace ? SaveKeys.Game1RelaxedHighscore : SaveKeys.Game1Highscore, 0);
        return record != null && record.relaxed == relaxedPace && record.score == best ? record : null;
    }

    /// <summary>
    /// Opens the replay of a pace list's best run; false (and nothing changes) when there is none to
    /// watch, or, with a notice, when it was recorded on other boards.
    /// </summary>
    public static bool Watch(bool relaxedPace)
    {
        var record = Watchable(relaxedPace);
        if (record == null || Engine.Current is not { } engine) return false;
        if (record.library != RunRecord.LibraryFingerprint())
        {
            Log.Info($"The best run in {RunRecord.PathFor(relaxedPace)} was recorded on other boards; it is not played.");
            HostActivity.Show(OtherBoardsNotice);
            return false;
        }
        // From here until the menu comes back nothing is written, and the run starts from what it started with.
        engine.Prefs.BeginSandbox();
        Prefs.SetInt(SaveKeys.Gold, record.gold);
        Prefs.SetInt(SaveKeys.SpeedUpItems, record.speedUpItems);
        Prefs.SetInt(SaveKeys.InvincibleItems, record.invincibleItems);
        Prefs.SetString(SaveKeys.CharacterType, record.character);
        Prefs.SetInt(SaveKeys.RelaxedPace, record.relaxed ? 1 : 0);
        if (GameManager.instance is { } manager)
        {
            manager.dailyRun = false;
            manager.gameOver = false;
            manager.NewRun();
            // The hero wears the recorded character's colours: its roster entry, if this screen has one.
            foreach (var entry in SceneObject.FindAll<RosterEntry>(includeInactive: true))
                if (entry.type.ToString() == record.character) { manager.SelectCharacter(entry); break; }
        }
        pending = new RunReplay(record);
        Log.Info($"Watching the best run ({record}).");
        Scenes.Load("Game1");
        return true;
    }

    /// <summary>The endless run starting now is the replay waiting for it, if one is: it takes the run over.</summary>
    internal static bool TakeOver(Game1 game)
    {
        var replay = pending;
        pending = null;
        if (replay == null || Engine.Current is not { } engine) return false;
        Rng.Restore(replay.record.random);
        engine.ContinueFrame(replay.record.firstFrame);
        // The same buttons in the same order as when the run was recorded, before the replay adds its own.
        replay.buttons = SceneObject.FindAll<Button>(includeInactive: true);
        replay.game = game;
        replay.BuildScreen(game);
        engine.Driver = replay;
        Current = replay;
        game.SceneObject.Add<ReplayEnd>();
        return true;
    }

    // ---- driving the frames ----------------------------------------------------------------------

    /// <summary>The recorded frames to run now: the player's speed, or many while the recorded run waited for its start or stood paused.</summary>
    public int FramesPerHostFrame =>
        Finished ? 1 : MathF.Abs(Time.Scale) < 1e-6f || game is { gameStarted: false } ? WaitingFramesPerHostFrame : Speed;

    public (int Width, int Height) ScreenSize => (record.screenWidth, record.screenHeight);

    public float NextDelta(float hostDelta)
    {
        if (!Finished) return record.frames[frame - 1];
        Time.Scale = 0f; // the end of the record: the scene stands still on its last frame
        return hostDelta;
    }

    public void AtInput()
    {
        if (Finished) return;
        var presses = record.presses;
        for (; nextPress < presses.Count && presses[nextPress].frame <= frame; nextPress++)
        {
            var (_, index, press) = presses[nextPress];
            if (index >= buttons.Count || !buttons[index].Exists()) continue;
            var button = buttons[index];
            if (press == RunRecord.Press.Down) button.Press();
            else if (press == RunRecord.Press.Up) button.Release();
            else button.Click();
        }
        frame++;
    }

    /// <summary>The watcher's keys and clicks: Escape leaves, Space changes the speed, the speed button takes the pointer; nothing else reaches the run.</summary>
    public bool Admits(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.KeyDown when e.Key == Key.Escape:
                Leave();
                return false;
            case InputKind.KeyDown when e.Key == Key.Space:
                ToggleSpeed();
                return false;
            case InputKind.PointerDown or InputKind.PointerUp:
                return speedButton != null && speedButton.TryGet<UiRect>(out var rect) && rect.ScreenBox.Contains(e.Position);
            case InputKind.PointerMove:
                return true;
            case InputKind.ClickNamed or InputKind.PressNamed or InputKind.ReleaseNamed:
                return e.Target == speedButton?.Name;
            default:
                return false;
        }
    }

    public void ToggleSpeed()
    {
        Speed = Speed == 1 ? 2 : 1;
        if (speedText != null) speedText.text = Config.GetLocalize(SpeedText);
    }

    private string SpeedText => Speed == 1 ? "速度 1×" : "速度 2×";

    /// <summary>Back to the menu; the saves are themselves again once the replay's scene is gone (<see cref="ReplayEnd"/>).</summary>
    public void Leave() => GameManager.instance?.Home();

    /// <summary>The replay is over (left, or its scene gone some other way): the engine runs its own frames and the saves are the player's again.</summary>
    internal void End()
    {
        if (Current != this) return;
        Current = null;
        var engine = Engine.Current;
        if (engine == null) return;
        if (engine.Driver == this) engine.Driver = null;
        engine.Prefs.EndSandbox();
        Time.Scale = 1f;
        Log.Info("The replay is over; the saves are the player's again.");
    }

    // ---- what the watcher sees ----------------------------------------------------------------

    /// <summary>
    /// Along the top, clear of the gold, the distance, the pause and the game-over menu: that this is the
    /// best run played again, its speed button, and how to leave.
    /// </summary>
    private void BuildScreen(Game1 game)
    {
        var canvas = game.uiCanvas?.SceneObject;
        if (canvas == null) return;
        var top = new Vector2(0.5f, 1f);
        Text(Plate(canvas, "ReplayTitle", top, new Vector2(-250, -30), new Vector2(230, 44)), "Label", "最佳记录回放");
        speedButton = Plate(canvas, "ReplaySpeed", top, new Vector2(180, -30), new Vector2(150, 44));
        speedButton.Get<Image>()!.color = new Color(0.95f, 0.7f, 0.25f);
        speedButton.Get<Image>()!.raycastTarget = true;
        var button = speedButton.Add<Button>();
        button.focusable = false;
        button.onClick.AddListener(ToggleSpeed);
        speedText = Text(speedButton, "Label", SpeedText);
        speedText.color = new Color(0.12f, 0.09f, 0.14f);
        speedText.outline = Color.Clear;
        Text(Plate(canvas, "ReplayLeave", top, new Vector2(390, -30), new Vector2(250, 44)), "Label", "Esc 返回菜单");
    }

    /// <summary>A dark rounded plate that lets the pointer through.</summary>
    private static SceneObject Plate(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var plate = Rect(parent, name, anchor, position, size);
        var back = plate.Add<Image>();
        back.shape = UiShape.Rounded;
        back.color = new Color(0.08f, 0.06f, 0.1f, 0.8f);
        back.roundness = 0.4f;
        back.raycastTarget = false;
        return plate;
    }

    private static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create(name, parent.Transform);
        var rect = obj.Add<UiRect>();
        rect.anchorMin = rect.anchorMax = rect.pivot = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return obj;
    }

    /// <summary>A label filling <paramref name="parent"/>, in the player's language.</summary>
    private static Label Text(SceneObject parent, string name, string key)
    {
        var size = parent.Get<UiRect>()!.sizeDelta;
        var label = Rect(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8, 4)).Add<Label>();
        label.text = Config.GetLocalize(key);
        label.fontSize = 24;
        label.alignment = TextAlign.Center;
        label.outline = new Color(0f, 0f, 0f, 0.6f);
        return label;
    }
}

/// <summary>Ends the replay with its scene, however the scene goes, so that no later scene is driven or sandboxed.</summary>
public sealed class ReplayEnd : Behaviour
{
    protected override void OnDestroyed() => RunReplay.Current?.End();
}
