using System.Numerics;
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The hero is never lost from view: where a block stands between it and the camera, its silhouette shows through.</summary>
[Collection("Window")]
public sealed class HiddenHeroRenderTests(WindowFixture window)
{
    private const float Frame = 1f / 60f;
    private DesktopHost Host => window.Host;

    [Theory]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void A_block_in_front_of_the_hero_shows_the_hero_s_silhouette_and_only_there(string mode)
    {
        Host.LoadScene(mode);
        SceneObject? hero = null;
        for (int i = 0; i < 600 && hero == null; i++)
        {
            // The tower waits on its title until the player starts the climb.
            if (mode == "Game3" && i == 100)
                Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: "TapToStartButton"));
            Host.RunFrames(1, Frame);
            hero = Host.Scene.FindWithTag("Player");
        }
        Assert.NotNull(hero);
        Host.RunFrames(90, Frame); // the title, the level panel and the camera settle
        var camera = Camera.Main!;
        var body = hero.Transform.Position + new Vector3(0f, 0.4f, 0f);
        var toCamera = Vector3.Normalize(camera.Transform.Position - body);

        // A dark slab square to the view, a few units in front of the hero, wide enough to hide all of it.
        var slab = SceneObject.Create("Slab");
        slab.Transform.Position = body + toCamera * 4f;
        slab.Transform.Rotation = camera.Transform.Rotation;
        slab.Transform.LocalScale = new Vector3(2.5f, 2.5f, 0.2f);
        var renderer = slab.Add<MeshRenderer>();
        renderer.mesh = Mesh.Box;
        renderer.material = new Material("Slab", new Color(0.12f, 0.3f, 0.12f));
        Host.RunFrames(2, Frame);
        var path = WindowFixture.Artifact($"render-hidden-hero-{mode}.png");
        Host.Screenshot(path);

        using var picture = new Picture(path);
        var hidden = camera.WorldToScreen(body);
        var seen = picture.At(hidden.X, hidden.Y);
        Assert.True(seen.R > 0.6f && seen.G > 0.6f && seen.B > 0.6f, $"behind the slab the hero shows {seen}, not its pale silhouette");
        // Beside the hero the slab shows as it is: the silhouette is the hero's shape, not a patch.
        var aside = camera.WorldToScreen(body + camera.Transform.Right * 1f);
        var slabSeen = picture.At(aside.X, aside.Y);
        Assert.True(slabSeen.G > slabSeen.R && slabSeen.G < 0.5f, $"beside the hero the slab shows {slabSeen}");

        // With the slab gone the hero wears its own red again: the silhouette is drawn only where it is hidden.
        SceneObject.Destroy(slab);
        Host.RunFrames(2, Frame);
        Host.Screenshot(path);
        using var open = new Picture(path);
        Assert.Equal(0, Picture.Dominant(open.At(hidden.X, hidden.Y)));
    }
}
