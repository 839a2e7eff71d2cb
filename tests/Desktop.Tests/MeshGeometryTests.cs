/*
 * Tests the triangle list that MeshGeometry.For makes from a Mesh. Positions is read flat, three
 * floats to a corner and nine to a triangle, with no index list beside it. One test measures the
 * unit primitives and checks which way their faces turn; the other hands in a custom mesh whose
 * normals must settle the winding.
 */
using System.Numerics;
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The shapes the window draws: the platform's unit primitives, centred, with every face turned outwards.</summary>
public sealed class MeshGeometryTests
{
    public static TheoryData<string> Primitives => new() { "Box", "Cylinder", "Cone", "Sphere", "Quad" };

    /// <summary>
    /// An unknown name falls through to Quad, so a name added to Primitives needs its own arm here.
    /// </summary>
    private static Mesh Primitive(string name) => name switch
    {
        "Box" => Mesh.Box,
        "Cylinder" => Mesh.Cylinder,
        "Cone" => Mesh.Cone,
        "Sphere" => Mesh.Sphere,
        _ => Mesh.Quad,
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_unit_sized_centred_and_wound_to_face_outwards(string name)
    {
        var g = MeshGeometry.For(Primitive(name));
        var p = g.Positions;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < p.Length; i += 3)
        {
            min = Vector3.Min(min, new Vector3(p[i], p[i + 1], p[i + 2]));
            max = Vector3.Max(max, new Vector3(p[i], p[i + 1], p[i + 2]));
        }
        float height = name == "Quad" ? 0f : 0.5f;
        Assert.Equal(new Vector3(-0.5f, -height, -0.5f), min, new Vector3Tolerance(1e-4f));
        Assert.Equal(new Vector3(0.5f, height, 0.5f), max, new Vector3Tolerance(1e-4f));

        // A front face turns anticlockwise on screen when (b - a) × (c - a) points away from its outside.
        for (int i = 0; i < p.Length; i += 9)
        {
            var a = new Vector3(p[i], p[i + 1], p[i + 2]);
            var b = new Vector3(p[i + 3], p[i + 4], p[i + 5]);
            var c = new Vector3(p[i + 6], p[i + 7], p[i + 8]);
            // On a convex shape centred on the origin, a triangle's middle points outwards. The
            // quad's middles lie in its own plane, where the dot product would be 0, so up is
            // used.
            var outside = name == "Quad" ? Vector3.UnitY : (a + b + c) / 3f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outside) < 0f, $"{name}: triangle {i / 9} faces inwards.");
        }
    }

    [Fact]
    public void A_custom_mesh_is_turned_to_the_side_its_normals_give()
    {
        var up = Vector3.UnitY;
        // The same triangle listed both ways round: each comes out facing up.
        var mesh = Mesh.Custom("Two", [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [up, up, up], [0, 1, 2, 0, 2, 1]);
        // (1,0,0) × (0,0,1) is (0,-1,0), so 0, 1, 2 already faces up; 0, 2, 1 gives (0,1,0) and
        // has to be reversed.
        var p = MeshGeometry.For(mesh).Positions;
        Assert.Equal(18, p.Length);
        for (int i = 0; i < p.Length; i += 9)
        {
            var a = new Vector3(p[i], p[i + 1], p[i + 2]);
            var b = new Vector3(p[i + 3], p[i + 4], p[i + 5]);
            var c = new Vector3(p[i + 6], p[i + 7], p[i + 8]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), up) < 0f);
        }
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash, so all
        /// get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
