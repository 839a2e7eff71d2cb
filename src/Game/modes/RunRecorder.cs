using Quor.Levels;
using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// Writes down an ordinary endless run as it is played (<see cref="RunRecord"/>): from the run's first
/// frame, each frame's time step and every press, release and click of the scene's buttons. When the
/// run is over — a few seconds after its game over, so that the watcher sees the end, or when it is
/// left — and it holds the best of its pace list, it is kept beside the saves in place of the last one.
/// The daily run and a session trying out a piece are not recorded, and a copy of the game that does
/// not own the saves writes nothing.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    /// <summary>Frames kept after a game over: the menu's delay and its slide, and a moment to read it.</summary>
    public const int FramesAfterGameOver = 150;

    private Game1? game;
    private RunRecord record = new();
    private long firstFrame;
    private int gameOverFrame = -1;
    private bool saved;

    /// <summary>
    /// Called first thing as an endless run starts: a replay waiting for it takes the run over;
    /// otherwise an ordinary run is recorded.
    /// </summary>
    public static void Attach(Game1 game)
    {
        if (RunReplay.TakeOver(game)) return;
        if (GameManager.instance is { dailyRun: true } || PatternLoader.drawOnly != null) return;
        if (Engine.Current is not { Prefs.ReadOnly: false, Prefs.Sandboxed: false } engine) return;
        var recorder = game.SceneObject.Add<RunRecorder>();
        recorder.game = game;
        recorder.Begin(engine);
    }

    private void Begin(Engine engine)
    {
        firstFrame = Time.FrameCount;
        record = new RunRecord
        {
            library = RunRecord.LibraryFingerprint(),
            character = Prefs.GetString(SaveKeys.CharacterType, SaveKeys.DefaultCharacterType),
            relaxed = PlayerOptions.RelaxedPace,
            gold = Prefs.GetInt(SaveKeys.Gold, 0),
            speedUpItems = Prefs.GetInt(SaveKeys.SpeedUpItems, 0),
            invincibleItems = Prefs.GetInt(SaveKeys.InvincibleItems, 0),
            screenWidth = Screen.Width,
            screenHeight = Screen.Height,
            random = Rng.Capture(),
            firstFrame = engine.CurrentFrame,
        };
        // Ten minutes of frames and plenty of presses, made room for now so that play itself allocates nothing.
        record.frames.Capacity = 60 * 60 * 10;
        record.presses.Capacity = 4096;
        var buttons = SceneObject.FindAll<Button>(includeInactive: true);
        for (int i = 0; i < buttons.Count; i++)
        {
            int button = i;
            buttons[i].onPress.AddListener(() => Note(button, RunRecord.Press.Down));
            buttons[i].onRelease.AddListener(() => Note(button, RunRecord.Press.Up));
            buttons[i].onClick.AddListener(() => Note(button, RunRecord.Press.Click));
        }
        Application.Closing += Finish;
    }

    /// <summary>The frame under way, counted from the run's first (0).</summary>
    private int Frame => (int)(Time.FrameCount - firstFrame);

    private void Note(int button, RunRecord.Press press)
    {
        if (record.frames.Count < RunRecord.MaxFrames) record.presses.Add((Frame, button, press));
    }

    protected override void OnFrame()
    {
        // The first frame's step is in the record's start; every later one is written as it runs.
        int frame = Frame;
        if (frame >= 1 && record.frames.Count == frame - 1 && record.frames.Count < RunRecord.MaxFrames)
            record.frames.Add(Time.UnscaledDelta);
    }

    protected override void OnAfterFrame()
    {
        if (game == null || GameManager.instance is not { } manager) return;
        // A run's distance and gold only grow; going home starts the next run's gold at 0 before the scene goes.
        record.score = Math.Max(record.score, game.score);
        record.runGold = Math.Max(record.runGold, manager.runGold);
        if (!manager.gameOver)
        {
            // Continued: the run goes on, and so does its record.
            if (gameOverFrame >= 0) saved = false;
            gameOverFrame = -1;
        }
        else if (gameOverFrame < 0)
        {
            gameOverFrame = Frame;
            record.cause = game.endedBy;
            saved = false;
        }
        if (gameOverFrame >= 0 && Frame == gameOverFrame + FramesAfterGameOver) Keep(Frame);
    }

    protected override void OnDestroyed()
    {
        Application.Closing -= Finish;
        Finish();
    }

    /// <summary>The run is left (the menu, a restart, the window closed): what it reached is kept, if it is the best.</summary>
    private void Finish()
    {
        if (saved || game == null) return;
        // The frame that left the run is not part of it: a replay ends before the way out is taken.
        int end = Math.Max(Frame - 1, 0);
        if (gameOverFrame >= 0) end = Math.Min(end, gameOverFrame + FramesAfterGameOver);
        Keep(end);
    }

    /// <summary>Writes the record if the run holds the best of its pace list; a run worse than the best leaves the best's record alone.</summary>
    private void Keep(int lastFrame)
    {
        saved = true;
        var key = record.relaxed ? SaveKeys.Game1RelaxedHighscore : SaveKeys.Game1Highscore;
        if (record.score <= 0 || record.score < Prefs.GetInt(key, 0)) return;
        if (Engine.Current is not { Prefs.ReadOnly: false, Prefs.Sandboxed: false }) return;
        var path = RunRecord.PathFor(record.relaxed);
        if (path == null) return;
        try
        {
            record.Save(path, lastFrame);
            Log.Info($"The best run ({record}) is kept in {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the best run in {path}: {e.Message}");
        }
    }
}
