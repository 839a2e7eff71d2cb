using System.Numerics;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// Draws instances as one flat colour, placed exactly as <see cref="LitShader"/> places them (same
/// inputs, same arithmetic), so that a piece drawn by both lands on the same pixels at the same depth.
/// What sinks under the floor fades as the lit pieces do, so a hero falling into the void is not
/// followed down through the board.
/// </summary>
internal sealed unsafe class SilhouetteShader : IDisposable
{
    private const string VertexCode = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float floorLevel;
        uniform float depthFade;
        out float sunk;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            sunk = clamp((floorLevel - world.y) * depthFade, 0.0, 1.0);
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentCode = """
        #version 330
        in float sunk;
        uniform vec4 colour;
        out vec4 finalColour;
        void main() { finalColour = vec4(colour.rgb, colour.a * (1.0 - sunk)); }
        """;

    private readonly Shader shader;
    private readonly int mvp, floorLevel, depthFade, colour;

    public SilhouetteShader()
    {
        shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        IsReady = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsReady) Log.Warning("The silhouette shader did not compile; a hero behind a wall is not shown through it (raylib's message above says why).");
        mvp = Raylib.GetShaderLocation(shader, "mvp");
        floorLevel = Raylib.GetShaderLocation(shader, "floorLevel");
        depthFade = Raylib.GetShaderLocation(shader, "depthFade");
        colour = Raylib.GetShaderLocation(shader, "colour");
    }

    public bool IsReady { get; }

    /// <summary>Makes the shader current with the camera (our row-vector view × projection), the floor and the colour.</summary>
    public void Begin(in Matrix4x4 viewProjectionRows, FrameLighting lighting, Vector4 rgba)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvp, viewProjectionRows.ToRaylib());
        float floor = lighting.FloorLevel, fade = lighting.Fog.W;
        Rlgl.SetUniform(floorLevel, &floor, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(depthFade, &fade, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(colour, &rgba, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void Dispose()
    {
        if (IsReady) Raylib.UnloadShader(shader);
    }
}
