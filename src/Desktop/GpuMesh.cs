using System.Numerics;
using Quor.Platform;
using Raylib_cs;
using Color = Quor.Platform.Color;

namespace Quor.Desktop;

/// <summary>
/// A mesh uploaded once, with the instances gathered for it this frame: the opaque ones, the opaque
/// ones whose placement mirrors them (which turns their winding over), and those to blend — and,
/// again, the opaque ones whose silhouette shows where they are hidden. Instances are drawn in one
/// call per list.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int FloatsPerInstance = 24; // placement 16, colour 4, glow 3 and rim 1
    private const int Stride = FloatsPerInstance * sizeof(float);

    private readonly uint vao, positionBuffer, normalBuffer;

    public GpuMesh(MeshGeometry geometry)
    {
        Geometry = geometry;
        VertexCount = geometry.VertexCount;
        Centre = geometry.Centre;
        Radius = geometry.Radius;
        if (VertexCount == 0) return;

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        positionBuffer = Upload(geometry.Positions, LitShader.PositionAttribute);
        normalBuffer = Upload(geometry.Normals, LitShader.NormalAttribute);
        for (uint i = 0; i < 6; i++)
        {
            Rlgl.EnableVertexAttribute(LitShader.PlacementAttribute + i);
            Rlgl.SetVertexAttributeDivisor(LitShader.PlacementAttribute + i, 1);
        }
        Rlgl.DisableVertexArray();
    }

    public MeshGeometry Geometry { get; }
    public int VertexCount { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }
    public bool IsEmpty => VertexCount == 0;

    public readonly InstanceList Opaque = new();
    public readonly InstanceList Mirrored = new();
    public readonly InstanceList Blended = new();
    /// <summary>Copies of opaque instances (of either winding) that show through whatever hides them.</summary>
    public readonly InstanceList Outlined = new();

    public bool HasInstances => Opaque.Count + Mirrored.Count + Blended.Count > 0;

    public void ClearInstances()
    {
        Opaque.Clear();
        Mirrored.Clear();
        Blended.Clear();
        Outlined.Clear();
    }

    /// <summary>Draws <paramref name="count"/> instances that start at <paramref name="firstFloat"/> of the bound instance buffer.</summary>
    public void DrawInstances(uint instanceBuffer, int firstFloat, int count)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = firstFloat * sizeof(float);
        for (uint column = 0; column < 4; column++)
            Rlgl.SetVertexAttribute(LitShader.PlacementAttribute + column, 4, Rlgl.FLOAT, false, Stride, offset + (int)column * 16);
        Rlgl.SetVertexAttribute(LitShader.ColourAttribute, 4, Rlgl.FLOAT, false, Stride, offset + 64);
        Rlgl.SetVertexAttribute(LitShader.GlowAttribute, 4, Rlgl.FLOAT, false, Stride, offset + 80);
        Rlgl.DrawVertexArrayInstanced(0, VertexCount, count);
    }

    private static uint Upload(float[] data, uint attribute)
    {
        uint id;
        fixed (float* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(attribute, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(attribute);
        return id;
    }

    public void Dispose()
    {
        if (VertexCount == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(normalBuffer);
    }
}

/// <summary>Instances gathered in a frame: placement (our row-vector matrix, which GLSL reads as its column form), colour, glow and rim strength.</summary>
internal sealed class InstanceList
{
    private float[] data = new float[GpuMesh.FloatsPerInstance * 16];

    public int Count { get; private set; }
    public ReadOnlySpan<float> Floats => data.AsSpan(0, Count * GpuMesh.FloatsPerInstance);
    /// <summary>Where this list starts in the frame's instance buffer, in floats.</summary>
    public int FirstFloat;

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 placement, Color colour, Color glow, float rim)
    {
        int at = Count * GpuMesh.FloatsPerInstance;
        if (at + GpuMesh.FloatsPerInstance > data.Length) Array.Resize(ref data, data.Length * 2);
        var d = data.AsSpan(at, GpuMesh.FloatsPerInstance);
        System.Runtime.InteropServices.MemoryMarshal.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(d), in placement);
        d[16] = colour.R; d[17] = colour.G; d[18] = colour.B; d[19] = colour.A;
        d[20] = glow.R; d[21] = glow.G; d[22] = glow.B; d[23] = rim;
        Count++;
    }
}
