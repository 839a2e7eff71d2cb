/*
 * Counts the managed memory allocated while a busy scene is drawn, and fails on a single byte.
 */
using System.Numerics;
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

[Collection("Window")]
public sealed class FrameCostTests(WindowFixture window)
{
    [Fact]
    public void Drawing_a_frame_allocates_nothing_in_steady_play()
    {
        var host = window.Host;
        host.LoadScene(TestBoard.Name);
        var sparks = SceneObject.Create("Sparks").Add<ParticleEffect>();
        sparks.emissionRate = 30f;
        sparks.duration = 100f;
        sparks.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // The dungeon's look: backdrop, fog and vignette, and more glowing hazards than the shader takes.
        Camera.Main!.SceneObject.Add<Atmosphere>();
        for (int i = 0; i < 12; i++)
        {
            var glow = SceneObject.Create("Glow").Add<Light>();
            glow.kind = LightKind.Point;
            // Integer division sets the rows: i = 7 gives x = 1 and z = 0, in a grid of four by
            // three.
            glow.Transform.LocalPosition = new Vector3(i % 4 - 2f, 0.8f, i / 4 - 1f);
        }
        HostActivity.Call("Show", 1);
        try
        {
            // Warm-up frames, so that what is allocated once on first use stays out of the count.
            host.RunFrames(30, 1f / 60f);
            // Counts this thread alone; allocations on other threads go unseen.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(120, 1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(sparks.AliveCount > 0, "The particles should be on screen while measuring.");
            // Twelve lights were made, so eight shows that the limit was reached while measuring.
            Assert.Equal(8, host.SceneRenderer.PointLightsLastFrame);
            Assert.True(bytes == 0, $"120 frames allocated {bytes} bytes.");
        }
        finally
        {
            // The host is shared with other tests, so the notice must not stay up.
            host.Notice.Hide();
        }
    }
}
