/*
 * Checks the easing curves as plain functions and the tweens as the engine runs them. EasingTests
 * samples Tween.Evaluate from 0 to 1 and judges the shape of the curve. TweenTests starts tweens
 * on an object and steps frames by hand, so that the elapsed time is known when a property is
 * read. The object sits at local 100 under a parent at 100, which makes its world position 200, so
 * a tween driving the wrong one of the two would show.
 */
using System.Numerics;

namespace Quor.Platform.Tests;

public class EasingTests
{
    /// <summary>
    /// Taken from the enum itself, so an easing added there is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> Easings => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Easings))]
    public void Every_easing_starts_at_zero_and_ends_at_one_exactly(Ease ease)
    {
        // Compared without tolerance, because a tween has to land exactly on its target.
        Assert.Equal(0f, Tween.Evaluate(ease, 0f));
        Assert.Equal(1f, Tween.Evaluate(ease, 1f));
    }

    /// <summary>
    /// 201 samples in steps of 1/200, which takes in both ends.
    /// </summary>
    private static IEnumerable<float> Curve(Ease ease, float overshoot = 1.70158f, float amplitude = 1f, float period = 0.3f) =>
        Enumerable.Range(0, 201).Select(i => Tween.Evaluate(ease, i / 200f, overshoot, amplitude, period));

    /// <summary>How far the curve strays outside 0..1.</summary>
    private static float Excursion(Ease ease, float overshoot) =>
        Curve(ease, overshoot).Max(v => MathF.Max(-v, v - 1f));

    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    public void Back_easings_overshoot_by_their_overshoot(Ease ease)
    {
        // Excursion is positive only outside 0..1: a sample of 1.1 or of -0.1 gives 0.1. Without
        // overshoot just rounding may remain.
        Assert.True(Excursion(ease, 0f) < 1e-4f);
        Assert.True(Excursion(ease, 1.70158f) > 0.05f);
        Assert.True(Excursion(ease, 3f) > Excursion(ease, 1.70158f));
    }

    [Theory]
    [InlineData(Ease.InElastic, 0f)]
    [InlineData(Ease.OutElastic, 1f)]
    public void Elastic_easings_swing_about_their_rest_value(Ease ease, float rest)
    {
        // Reduces the curve to the side of the rest value each sample lies on. Samples exactly on
        // it are dropped: 1, 0, -1 would otherwise count as two crossings, not one.
        var side = Curve(ease).Select(v => MathF.Sign(v - rest)).Where(s => s != 0).ToArray();
        int crossings = side.Zip(side.Skip(1)).Count(p => p.First != p.Second);

        Assert.True(crossings >= 4, $"{crossings} crossings");
    }
}

public class TweenTests : EngineTest
{
    private readonly SceneObject obj;
    private readonly UiRect rect;

