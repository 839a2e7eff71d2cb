using System.Numerics;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// The void around the board, in screen space: behind the scene a faint glow in the middle of the view
/// that darkens to the fog's colour towards the edges, and over the scene a vignette that darkens the
/// corners. Each is a few dozen vertex-coloured triangles; the vignette covers only the band outside its
/// clear middle, so most of the picture costs it nothing.
/// </summary>
internal static class Backdrop
{
    private const int Segments = 40;
    // Sizes in halves of the screen's width and height.
    private const float GlowRadius = 1.35f, VignetteClear = 0.7f, VignetteDark = 1.45f;
    // The glow sits a little below the middle, where the board is.
    private const float GlowCentreY = 0.55f;

    private static readonly Vector2[] circle = MakeCircle();

    /// <summary>Over a picture cleared to the fog's colour: the glow behind everything.</summary>
    public static void DrawBehind(Atmosphere atmosphere)
    {
        float w = Screen.Width, h = Screen.Height;
        var centre = new Vector2(w * 0.5f, h * GlowCentreY);
        var half = new Vector2(w * 0.5f, h * 0.5f) * GlowRadius;
        var inner = atmosphere.backdropGlow.ToRaylib();
        var outer = atmosphere.fogColor.ToRaylib();
        Begin();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Segments; i++)
        {
            Vertex(centre, inner);
            Vertex(centre + circle[i + 1] * half, outer);
            Vertex(centre + circle[i] * half, outer);
        }
        Rlgl.End();
        End();
    }

    /// <summary>Over the scene (and under the interface): the darkened corners.</summary>
    public static void DrawVignette(Atmosphere atmosphere)
    {
        if (atmosphere.vignette <= 0f) return;
        float w = Screen.Width, h = Screen.Height;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        var clearHalf = centre * VignetteClear;
        var darkHalf = centre * VignetteDark;
        var clear = (atmosphere.fogColor with { A = 0f }).ToRaylib();
        var dark = (atmosphere.fogColor with { A = Math.Clamp(atmosphere.vignette, 0f, 1f) }).ToRaylib();
        Begin();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Segments; i++)
        {
            Vector2 a0 = centre + circle[i] * clearHalf, a1 = centre + circle[i + 1] * clearHalf;
            Vector2 b0 = centre + circle[i] * darkHalf, b1 = centre + circle[i + 1] * darkHalf;
            Vertex(a0, clear); Vertex(b1, dark); Vertex(b0, dark);
            Vertex(a0, clear); Vertex(a1, clear); Vertex(b1, dark);
        }
        Rlgl.End();
        End();
    }

    private static void Vertex(Vector2 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // The triangles are drawn flat on the screen, whichever way they wind.
    private static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    private static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector2[] MakeCircle()
    {
        var points = new Vector2[Segments + 1];
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }
}
