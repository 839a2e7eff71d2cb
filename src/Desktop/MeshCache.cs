/*
 * Get turns a platform mesh into a GpuMesh, building or uploading it on the first request and
 * returning the stored copy afterwards. Primitives sit in an array indexed by shape, custom meshes
 * in a dictionary keyed by the mesh object. The cache owns the GPU buffers and raylib's arrays
 * behind them until Dispose frees both, so a GpuMesh must not be drawn after that.
 */
using System.Numerics;
using Quor.Platform;
using Raylib_cs;
using Mesh = Quor.Platform.Mesh;

namespace Quor.Desktop;

/// <summary>A mesh uploaded to the GPU with the bounding sphere used for culling.</summary>
internal readonly struct GpuMesh(Raylib_cs.Mesh mesh, Vector3 centre, float radius, bool closed)
{
    public readonly Raylib_cs.Mesh Mesh = mesh;
    public readonly Vector3 Centre = centre;
    public readonly float Radius = radius;
    /// <summary>Closed shapes hide their back faces; open or custom ones are drawn from both sides.</summary>
    public readonly bool Closed = closed;
    /// <summary>
    /// True for the default mesh that Upload returns when there are no triangles; nothing was
    /// allocated for it, so Dispose passes over it.
    /// </summary>
    public bool IsEmpty => Mesh.VertexCount == 0;
}

/// <summary>
/// Uploads each mesh once: the unit primitives on first use, custom meshes by reference.
/// raylib's cylinder and cone stand on y = 0, while ours are centred, so they are moved down by half.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>
    /// Sized by Quad, so a shape other than Custom must not have a higher enum value.
    /// </summary>
    private readonly GpuMesh?[] primitives = new GpuMesh?[(int)PrimitiveShape.Quad + 1];
    /// <summary>
    /// Compared by identity: two equal meshes are uploaded separately, and changes to a mesh after
    /// its first Get don't reach the GPU.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> custom = new(ReferenceEqualityComparer.Instance);

    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.Shape != PrimitiveShape.Custom)
            return primitives[(int)mesh.Shape] ??= BuildPrimitive(mesh.Shape);
        if (!custom.TryGetValue(mesh, out var gpu))
        {
            gpu = Upload(mesh);
            custom[mesh] = gpu;
        }
        return gpu;
    }

    private static GpuMesh BuildPrimitive(PrimitiveShape shape)
    {
        // Distance from the centre to the rim of a cylinder, √(0.5² + 0.5²) ≈ 0.707, and equally
        // to a corner of the flat quad. The box reaches √(3 × 0.5²) ≈ 0.866.
        float half = MathF.Sqrt(0.5f);
        return shape switch
        {
            PrimitiveShape.Box => new(Raylib.GenMeshCube(1f, 1f, 1f), Vector3.Zero, MathF.Sqrt(0.75f), true),
            PrimitiveShape.Sphere => new(Raylib.GenMeshSphere(0.5f, 12, 18), Vector3.Zero, 0.5f, true),
            PrimitiveShape.Cylinder => new(Lowered(Raylib.GenMeshCylinder(0.5f, 1f, 20)), Vector3.Zero, half, true),
            PrimitiveShape.Cone => new(Lowered(Raylib.GenMeshCone(0.5f, 1f, 20)), Vector3.Zero, half, true),
            _ => new(Raylib.GenMeshPlane(1f, 1f, 1, 1), Vector3.Zero, half, false),
        };
    }

    private static Raylib_cs.Mesh Lowered(Raylib_cs.Mesh mesh)
    {
        for (int i = 0; i < mesh.VertexCount; i++) mesh.Vertices[i * 3 + 1] -= 0.5f;
        // The generator has already uploaded the mesh, so the moved positions (buffer 0) must be
        // sent again.
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }

    private static GpuMesh Upload(Mesh source)
    {
        var vertices = source.Vertices;
        var triangles = source.Triangles;
        if (triangles.Length == 0) return new GpuMesh(default, Vector3.Zero, 0f, false);

        // raylib indexes with 16 bits; larger meshes are expanded into plain triangle lists.
        bool indexed = vertices.Length <= ushort.MaxValue;
        // For example, 70,000 vertices with 90,000 indices become 90,000 unindexed vertices, three
        // for each of 30,000 triangles.
        int count = indexed ? vertices.Length : triangles.Length;
        // Allocated with raylib's own allocator because UnloadMesh frees these arrays with it.
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
        };
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : triangles[i];
            Put(mesh.Vertices, i, vertices[v]);
            Put(mesh.Normals, i, source.Normals[v]);
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++) mesh.Indices[i] = (ushort)triangles[i];
        }
        // Uploads as static buffers, so the arrays must be completely filled by now.
        Raylib.UploadMesh(ref mesh, false);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        // The sphere sits at the middle of the bounding box and reaches to the farthest vertex,
        // which encloses the mesh but need not be the tightest fit.
        var centre = (min + max) * 0.5f;
        float radius = 0f;
        foreach (var v in vertices) radius = MathF.Max(radius, Vector3.Distance(v, centre));
        return new GpuMesh(mesh, centre, radius, false);
    }

    private static void Put(float* into, int index, Vector3 v)
    {
        into[index * 3] = v.X;
        into[index * 3 + 1] = v.Y;
        into[index * 3 + 2] = v.Z;
    }

    public void Dispose()
    {
        for (int i = 0; i < primitives.Length; i++)
        {
            if (primitives[i] is { } p) Raylib.UnloadMesh(p.Mesh);
            // Cleared so that a second Dispose doesn't unload the same mesh twice.
            primitives[i] = null;
        }
        foreach (var gpu in custom.Values)
            if (!gpu.IsEmpty) Raylib.UnloadMesh(gpu.Mesh);
        custom.Clear();
    }
}
