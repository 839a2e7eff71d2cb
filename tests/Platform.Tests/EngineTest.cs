namespace Quor.Platform.Tests;

/// <summary>
/// Base of the tests that need a running engine: a fresh headless host per test with its own
/// preferences folder, and an empty journal for the probes.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Folder = Directory.CreateTempSubdirectory("quor-platform-").FullName;
        Host = new HeadlessHost(Path.Combine(Folder, "prefs.json"), seed: 7);
        Journal.Clear();
    }

    protected HeadlessHost Host { get; }
    protected string Folder { get; }

    protected static List<string> Journal => Probe.Journal;

    protected void Frames(int count = 1, float dt = HeadlessHost.DefaultFrame) => Host.RunFrames(count, dt);

    protected static SceneObject Create(string name, Transform? parent = null) => SceneObject.Create(name, parent);

    protected static T Create<T>(string name, Transform? parent = null) where T : Component, new() =>
        SceneObject.Create(name, parent).Add<T>();

    protected IEnumerable<string> Errors => Host.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Host.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>A behaviour that writes its lifecycle steps (all but physics) to the journal as "name.step".</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();

    protected void Note(string step) => Journal.Add($"{Name}.{step}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDestroyed() => Note("destroyed");

    public void Ping() => Note("ping");
    public void Pong() => Note("pong");
}

/// <summary>Runs a test's own action in its frame step, so that a test can act in the middle of a frame.</summary>
public sealed class Script : Behaviour
{
    public Action? onFrame;

    protected internal override void OnFrame() => onFrame?.Invoke();
}
