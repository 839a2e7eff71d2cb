using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>
/// The rising "+N" label shown where gold was earned. The game sets the text, parents the label to the
/// canvas and places it; the "Rise" clip lifts it and fades it out, and <see cref="FloatingText"/>
/// removes it when the clip has played.
/// </summary>
internal static class FloatingTextTemplate
{
    public const float RiseSeconds = 1f;
    public const float RiseHeight = 90f;
    /// <summary>The label stays solid for the first 60 % of the rise, then fades.</summary>
    public const float FadeFrom = 0.6f;

    private static readonly Color TextGold = Color.Hex("#ffd45a");
    private static readonly Color TextOutline = Color.Hex("#2a1a08e6");

    private static readonly AnimationMachine Machine = new AnimationMachine("Floating text", "Rise")
        .State(new AnimationState("Rise", RiseSeconds, loop: false, pose: Rise));

    public static void Register() => Templates.Register("UI/FloatingText", Label());

    private static SceneObject Label()
    {
        var root = Node("FloatingText");
        var rect = root.Add<UiRect>();
        rect.sizeDelta = new Vector2(160, 60);
        rect.pivot = new Vector2(0.5f, 0.5f);

        var text = Node("Text", root);
        text.Add<UiRect>().Fill();
        var label = text.Add<Label>();
        label.text = "+0";
        label.fontSize = 40f;
        label.color = TextGold;
        label.outline = TextOutline;
        label.alignment = TextAlign.Center;
        label.wrap = false;

        var animator = root.Add<Animator>();
        animator.machine = Machine;
        root.Add<FloatingText>().animator = animator;
        return root;
    }

    /// <summary>
    /// Moves the label up by the part of the rise covered since the last frame, so that it rises from
    /// wherever the game placed it; the steps add up to exactly <see cref="RiseHeight"/>.
    /// </summary>
    private static void Rise(Animator a, float t)
    {
        float before = (a.StateTime - Time.Delta * a.speed) / RiseSeconds;
        if (a.Get<UiRect>() is { } rect)
            rect.anchoredPosition.Y += RiseHeight * (EaseOut(t) - EaseOut(before));
        if (a.Bone("Text")?.SceneObject.Get<Label>() is { } label)
            label.color = label.color.WithAlpha(1f - Math.Clamp((t - FadeFrom) / (1f - FadeFrom), 0f, 1f));
    }

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }
}
