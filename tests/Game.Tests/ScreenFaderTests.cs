/*
 * Runs a ScreenFader on a small scene built in code and steps the host by frames or seconds to see
 * when the image changes and when the scene does. A fade lasts 1.5 s, so each wait is picked to
 * end just short of that or just past it. Faded builds the scene and registers "Next" as a
 * destination; the tests then call EndScene and compare Scenes.Current, which stays "Fixture"
 * until the closing fade is done.
 */
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The fader opens every scene that has one and leaves for the next through black.</summary>
public class ScreenFaderTests
{
    /// <summary>A scene whose fader starts over an opaque black image; "Next" is where it can go.</summary>
    private static (HeadlessHost host, ScreenFader fader, Image image) Faded()
    {
        // Filled in by the callback given to Fixture.Scene, which must have run by the time that
        // call returns; hence the null-forgiving return.
        ScreenFader? fader = null;
        Image? image = null;
        Scenes.Register("Next", () => SceneObject.Create("Next marker"));
        var host = Fixture.Scene(() =>
        {
            var ui = SceneObject.Create("UI");
            ui.Add<Canvas>();
            fader = ui.Add<ScreenFader>();
            var veil = SceneObject.Create("Veil", ui.Transform);
            veil.Add<UiRect>().Fill();
            image = veil.Add<Image>();
            image.color = new Color(0, 0, 0, 1);
            fader.FadeImage = image;
        });
        return (host, fader!, image!);
    }

    [Fact]
    public void The_opening_fade_clears_the_image_in_a_fade_duration_then_hides_it()
    {
        var (host, fader, image) = Faded();
        var alphas = new List<float>();
        // The fade should take about 90 frames (1.5 × 60). The cap of 95 ends the loop even if the
        // image is never hidden, and the count then falls outside the range below.
        for (int i = 0; i < 95 && image.SceneObject.ActiveSelf; i++)
        {
            host.RunFrames(1);
            alphas.Add(image.color.A);
        }

        Assert.InRange(alphas.Count, 89, 92); // 1.5 s at 60 frames a second
        Assert.True(fader.sceneStarted);
        Assert.False(image.SceneObject.ActiveSelf);
        // With an even fade over 90 frames, one step is about 0.011, so the last value written
        // lies just above zero.
        float last = alphas[^2]; // the frame that ends the fade writes nothing
        Assert.InRange(last, 0.001f, 0.03f);
        // Sorted from high to low the list must be unchanged: the alpha may repeat but never rise.
        Assert.Equal(alphas.Order().Reverse(), alphas);
        Assert.Equal("Fixture", Scenes.Current);
    }

    [Fact]
    public void Ending_the_scene_fades_to_black_and_loads_the_named_scene_after_one_fade()
    {
        var (host, fader, image) = Faded();
        host.RunSeconds(2f);

        fader.EndScene("Next");
        Assert.True(image.SceneObject.ActiveSelf);
        // At 1.4 s of 1.5 the image is about 0.93 opaque and the old scene still stands; the next
        // 0.15 s passes the end.
        host.RunSeconds(1.4f);
        Assert.Equal("Fixture", Scenes.Current);
        Assert.InRange(image.color.A, 0.85f, 0.99f);
        host.RunSeconds(0.15f);
        Assert.Equal("Next", Scenes.Current);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Ending_the_scene_before_the_opening_is_over_still_loads_it_at_the_end_of_the_closing_fade()
    {
        var (host, fader, _) = Faded();
        host.RunSeconds(0.5f);
        fader.EndScene("Next");
        // 1.7 s since the start, so the opening is over, but only 1.2 s into the closing fade; 0.4
        // s more brings that to 1.6 s.
        host.RunSeconds(1.2f); // the opening fade ends first and marks the scene as started
        Assert.True(fader.sceneStarted);
        Assert.Equal("Fixture", Scenes.Current);
        host.RunSeconds(0.4f);
        Assert.Equal("Next", Scenes.Current);
    }

    [Fact]
    public void A_fade_asked_for_while_the_game_is_paused_still_ends()
    {
        var (host, fader, _) = Faded();
        host.RunSeconds(2f);
        // Scaled time stands still from here, so the fade can only end if it counts unscaled time.
        Time.Scale = 0f;
        fader.EndScene("Next");
        host.RunSeconds(1.6f);
        // Put back ahead of the assertion, so that a failure there does not leave the shared time
        // scale at zero.
        Time.Scale = 1f;
        Assert.Equal("Next", Scenes.Current);
    }

    [Fact]
    public void An_empty_or_unknown_scene_name_is_logged_and_the_scene_stays()
    {
        foreach (var name in new[] { "", "Nowhere" })
        {
            var (host, fader, _) = Faded();
            host.RunSeconds(2f);
            fader.EndScene(name);
            // Longer than a fade, so the load has been tried and refused by the time the scene is
            // checked.
            host.RunSeconds(2f);
            Assert.Equal("Fixture", Scenes.Current);
            Assert.Contains(host.Errors(), e => e.Contains($"no scene named \"{name}\"", StringComparison.Ordinal));
        }
    }
}
