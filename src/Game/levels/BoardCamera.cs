using System.Numerics;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// The main camera's view of a board, for every mode: the fitting routine that slides the camera until
/// a point of the board stands where the view wants it, the sweep from a board's start view to its end
/// view as the hero advances, and a new fit when the window changes shape. It moves the camera once a
/// frame, after the frame, as the follow camera beside it does: what the frame moved, the view then shows.
/// </summary>
public sealed class BoardCamera : Behaviour
{
    /// <summary>How quickly the sweep's progress catches up with the hero's, per second.</summary>
    public const float SweepRate = 0.75f;

    /// <summary>Fitting steps at most: each is exact for a fixed point, so more are needed only while the measured point changes.</summary>
    private const int FitSteps = 3;

    /// <summary>Where the sweep starts (the hero on its progress origin) and where it ends (the hero at the board's far end).</summary>
    [RuntimeOnly] public Vector3 sweepStart, sweepEnd;
    /// <summary>The board does not fit the view: the camera sweeps between its start and end views.</summary>
    [RuntimeOnly] public bool sweeping;
    /// <summary>The sweep's smoothed progress, 0 at the start view and 1 at the end view (it may run past the end).</summary>
    [RuntimeOnly] public float progress;
    /// <summary>The sweep waits (a floor sliding in): the camera stays where it is put.</summary>
    [RuntimeOnly] public bool held;

    /// <summary>What the mode does to fit its board again once the window has changed shape.</summary>
    [RuntimeOnly] public Action? refit;

    private Transform? walker;
    private float originZ, length;
    private int fittedWidth, fittedHeight;
    private Camera? view;

    /// <summary>The board camera on the main camera; null without a main camera.</summary>
    public static BoardCamera? Main => Camera.Main is { } camera ? Of(camera) : null;

    /// <summary>The board camera on <paramref name="camera"/>, given one when its scene did not.</summary>
    public static BoardCamera Of(Camera camera) => camera.SceneObject.Get<BoardCamera>() ?? camera.SceneObject.Add<BoardCamera>();

    private Camera? View => view != null && view.Exists() ? view : view = Get<Camera>();

    /// <summary>The window shape the board is fitted for now: a change of shape after this calls <see cref="refit"/>.</summary>
    public void Fitted() => (fittedWidth, fittedHeight) = (Screen.Width, Screen.Height);

    /// <summary>
    /// How far the camera must move along <paramref name="axis"/> from where it stands for the point
    /// <paramref name="at"/> gives (measured again from each new view: which tile reaches furthest may
    /// change) to stand at <paramref name="target"/> across (<paramref name="alongX"/>) or up the view.
    /// The offset from the target, times the point's depth, changes linearly as the camera moves, so a
    /// probe one unit along the axis gives the exact move for a fixed point. The camera is left where it was.
    /// </summary>
    public float Shift(Func<Vector3> at, Vector3 axis, bool alongX, float target)
    {
        var camera = View;
        if (camera == null) return 0f;
        var t = camera.Transform;
        var from = t.Position;
        float shift = 0f;
        for (int i = 0; i < FitSteps; i++)
        {
            t.Position = from + axis * shift;
            var point = at();
            float now = Miss(camera, point, alongX, target);
            t.Position = from + axis * (shift + 1f);
            float rate = Miss(camera, point, alongX, target) - now;
            if (MathF.Abs(rate) < 1e-6f || !float.IsFinite(rate)) break;
            float step = -now / rate;
            shift += step;
            if (MathF.Abs(step) < 1e-4f) break;
        }
        t.Position = from;
        return shift;
    }

    /// <summary><see cref="Shift"/> for a fixed point.</summary>
    public float Shift(Vector3 point, Vector3 axis, bool alongX, float target) => Shift(() => point, axis, alongX, target);

    private static float Miss(Camera camera, Vector3 point, bool alongX, float target)
    {
        var seen = camera.WorldToViewport(point);
        float depth = camera.orthographic ? 1f : seen.Z;
        return ((alongX ? seen.X : seen.Y) - target) * depth;
    }

    /// <summary>
    /// Sweeps the camera from <paramref name="start"/> to <paramref name="end"/> as <paramref name="hero"/>
    /// advances from world z <paramref name="fromZ"/> over <paramref name="boardLength"/> (signed: the
    /// way the board runs). The progress so far is kept (a new fit of the same board); the caller puts
    /// the camera where the board should first be seen.
    /// </summary>
    public void Sweep(Vector3 start, Vector3 end, Transform? hero, float fromZ, float boardLength)
    {
        (sweepStart, sweepEnd, sweeping) = (start, end, true);
        (walker, originZ, length) = (hero, fromZ, boardLength);
    }

    /// <summary>The board fits the view from <paramref name="at"/>: no sweep.</summary>
    public void Rest(Vector3 at)
    {
        (sweepStart, sweepEnd, sweeping, progress) = (at, at, false, 0f);
    }

    /// <summary>The sweep measures progress from <paramref name="hero"/> at world z <paramref name="fromZ"/> from now on, anew.</summary>
    public void Follow(Transform? hero, float fromZ)
    {
        walker = hero;
        originZ = fromZ;
        progress = 0f;
    }

    /// <summary>A new hero (a continue) walks on the same sweep, measured from the same origin.</summary>
    public void Track(Transform? hero) => walker = hero;

    protected override void OnAfterFrame()
    {
        if ((Screen.Width, Screen.Height) != (fittedWidth, fittedHeight) && refit != null)
        {
            Fitted();
            refit();
        }
        if (!sweeping || held || walker == null || !walker.SceneObject.Exists() || length == 0f) return;
        // Progress never falls below the start (a hero backing off it finds the view there at once on
        // coming back); ahead of the end it may grow, but pulls the view no further.
        float target = (walker.Position.Z - originZ) / length;
        progress = MathF.Max(0f, progress + (target - progress) * Math.Clamp(Time.Delta * SweepRate, 0f, 1f));
        Transform.Position = Vector3.Lerp(sweepStart, sweepEnd, Math.Clamp(progress, 0f, 1f));
    }
}
