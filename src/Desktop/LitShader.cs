using System.Numerics;
using Quor.Platform;
using Raylib_cs;
using Color = Quor.Platform.Color;

namespace Quor.Desktop;

/// <summary>
/// The mesh shader: one key light plus ambient light, the material's colour and its emission (glow).
/// The uniform and attribute names are raylib's defaults, so DrawMesh feeds the matrices and colour itself.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -lightDirection), 0.0);
            // Faces turned to the sky catch a little more of the ambient light than those turned down,
            // so the shaded sides of a cell still read as separate faces.
            float sky = 0.8 + 0.2 * n.y;
            vec3 lit = colDiffuse.rgb * (ambient * sky + lightColor * direct) + emission;
            finalColor = vec4(lit, colDiffuse.a);
        }
        """;

    private readonly int emissionLoc, lightDirectionLoc, lightColorLoc, ambientLoc;
    private Color lastEmission = new(-1, -1, -1);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        IsLit = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            Log.Error("The mesh shader did not compile; meshes are drawn unlit.");
            return;
        }
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
    }

    public Shader Shader { get; }
    public bool IsLit { get; }

    public void SetLight(Vector3 direction, Color color, Color ambient)
    {
        if (!IsLit) return;
        Raylib.SetShaderValue(Shader, lightDirectionLoc, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, new Vector3(color.R, color.G, color.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
    }

    public void SetEmission(Color emission)
    {
        if (!IsLit || emission == lastEmission) return;
        lastEmission = emission;
        Raylib.SetShaderValue(Shader, emissionLoc, new Vector3(emission.R, emission.G, emission.B), ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
    }
}
