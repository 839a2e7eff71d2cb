/*
 * Tweens animate a float property of a component, and one TweenRunner reached through the current
 * engine advances them. A factory method such as Tween.MoveX asks the runner's Start for a handle,
 * which comes from a pool or is new, and the caller chains options onto it before the next Run.
 * Run then counts down the delay, reads the starting value, eases the progress and writes the
 * property. A null target is the shared mark of a dead tween: replacing, cancelling and finishing
 * only set it, and the sweep at the end of Run takes the handle out of the live list. That lets
 * completion callbacks start or cancel tweens while Run is still walking the list.
 */
using System.Numerics;

namespace Quor.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
}

/// <summary>The property a tween drives.</summary>
public enum TweenProperty
{
    Alpha,
    X,
    Y,
    Z,
    LocalX,
    LocalY,
    LocalZ,
    /// <summary>
    /// UiX and UiY drive a UiRect's anchoredPosition; the other positions go through the Transform.
    /// </summary>
    UiX,
    UiY,
}

/// <summary>
/// Animates one property of one object to a value over a duration, after a delay, with an easing.
/// A new tween of the same property on the same object replaces the running one. Set the options on
/// the handle right after creating it; it is recycled when it ends.
/// </summary>
public sealed class Tween
{
    internal Component? target;
    internal TweenProperty property;
    /// <summary>
    /// Times are in seconds. from holds nothing useful until the delay has run out, and elapsed
    /// counts only the time after it.
    /// </summary>
    internal float from, to, duration, delay, elapsed;
    internal Ease ease;
    internal float overshoot = 1.70158f, amplitude = 1f, period = 0.3f;
    internal bool unscaled, begun;
    internal Action? onComplete;
    internal int id;

    public Tween Delay(float seconds) { delay = seconds; return this; }
    public Tween Ease(Ease e) { ease = e; return this; }
    /// <summary>Overshoot of the back easings (1.70158 by default).</summary>
    public Tween Overshoot(float s) { overshoot = s; return this; }
    /// <summary>Amplitude and period of the elastic easings.</summary>
    public Tween Elastic(float amp, float per) { amplitude = amp; period = per; return this; }
    /// <summary>
    /// Holds one action, so a second call replaces the first. It runs only when the tween reaches
    /// its end, not when it is cancelled, replaced or loses its target.
    /// </summary>
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    /// <summary>Runs on real time, so that it plays while the game is paused.</summary>
    public Tween IgnoreTimeScale() { unscaled = true; return this; }

    public static Tween Alpha(Image image, float to, float duration) => Start(image, TweenProperty.Alpha, to, duration);
    public static Tween Alpha(Label label, float to, float duration) => Start(label, TweenProperty.Alpha, to, duration);
    public static Tween MoveX(Component c, float to, float duration) => Start(c, TweenProperty.X, to, duration);
    public static Tween MoveY(Component c, float to, float duration) => Start(c, TweenProperty.Y, to, duration);
    public static Tween MoveZ(Component c, float to, float duration) => Start(c, TweenProperty.Z, to, duration);
    public static Tween MoveLocalX(Component c, float to, float duration) => Start(c, TweenProperty.LocalX, to, duration);
    public static Tween MoveLocalY(Component c, float to, float duration) => Start(c, TweenProperty.LocalY, to, duration);
    public static Tween MoveLocalZ(Component c, float to, float duration) => Start(c, TweenProperty.LocalZ, to, duration);
    public static Tween UiX(UiRect rect, float to, float duration) => Start(rect, TweenProperty.UiX, to, duration);
    public static Tween UiY(UiRect rect, float to, float duration) => Start(rect, TweenProperty.UiY, to, duration);

    /// <summary>Stops every tween of the object's components without finishing them.</summary>
    public static void Cancel(SceneObject obj) => Engine.Current?.Tweens.Cancel(obj);

    /// <summary>
    /// Matches the component itself, so a position tween begun through a sibling component is not
    /// reported, though Start would replace it. A tween still in its delay counts.
    /// </summary>
    public static bool IsTweening(Component c) => Engine.Current?.Tweens.IsTweening(c) ?? false;

    /// <summary>
    /// With no engine running, the caller gets a detached handle: the chained options still work,
    /// but nothing advances it and its completion never runs.
    /// </summary>
    private static Tween Start(Component c, TweenProperty p, float to, float duration) =>
        Engine.Current?.Tweens.Start(c, p, to, duration) ?? new Tween();

