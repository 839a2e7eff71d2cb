using System.Numerics;
using Quor.Platform;

namespace Quor.Desktop;

/// <summary>
/// A mesh as the window draws it: a plain triangle list (three vertices per triangle, positions and
/// normals as floats) whose triangles all turn counter-clockwise on screen when their front faces the
/// camera, plus a bounding sphere for culling. The primitives are the platform's unit shapes centred
/// on the origin; custom meshes are expanded from their index lists.
/// </summary>
internal sealed class MeshGeometry
{
    private readonly List<float> positions = new();
    private readonly List<float> normals = new();

    public int VertexCount => positions.Count / 3;
    public float[] Positions { get; private set; } = [];
    public float[] Normals { get; private set; } = [];
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }

    public static MeshGeometry For(Mesh mesh)
    {
        var g = new MeshGeometry();
        switch (mesh.Shape)
        {
            case PrimitiveShape.Box: g.Box(); break;
            case PrimitiveShape.Quad: g.Quad(); break;
            case PrimitiveShape.Cylinder: g.Cylinder(24); break;
            case PrimitiveShape.Cone: g.Cone(24); break;
            case PrimitiveShape.Sphere: g.Sphere(12, 24); break;
            default: g.Custom(mesh); break;
        }
        g.Finish();
        return g;
    }

    /// <summary>
    /// Adds a triangle whose front is the side its normals point to. Our world is left-handed and the
    /// camera keeps that handedness all the way to the screen, so a front face turns counter-clockwise
    /// on screen exactly when (b - a) × (c - a) points away from its normal; otherwise b and c swap.
    /// </summary>
    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), na + nb + nc) > 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }
        Add(a, na);
        Add(b, nb);
        Add(c, nc);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n) => Triangle(a, b, c, n, n, n);

    private void Add(Vector3 p, Vector3 n)
    {
        positions.Add(p.X); positions.Add(p.Y); positions.Add(p.Z);
        normals.Add(n.X); normals.Add(n.Y); normals.Add(n.Z);
    }

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        Triangle(a, b, c, n);
        Triangle(a, c, d, n);
    }

    private void Box()
    {
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * 0.5f;
                var v = Axis((axis + 2) % 3) * 0.5f;
                var centre = n * 0.5f;
                Face(centre - u - v, centre + u - v, centre + u + v, centre - u + v, n);
            }
    }

    private void Quad() =>
        Face(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);

    private void Cylinder(int slices)
    {
        for (int i = 0; i < slices; i++)
        {
            var (r0, r1) = (Rim(i, slices), Rim(i + 1, slices));
            var (top, bottom) = (new Vector3(0, 0.5f, 0), new Vector3(0, -0.5f, 0));
            Triangle(r0 * 0.5f + top, r1 * 0.5f + top, r1 * 0.5f + bottom, r0, r1, r1);
            Triangle(r0 * 0.5f + top, r1 * 0.5f + bottom, r0 * 0.5f + bottom, r0, r1, r0);
            Triangle(top, r0 * 0.5f + top, r1 * 0.5f + top, Vector3.UnitY);
            Triangle(bottom, r1 * 0.5f + bottom, r0 * 0.5f + bottom, -Vector3.UnitY);
        }
    }

    private void Cone(int slices)
    {
        var apex = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < slices; i++)
        {
            var (r0, r1) = (Rim(i, slices), Rim(i + 1, slices));
            // The side leans in by its radius over its height: its normal tilts up by half a unit.
            var (n0, n1) = (Vector3.Normalize(r0 + new Vector3(0, 0.5f, 0)), Vector3.Normalize(r1 + new Vector3(0, 0.5f, 0)));
            Triangle(apex, r0 * 0.5f + bottom, r1 * 0.5f + bottom, Vector3.Normalize(n0 + n1), n0, n1);
            Triangle(bottom, r1 * 0.5f + bottom, r0 * 0.5f + bottom, -Vector3.UnitY);
        }
    }

    private void Sphere(int rings, int slices)
    {
        Vector3 Point(int ring, int slice)
        {
            float polar = MathF.PI * ring / rings;
            float azimuth = 2f * MathF.PI * slice / slices;
            return new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
        }
        for (int ring = 0; ring < rings; ring++)
            for (int slice = 0; slice < slices; slice++)
            {
                var a = Point(ring, slice);
                var b = Point(ring, slice + 1);
                var c = Point(ring + 1, slice + 1);
                var d = Point(ring + 1, slice);
                if (ring > 0) Triangle(a * 0.5f, b * 0.5f, c * 0.5f, a, b, c);
                if (ring < rings - 1) Triangle(a * 0.5f, c * 0.5f, d * 0.5f, a, c, d);
            }
    }

    private void Custom(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            Triangle(v[t[i]], v[t[i + 1]], v[t[i + 2]], n[t[i]], n[t[i + 1]], n[t[i + 2]]);
    }

    private void Finish()
    {
        Positions = positions.ToArray();
        Normals = normals.ToArray();
        if (Positions.Length == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < Positions.Length; i += 3)
        {
            var p = new Vector3(Positions[i], Positions[i + 1], Positions[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Centre = (min + max) * 0.5f;
        float radius = 0f;
        for (int i = 0; i < Positions.Length; i += 3)
            radius = MathF.Max(radius, Vector3.Distance(Centre, new Vector3(Positions[i], Positions[i + 1], Positions[i + 2])));
        Radius = radius;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static Vector3 Rim(int i, int slices)
    {
        float a = 2f * MathF.PI * i / slices;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }
}
