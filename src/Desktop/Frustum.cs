using System.Numerics;

namespace Quor.Desktop;

/// <summary>The six planes of a camera's view volume, for cheap bounding-sphere culling.</summary>
internal struct Frustum
{
    private Vector4 left, right, bottom, top, near, far;

    /// <summary>Planes of a view × projection matrix in our row-vector, OpenGL-clip convention.</summary>
    public static Frustum From(in Matrix4x4 m)
    {
        // clip = (x, y, z, 1) × M, so each clip coordinate is a dot product with a column of M;
        // a point is inside when -w ≤ x, y, z ≤ w.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = Normalise(cw + cx),
            right = Normalise(cw - cx),
            bottom = Normalise(cw + cy),
            top = Normalise(cw - cy),
            near = Normalise(cw + cz),
            far = Normalise(cw - cz),
        };
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public readonly bool Sees(Vector3 centre, float radius) =>
        Distance(left, centre) >= -radius && Distance(right, centre) >= -radius &&
        Distance(bottom, centre) >= -radius && Distance(top, centre) >= -radius &&
        Distance(near, centre) >= -radius && Distance(far, centre) >= -radius;

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static Vector4 Normalise(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : plane;
    }
}