    /// <summary>The eased progress for a linear progress t in [0, 1].</summary>
    public static float Evaluate(Ease e, float t, float overshoot = 1.70158f, float amplitude = 1f, float period = 0.3f)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Platform.Ease.Linear: return t;
            case Platform.Ease.InQuad: return t * t;
            case Platform.Ease.OutQuad: return t * (2 - t);
            case Platform.Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Platform.Ease.InOutExpo:
                // The formula only comes near its ends (at t = 0 it gives 0.5 * 2^-10, about
                // 0.0005), so both are returned exactly.
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10);
            // Dips below 0 before rising: with the default overshoot, t = 0.5 gives 0.25 *
            // (1.35079 - 1.70158), about -0.088. OutBack mirrors it, reaching about 1.088 there.
            case Platform.Ease.InBack: return t * t * ((overshoot + 1) * t - overshoot);
            case Platform.Ease.OutBack:
            {
                float u = t - 1;
                return u * u * ((overshoot + 1) * u + overshoot) + 1;
            }
            case Platform.Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                // u runs from 0 to 2: below 1 the in-curve covers the first half of the way, and
                // from 1 on the out-curve covers the second.
                float u = t * 2;
                if (u < 1) return 0.5f * (u * u * ((s + 1) * u - s));
                u -= 2;
                return 0.5f * (u * u * ((s + 1) * u + s) + 2);
            }
            case Platform.Ease.InElastic:
            {
                if (t == 0f || t == 1f) return t;
                // An amplitude below 1 would push the argument of Asin above 1 and make the result
                // NaN.
                float a = MathF.Max(amplitude, 1f);
                // The phase shift that makes the wave meet its end value: at u = 0 the sine is
                // -1/a, so the result is 1. With a = 1 it is a quarter of the period.
                float s = period / (2 * MathF.PI) * MathF.Asin(1 / a);
                float u = t - 1;
                return -(a * MathF.Pow(2, 10 * u) * MathF.Sin((u - s) * (2 * MathF.PI) / period));
            }
            case Platform.Ease.OutElastic:
            {
                if (t == 0f || t == 1f) return t;
                float a = MathF.Max(amplitude, 1f);
                float s = period / (2 * MathF.PI) * MathF.Asin(1 / a);
                // Swings past 1 and settles: with the defaults s is 0.075, so t = 0.15 puts the
                // sine at its peak and gives about 1.35.
                return a * MathF.Pow(2, -10 * t) * MathF.Sin((t - s) * (2 * MathF.PI) / period) + 1;
            }
            default: return t;
        }
    }
}

