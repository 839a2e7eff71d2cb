using System.Numerics;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>What lights a frame: the key light and the ambient light, the point lights in view, the fog and the rim light.</summary>
internal sealed class FrameLighting
{
    public Vector3 TowardLight, LightColour, Ambient;
    /// <summary>Where the camera stands: fog and rim light are measured from it.</summary>
    public Vector3 Eye;
    /// <summary>Fog: its start distance, 1 / (end − start), its density, and 1 / how deep under the floor things vanish.</summary>
    public Vector4 Fog;
    public float FloorLevel;
    public Vector3 FogColour, RimColour;
    /// <summary>How far towards the fog's colour the corners of the view go.</summary>
    public float Vignette;
    public int PointCount;
    /// <summary>Each point light's position and 1 / range².</summary>
    public readonly Vector4[] PointPlaces = new Vector4[LitShader.MaxPointLights];
    public readonly Vector3[] PointColours = new Vector3[LitShader.MaxPointLights];
}

/// <summary>
/// The one shader of the board: each instance brings its placement, colour, glow and rim strength; the
/// key light, the ambient light and a few point lights shade it, fog takes it into the dark with
/// distance and depth. Light is worked out per vertex — the cells are flat-faced, so that is close to
/// exact for them and keeps the software rasteriser's per-pixel work to a single copy. Its inputs are
/// named and placed the way raylib's own instanced drawing expects, so that raylib can draw with it too.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    // Vertex attributes where raylib's meshes keep them (0 position, 2 normal); per instance:
    // 10-13 placement (four columns), 14 colour, 15 glow (rgb) with the rim strength (a).
    public const uint PositionAttribute = 0, NormalAttribute = 2, PlacementAttribute = 10, ColourAttribute = 14, GlowAttribute = 15;

    private const string VertexCode = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColour;
        layout(location = 15) in vec4 instanceGlow;
        uniform mat4 mvp;
        uniform vec3 towardLight;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        uniform vec3 eye;
        uniform vec4 fog;
        uniform float floorLevel;
        uniform vec3 fogColour;
        uniform vec3 rimColour;
        uniform float vignette;
        uniform int pointCount;
        uniform vec4 pointPlaces[8];
        uniform vec3 pointColours[8];
        out vec4 shade;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            // Faces turned to the sky catch a little more of the ambient light than those turned down,
            // so the shaded sides of a cell still read as separate faces.
            float sky = 0.8 + 0.2 * n.y;
            vec3 glows = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPlaces[i].xyz - world.xyz;
                float fall = max(1.0 - dot(d, d) * pointPlaces[i].w, 0.0);
                // Wrapped light: a glow reaches round the sides it does not face, as a flame's does.
                float facing = dot(n, d * inversesqrt(max(dot(d, d), 1e-4))) * 0.5 + 0.5;
                glows += pointColours[i] * (fall * fall * facing);
            }
            // A cluster of flames warms the stone without washing it out to white.
            vec3 light = ambient * sky + lightColour * max(dot(n, towardLight), 0.0) + min(glows, vec3(0.8));
            vec3 toEye = eye - world.xyz;
            float distance = length(toEye);
            float edge = 1.0 - max(dot(n, toEye / max(distance, 1e-4)), 0.0);
            vec3 colour = instanceColour.rgb * light + instanceGlow.rgb + rimColour * (instanceGlow.a * edge * edge * edge);
            float far = clamp((distance - fog.x) * fog.y, 0.0, 1.0) * fog.z;
            float deep = clamp((floorLevel - world.y) * fog.w, 0.0, 1.0);
            gl_Position = mvp * world;
            // The vignette darkens towards the corners of the view; worked out here, it costs no pass of its own.
            float corner = smoothstep(0.7, 1.45, length(gl_Position.xy / max(gl_Position.w, 1e-3)));
            shade = vec4(mix(colour, fogColour, max(max(far, deep), vignette * corner)), instanceColour.a);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec4 shade;
        out vec4 finalColour;
        void main() { finalColour = shade; }
        """;

    private readonly int towardLight, lightColour, ambient, eye, fog, floorLevel, fogColour, rimColour, vignette, pointCount, pointPlaces, pointColours;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        IsReady = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsReady) Log.Error("The mesh shader did not compile; the scene is not drawn (raylib's message above says why).");
        MvpLocation = Uniform("mvp");
        towardLight = Uniform("towardLight");
        lightColour = Uniform("lightColour");
        ambient = Uniform("ambient");
        eye = Uniform("eye");
        fog = Uniform("fog");
        floorLevel = Uniform("floorLevel");
        fogColour = Uniform("fogColour");
        rimColour = Uniform("rimColour");
        vignette = Uniform("vignette");
        pointCount = Uniform("pointCount");
        pointPlaces = Uniform("pointPlaces");
        pointColours = Uniform("pointColours");
    }

    private int Uniform(string name) => Raylib.GetShaderLocation(Shader, name);

    public bool IsReady { get; }
    /// <summary>The program itself, for a raylib material that draws with it.</summary>
    public Shader Shader { get; }
    public int MvpLocation { get; }

    /// <summary>Makes the shader current with the camera (our row-vector view × projection) and the frame's lighting.</summary>
    public void Begin(in Matrix4x4 viewProjectionRows, FrameLighting lighting)
    {
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(MvpLocation, viewProjectionRows.ToRaylib());
        SetLighting(lighting);
    }

    /// <summary>Makes the shader current again after other drawing, with the camera and lighting it was given.</summary>
    public void Resume() => Rlgl.EnableShader(Shader.Id);

    /// <summary>Hands the frame's lighting to the shader (its uniforms stay until set again).</summary>
    public void SetLighting(FrameLighting l)
    {
        Rlgl.EnableShader(Shader.Id);
        Vec3(towardLight, l.TowardLight);
        Vec3(lightColour, l.LightColour);
        Vec3(ambient, l.Ambient);
        Vec3(eye, l.Eye);
        var f = l.Fog;
        Rlgl.SetUniform(fog, &f, (int)ShaderUniformDataType.Vec4, 1);
        float floor = l.FloorLevel;
        Rlgl.SetUniform(floorLevel, &floor, (int)ShaderUniformDataType.Float, 1);
        Vec3(fogColour, l.FogColour);
        Vec3(rimColour, l.RimColour);
        float corners = l.Vignette;
        Rlgl.SetUniform(vignette, &corners, (int)ShaderUniformDataType.Float, 1);
        int count = l.PointCount;
        Rlgl.SetUniform(pointCount, &count, (int)ShaderUniformDataType.Int, 1);
        if (count == 0) return;
        fixed (Vector4* places = l.PointPlaces) Rlgl.SetUniform(pointPlaces, places, (int)ShaderUniformDataType.Vec4, count);
        fixed (Vector3* colours = l.PointColours) Rlgl.SetUniform(pointColours, colours, (int)ShaderUniformDataType.Vec3, count);
    }

    private static void Vec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose()
    {
        if (IsReady) Raylib.UnloadShader(Shader);
    }
}