    public TweenTests()
    {
        var parent = Create("Parent");
        parent.Transform.Position = new Vector3(100, 100, 100);
        obj = Create("A", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(100, 100, 100);
        rect = obj.Add<UiRect>();
        rect.anchoredPosition = new Vector2(100, 100);
    }

    /// <summary>
    /// At full motion the 0.6 s delay and the 1 s run make 1.6 s; with motion reduced, both shrink
    /// by TweenShare.
    /// </summary>
    [Theory]
    [InlineData(false, 0.6f + 1f, true)]
    [InlineData(true, (0.6f + 1f) * ReducedMotion.TweenShare, false)]
    public void With_motion_reduced_a_tween_and_its_delay_take_a_share_of_their_time_and_never_overshoot(bool reduced, float seconds, bool overshoots)
    {
        Host.Prefs.SetInt(ReducedMotion.SaveKey, reduced ? 1 : 0);
        Tween.UiX(rect, 200f, 1f).Delay(0.6f).Ease(Ease.OutBack).Overshoot(2f);
        float furthest = 0f;
        int frames = 0;
        // The exact comparison works because the tween ends on its target. The cap of 600 frames,
        // 6 s, keeps a tween that never arrives from hanging the test.
        while (rect.anchoredPosition.X != 200f && frames < 600)
        {
            Frames(1, 0.01f);
            frames++;
            furthest = MathF.Max(furthest, rect.anchoredPosition.X);
        }
        Assert.InRange(frames * 0.01f, seconds - 0.02f, seconds + 0.02f);
        // Half a unit of margin keeps rounding from passing as an overshoot.
        Assert.Equal(overshoots, furthest > 200.5f);
    }

    [Theory]
    [InlineData("X")]
    [InlineData("Y")]
    [InlineData("Z")]
    [InlineData("LocalX")]
    [InlineData("LocalY")]
    [InlineData("LocalZ")]
    [InlineData("UiX")]
    [InlineData("UiY")]
    [InlineData("ImageAlpha")]
    [InlineData("LabelAlpha")]
    public void A_tween_drives_its_property_to_the_target(string property)
    {
        var image = obj.Add<Image>();
        var label = obj.Add<Label>();
        var t = obj.Transform;
        // The same name picks the reader here and the tween below; the last arm of both is
        // "LabelAlpha".
        Func<float> read = property switch
        {
            "X" => () => t.Position.X,
            "Y" => () => t.Position.Y,
            "Z" => () => t.Position.Z,
            "LocalX" => () => t.LocalPosition.X,
            "LocalY" => () => t.LocalPosition.Y,
            "LocalZ" => () => t.LocalPosition.Z,
            "UiX" => () => rect.anchoredPosition.X,
            "UiY" => () => rect.anchoredPosition.Y,
            "ImageAlpha" => () => image.color.A,
            _ => () => label.color.A,
        };
        float start = read();
        const float target = 0.7f;
        _ = property switch
        {
            "X" => Tween.MoveX(rect, target, 0.5f),
            "Y" => Tween.MoveY(rect, target, 0.5f),
            "Z" => Tween.MoveZ(rect, target, 0.5f),
            "LocalX" => Tween.MoveLocalX(rect, target, 0.5f),
            "LocalY" => Tween.MoveLocalY(rect, target, 0.5f),
            "LocalZ" => Tween.MoveLocalZ(rect, target, 0.5f),
            "UiX" => Tween.UiX(rect, target, 0.5f),
            "UiY" => Tween.UiY(rect, target, 0.5f),
            "ImageAlpha" => Tween.Alpha(image, target, 0.5f),
            _ => Tween.Alpha(label, target, 0.5f),
        };

        // Frames are 1/60 s by default: 15 make 0.25 s, half the run, and the 20 after them go
        // past its end.
        Frames(15);
        float halfway = read();
        Frames(20);

        // Min and Max let the check work whether the property rises or falls to the target.
        Assert.InRange(halfway, MathF.Min(start, target) + 0.01f, MathF.Max(start, target) - 0.01f);
        // The world axes are the names of one letter; their value is computed back from the local
        // one, so four decimals have to do.
        if (property.Length == 1) Assert.Equal(target, read(), 4); // through the parent's matrix
        else Assert.Equal(target, read());
    }

    [Fact]
    public void A_delayed_tween_waits_then_starts_from_where_the_object_is_and_completes_once()
    {
        int completions = 0;
        Tween.MoveLocalX(rect, 10f, 1f).Delay(0.5f).OnComplete(() => completions++);
        // 0.4 s, still within the delay.
        Frames(4, 0.1f);
        Assert.Equal(100f, obj.Transform.LocalPosition.X);
        // Moved during the delay: the run must start from this 2, not from the 100 it had when the
        // tween was made.
        obj.Transform.LocalPosition = new Vector3(2, 0, 0);

        Frames(6, 0.1f); // half way through the run
        // One second has passed: the 0.5 s delay and half the run. Half way from 2 to 10 is 6;
        // from 100 it would be 55.
        Assert.Equal(6f, obj.Transform.LocalPosition.X, 3);
        Frames(10, 0.1f);

        Assert.Equal(10f, obj.Transform.LocalPosition.X);
        // The run ended at 1.5 s and frames went on to 2 s, so a repeated completion would be
        // counted.
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a tween begun through another component of the same object
    public void A_new_tween_of_the_same_property_on_the_same_object_replaces_the_old_one(bool sameComponent)
    {
        var other = obj.Add<Image>();
        bool firstCompleted = false;
        Tween.MoveLocalX(rect, 10f, 1f).OnComplete(() => firstCompleted = true);
        Frames(5, 0.1f);

        Tween.MoveLocalX(sameComponent ? rect : other, -10f, 1f);
        // Two seconds is longer than either run, so the old tween, were it still alive, would have
        // completed too.
        Frames(20, 0.1f);

        Assert.Equal(-10f, obj.Transform.LocalPosition.X);
        Assert.False(firstCompleted);
    }

    [Fact]
    public void A_tween_that_ignores_the_time_scale_runs_while_the_game_is_paused()
    {
        var image = obj.Add<Image>();
        Time.Scale = 0f;
        Tween.Alpha(image, 0f, 0.5f).IgnoreTimeScale();
        Tween.UiX(rect, 50f, 0.5f);

        Frames(40);

        // The second tween has not moved from 100, which shows that the pause holds for tweens
        // without the option.
        Assert.Equal((0f, 100f), (image.color.A, rect.anchoredPosition.X));
    }
}