/// <summary>Runs the live tweens once per frame; finished tweens go back to a pool.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> live = new();
    private readonly Stack<Tween> free = new();
    private int nextId = 1;

    internal Tween Start(Component c, TweenProperty p, float to, float duration)
    {
        // The replaced tween is only marked. It stays in the list until the next sweep, so the
        // pool cannot hand it out here, and its completion does not run.
        foreach (var t in live)
            if (t.property == p && t.target != null && SameTarget(t.target, c, p)) t.target = null; // replaced
        var tw = free.Count > 0 ? free.Pop() : new Tween();
        // A pooled handle still carries its last user's options, so each one is set back here; a
        // new option field needs its reset too.
        tw.target = c;
        tw.property = p;
        tw.to = to;
        tw.duration = MathF.Max(0f, duration);
        tw.delay = 0f;
        tw.elapsed = 0f;
        tw.ease = Ease.Linear;
        tw.overshoot = 1.70158f;
        tw.amplitude = 1f;
        tw.period = 0.3f;
        tw.unscaled = false;
        tw.begun = false;
        tw.onComplete = null;
        tw.id = nextId++;
        live.Add(tw);
        return tw;
    }

    // A position belongs to the object's transform, whichever of its components began the tween.
    private static bool SameTarget(Component a, Component b, TweenProperty p) =>
        a == b || (p != TweenProperty.Alpha && a.Exists() && b.Exists() && a.Transform == b.Transform);

    internal void Cancel(SceneObject obj)
    {
        foreach (var t in live)
            if (t.target != null && t.target.Exists() && t.target.SceneObject == obj) t.target = null;
    }

    internal bool IsTweening(Component c)
    {
        foreach (var t in live)
            if (t.target == c) return true;
        return false;
    }

    internal void Run(float scaledDelta, float unscaledDelta)
    {
        // Fixed before the loop, so a tween started by a completion waits for the next frame; the
        // sweep below uses the full count and keeps it.
        int count = live.Count;
        if (count == 0) return;
        // Reduced motion: every tween, its delay too, runs on a faster clock, so that what follows keeps its order.
        bool calm = ReducedMotion.On;
        // A share of 0.25 gives a pace of 4: a 1 s delay and a 2 s tween take 0.25 s and 0.5 s.
        float pace = calm ? 1f / ReducedMotion.TweenShare : 1f;
        for (int i = 0; i < count; i++)
        {
            var t = live[i];
            var c = t.target;
            if (c == null || !c.Exists()) { t.target = null; continue; }
            float dt = (t.unscaled ? unscaledDelta : scaledDelta) * pace;
            if (t.delay > 0f)
            {
                t.delay -= dt;
                if (t.delay > 0f) continue;
                // Time left over from the delay goes into the motion: a delay of 0.1 with a step
                // of 0.25 leaves 0.15 to play this frame.
                dt = -t.delay;
                t.delay = 0f;
            }
            if (!t.begun)
            {
                t.begun = true;
                // Read only now, so the tween sets out from wherever the property stands after the
                // delay.
                t.from = Read(c, t.property);
            }
            t.elapsed += dt;
            // A zero duration counts as finished at once, which also avoids dividing by zero.
            float linear = t.duration <= 0f ? 1f : MathF.Min(1f, t.elapsed / t.duration);
            float k = Tween.Evaluate(calm ? ReducedMotion.Calm(t.ease) : t.ease, linear, t.overshoot, t.amplitude, t.period);
            Write(c, t.property, linear >= 1f ? t.to : t.from + (t.to - t.from) * k); // the end lands exactly
            if (linear >= 1f)
            {
                // Cleared before the callback, so that a follow-up tween of the same property does
                // not find this one still running.
                t.target = null;
                var done = t.onComplete;
                t.onComplete = null;
                // A failing callback is logged and the remaining tweens still get their step.
                try { done?.Invoke(); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"A tween's completion failed: {e}"); }
            }
        }
        // Packs the survivors to the front in their order, then cuts the tail: A, dead, C becomes
        // A, C.
        int write = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var t = live[i];
            // Dropping the action keeps a pooled handle from holding on to whatever the callback
            // captured.
            if (t.target != null) live[write++] = t;
            else { t.onComplete = null; free.Push(t); }
        }
        live.RemoveRange(write, live.Count - write);
    }

    internal void Clear() => live.Clear();

    private static float Read(Component c, TweenProperty p) => p switch
    {
        TweenProperty.Alpha => c switch { Image i => i.color.A, Label l => l.color.A, _ => 0f },
        TweenProperty.X => c.Transform.Position.X,
        TweenProperty.Y => c.Transform.Position.Y,
        TweenProperty.Z => c.Transform.Position.Z,
        TweenProperty.LocalX => c.Transform.LocalPosition.X,
        TweenProperty.LocalY => c.Transform.LocalPosition.Y,
        TweenProperty.LocalZ => c.Transform.LocalPosition.Z,
        TweenProperty.UiX => ((UiRect)c).anchoredPosition.X,
        TweenProperty.UiY => ((UiRect)c).anchoredPosition.Y,
        _ => 0f,
    };

    /// <summary>
    /// The other axes are read afresh at each write, so an X and a Y tween can run on one object
    /// together.
    /// </summary>
    private static void Write(Component c, TweenProperty p, float v)
    {
        var tr = c.Transform;
        switch (p)
        {
            case TweenProperty.Alpha:
                if (c is Image i) i.color = i.color.WithAlpha(v);
                else if (c is Label l) l.color = l.color.WithAlpha(v);
                break;
            case TweenProperty.X: { var w = tr.Position; tr.Position = new Vector3(v, w.Y, w.Z); break; }
            case TweenProperty.Y: { var w = tr.Position; tr.Position = new Vector3(w.X, v, w.Z); break; }
            case TweenProperty.Z: { var w = tr.Position; tr.Position = new Vector3(w.X, w.Y, v); break; }
            case TweenProperty.LocalX: { var w = tr.LocalPosition; tr.LocalPosition = new Vector3(v, w.Y, w.Z); break; }
            case TweenProperty.LocalY: { var w = tr.LocalPosition; tr.LocalPosition = new Vector3(w.X, v, w.Z); break; }
            case TweenProperty.LocalZ: { var w = tr.LocalPosition; tr.LocalPosition = new Vector3(w.X, w.Y, v); break; }
            case TweenProperty.UiX: { var r = (UiRect)c; r.anchoredPosition = new Vector2(v, r.anchoredPosition.Y); break; }
            case TweenProperty.UiY: { var r = (UiRect)c; r.anchoredPosition = new Vector2(r.anchoredPosition.X, v); break; }
        }
    }
}
