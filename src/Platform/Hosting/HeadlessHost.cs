namespace Quor.Platform;

/// <summary>
/// Runs the game's frame loop without a window, deterministically: tests and the benchmark load
/// scenes, run frames and press buttons through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(string prefsPath, int seed, int width = 1280, int height = 720)
    {
        Rng.Seed(seed);
        Log.Clear();
        HostActivity.Calls.Clear();
        HostActivity.ShownTexts.Clear();
        Screen.SetSize(width, height);
        Audio = new RecordingAudio();
        Engine = new Engine(prefsPath, Audio);
    }

    public Engine Engine { get; }
    public RecordingAudio Audio { get; }
    public PreferenceStore Prefs => Engine.Prefs;
    public IReadOnlyList<LogEntry> Logs => Log.Entries;
    public Scene Scene => Engine.Scene;
    public bool QuitRequested => Engine.QuitRequested;

    public (int Width, int Height) ScreenSize
    {
        get => (Screen.Width, Screen.Height);
        set => Screen.SetSize(value.Width, value.Height);
    }

    public void LoadScene(string name) => Engine.LoadSceneNow(name);

    /// <summary>Closes the game as its window's close button does: what waits for the close keeps itself, and the saves are written.</summary>
    public void Close() => Engine.Close();

    /// <summary>
    /// Lets go of the save folder once the saves writer has put down what it was handed: a test may
    /// delete the folder right after, without the writer making a file in it as it goes.
    /// </summary>
    public void Dispose() => Engine.Prefs.Dispose();

    public void RunFrames(int count, float dt = DefaultFrame)
    {
        for (int i = 0; i < count; i++) Engine.Frame(dt);
    }

    public void RunSeconds(float seconds, float dt = DefaultFrame)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(frames, dt);
    }

    /// <summary>Presses the button on the named object at the next frame's input step.</summary>
    public void Press(string objectName) => Engine.Enqueue(new InputEvent(InputKind.PressNamed, Target: objectName));
    public void Release(string objectName) => Engine.Enqueue(new InputEvent(InputKind.ReleaseNamed, Target: objectName));
    public void Click(string objectName) => Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: objectName));
    public void Key(Key key, bool down) => Engine.Enqueue(new InputEvent(down ? InputKind.KeyDown : InputKind.KeyUp, Key: key));
    public void Pointer(InputKind kind, float x, float y) => Engine.Enqueue(new InputEvent(kind, new System.Numerics.Vector2(x, y)));

    /// <summary>An object of the current scene by name, active or not.</summary>
    public SceneObject? Find(string name) => Engine.Scene.Find(name, true);
}
