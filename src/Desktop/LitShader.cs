using System.Numerics;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// The one shader of the board: each instance brings its placement, colour and glow; one key light and
/// the ambient light shade it. Light is worked out per vertex — the cells are flat-faced, so that is
/// exact for them and keeps the software rasteriser's per-pixel work to a single copy.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Vertex attributes: 0 position, 1 normal; per instance: 2-5 placement (four columns), 6 colour, 7 glow.
    public const uint PositionAttribute = 0, NormalAttribute = 1, PlacementAttribute = 2, ColourAttribute = 6, GlowAttribute = 7;

    private const string VertexCode = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec3 normal;
        layout(location = 2) in mat4 placement;
        layout(location = 6) in vec4 colour;
        layout(location = 7) in vec4 glow;
        uniform mat4 viewProjection;
        uniform vec3 towardLight;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        out vec4 shade;
        void main()
        {
            vec3 n = normalize(transpose(inverse(mat3(placement))) * normal);
            float direct = max(dot(n, towardLight), 0.0);
            // Faces turned to the sky catch a little more of the ambient light than those turned down,
            // so the shaded sides of a cell still read as separate faces.
            float sky = 0.8 + 0.2 * n.y;
            shade = vec4(colour.rgb * (ambient * sky + lightColour * direct) + glow.rgb, colour.a);
            gl_Position = viewProjection * (placement * vec4(position, 1.0));
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec4 shade;
        out vec4 finalColour;
        void main() { finalColour = shade; }
        """;

    private readonly Shader shader;
    private readonly int viewProjection, towardLight, lightColour, ambient;

    public LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        IsReady = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsReady) Log.Error("The mesh shader did not compile; the scene is not drawn (raylib's message above says why).");
        viewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        towardLight = Raylib.GetShaderLocation(shader, "towardLight");
        lightColour = Raylib.GetShaderLocation(shader, "lightColour");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
    }

    public bool IsReady { get; }

    /// <summary>Makes the shader current with the camera and the light; the view-projection is ours (row vectors).</summary>
    public void Begin(in Matrix4x4 viewProjectionRows, Vector3 toLight, Vector3 light, Vector3 ambientLight)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(viewProjection, viewProjectionRows.ToRaylib());
        Rlgl.SetUniform(towardLight, &toLight, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(lightColour, &light, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(ambient, &ambientLight, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose()
    {
        if (IsReady) Raylib.UnloadShader(shader);
    }
}
