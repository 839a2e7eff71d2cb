using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>A coin on a cell: the player walking onto it reports it to the hub, and its tile model goes back to the pool.</summary>
public sealed class Coin : Behaviour
{
    protected override void OnTriggerContact(BoxVolume other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        QuorManager.instance?.PickupCoin(Transform.Position);
        var cell = Transform.Parent?.Parent?.SceneObject.Get<LevelTiles>();
        if (cell?.myPrefab == null) return;
        var model = cell.myPrefab;
        cell.myPrefab = null;
        QuorObjectPool.instance?.ReleaseObject(model);
    }
}

/// <summary>A clay pot on a cell: bumping into it breaks it after a moment, with a burst, and pays through the hub.</summary>
public class Pot : LevelTiles, ISmashable
{
    public SceneObject? destructionPE;

    public override void Survey(ITileSurvey survey) => survey.Gold("pot");

    protected override void OnStart()
    {
        base.OnStart();
        if (destructionPE != null) TimedDestroy.Prepare(destructionPE);
    }

    public virtual void Smash(float delay) => Invoke(nameof(DestroyMe), delay);

    [Delayed]
    public void DestroyMe()
    {
        var p = Transform.Position;
        if (destructionPE != null) TimedDestroy.Play(destructionPE, new Vector3(p.X, 4f, p.Z));
        if (myPrefab != null)
        {
            QuorObjectPool.instance?.ReleaseObject(myPrefab);
            myPrefab = null;
        }
        QuorManager.instance?.SmashPot(p + new Vector3(0, 4, 0));
    }
}

/// <summary>
/// A rising "+N" label. When its clip has played it is put away rather than destroyed, and the next
/// gain on the same canvas takes it out again: a run of pickups makes no objects and no strings.
/// </summary>
public sealed class FloatingText : Behaviour
{
    public Animator? animator;

    // Labels put away, for the next gain; a label destroyed with its scene leaves the list.
    private static readonly List<FloatingText> resting = new();
    private SceneObject? template;
    private Label? label;
    private float left;

    /// <summary>Shows "+<paramref name="amount"/>" rising from <paramref name="world"/> on <paramref name="canvas"/>: a label put away if there is one, else a new one of <paramref name="template"/>.</summary>
    public static void Show(SceneObject template, Canvas canvas, Vector3 world, int amount)
    {
        var text = TakeResting(template, canvas);
        if (text == null)
        {
            var made = Templates.Instantiate(template);
            made.Transform.SetParent(canvas.Transform, false);
            text = made.Get<FloatingText>();
            if (text == null) return;
            text.template = template;
        }
        else text.SceneObject.SetActive(true);

        text.ShowAmount(amount);
        if (text.SceneObject.TryGet<UiRect>(out var rect))
        {
            var screen = Camera.Main?.WorldToScreen(world) ?? Vector3.Zero;
            float scale = canvas.ScaleFactor;
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.anchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
        }
        text.Rise();
    }

    /// <summary>Makes labels of <paramref name="template"/> ahead, put away on <paramref name="canvas"/> until <paramref name="count"/> wait there, so that the first gains of a scene make nothing either.</summary>
    public static void Prepare(SceneObject template, Canvas canvas, int count)
    {
        int waiting = 0;
        foreach (var text in resting)
            if (text.template == template && text.Transform.Parent == canvas.Transform) waiting++;
        for (; waiting < count; waiting++)
        {
            var made = Templates.Instantiate(template);
            made.Transform.SetParent(canvas.Transform, false);
            made.SetActive(false);
            if (made.Get<FloatingText>() is not { } text) return;
            text.template = template;
            text.ShowAmount(0); // the label composes a number once while put away, so that its first gain makes nothing
            resting.Add(text);
        }
    }

    private void ShowAmount(int amount)
    {
        label ??= Transform.ChildCount > 0 ? Transform.Child(0).SceneObject.Get<Label>() : null;
        label?.ShowNumber("+{0}", amount);
    }

    private static FloatingText? TakeResting(SceneObject template, Canvas canvas)
    {
        for (int i = resting.Count - 1; i >= 0; i--)
        {
            var text = resting[i];
            if (!text.SceneObject.Exists())
            {
                resting.RemoveAt(i); // gone with its scene
                continue;
            }
            if (text.template != template || text.Transform.Parent != canvas.Transform) continue;
            resting.RemoveAt(i);
            return text;
        }
        return null;
    }

    protected override void OnStart() => Rise();

    /// <summary>Plays the clip from its start; the label is put away when it ends.</summary>
    private void Rise()
    {
        animator?.Play(animator.CurrentStateName());
        left = animator?.CurrentClipLength(0) ?? 0f;
    }

    protected override void OnFrame()
    {
        left -= Time.Delta;
        if (left > 0f) return;
        SceneObject.SetActive(false);
        resting.Add(this);
    }

    protected override void OnDestroyed() => resting.Remove(this);
}
