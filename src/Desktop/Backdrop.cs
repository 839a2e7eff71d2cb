using System.Numerics;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// The void around the board: a faint glow behind the middle of the view that darkens to the fog's
/// colour towards the edges (the corners keep the fog's colour the picture was cleared to). It is a fan
/// of a few dozen vertex-coloured triangles drawn at the far end of the depth range after the solid
/// pieces, so that the depth test leaves every pixel they cover alone: only the void is filled.
/// </summary>
internal sealed class Backdrop : IDisposable
{
    // raylib's own flat shader samples a texture at every pixel; the backdrop needs only its colours.
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 colour;
        void main()
        {
            colour = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec4 colour;
        out vec4 finalColour;
        void main() { finalColour = colour; }
        """;

    private readonly Shader shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);

    private const int Segments = 40;
    // The glow's reach in halves of the screen's width and height, and where its middle sits: a little
    // below the middle of the screen, where the board is.
    private const float Reach = 1.35f, MiddleY = 0.55f;

    private static readonly Vector2[] circle = MakeCircle();

    /// <summary>Draws the glow wherever nothing has been drawn yet (the depth test is on).</summary>
    public void Draw(Atmosphere atmosphere)
    {
        float w = Screen.Width, h = Screen.Height;
        var middle = new Vector2(w * 0.5f, h * MiddleY);
        var half = new Vector2(w * 0.5f, h * 0.5f) * Reach;
        var glow = atmosphere.backdropGlow.ToRaylib();
        var edge = atmosphere.fogColor.ToRaylib();
        // raylib's flat drawing starts each batch at the far end of the depth range, where the cleared
        // depth is: it passes only where no piece was drawn. The triangles wind either way on screen.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool own = Raylib.IsShaderValid(shader);
        if (own) Raylib.BeginShaderMode(shader);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Segments; i++)
        {
            Vertex(middle, glow);
            Vertex(middle + circle[i + 1] * half, edge);
            Vertex(middle + circle[i] * half, edge);
        }
        Rlgl.End();
        if (own) Raylib.EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
    }

    private static void Vertex(Vector2 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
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
