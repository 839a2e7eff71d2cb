using System.Numerics;

namespace Quor.Platform;

public enum PrimitiveShape
{
    Custom,
    Box,
    Cylinder,
    Sphere,
    Cone,
    Quad,
}

/// <summary>
/// A mesh: one of the unit primitives (box, cylinder and cone of height 1 and diameter 1, sphere of
/// diameter 1, all centred on the origin; a quad of side 1 facing +y) or a custom triangle list.
/// Meshes are shared and never change once built.
/// </summary>
public sealed class Mesh
{
    private Mesh(string name, PrimitiveShape shape, Vector3[]? vertices = null, Vector3[]? normals = null, int[]? triangles = null)
    {
        Name = name;
        Shape = shape;
        Vertices = vertices ?? [];
        Normals = normals ?? [];
        Triangles = triangles ?? [];
    }

    public string Name { get; }
    public PrimitiveShape Shape { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Triangles { get; }

    public static readonly Mesh Box = new("Box", PrimitiveShape.Box);
    public static readonly Mesh Cylinder = new("Cylinder", PrimitiveShape.Cylinder);
    public static readonly Mesh Sphere = new("Sphere", PrimitiveShape.Sphere);
    public static readonly Mesh Cone = new("Cone", PrimitiveShape.Cone);
    public static readonly Mesh Quad = new("Quad", PrimitiveShape.Quad);

    /// <summary>A custom mesh from a triangle list (three indices per triangle) with one normal per vertex.</summary>
    public static Mesh Custom(string name, Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        if (vertices.Length != normals.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come in threes.", nameof(triangles));
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException($"Index {i} is outside the vertex list.", nameof(triangles));
        return new Mesh(name, PrimitiveShape.Custom, vertices, normals, triangles);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Surface look of a renderer: a base colour, an emission (glow) colour and a rim light — a bright edge
/// where the surface turns away from the camera, which lifts a character off the stone behind it.
/// Shared by reference.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, Color? emission = null)
    {
        Name = name;
        Color = color;
        Emission = emission ?? Color.Black;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public Color Emission { get; set; }
    /// <summary>Strength of the rim light, from 0 (none) to 1.</summary>
    public float Rim { get; set; }
    /// <summary>The colour and glow drawn instead while the colour-safe look is on (<see cref="ColourSafeLook"/>); none keeps this material's own.</summary>
    public Color? SafeColor { get; init; }
    public Color? SafeEmission { get; init; }

    /// <summary>The colour to draw with, in the look in use.</summary>
    public Color ColorIn(bool colourSafe) => colourSafe && SafeColor is { } safe ? safe : Color;

    public Color EmissionIn(bool colourSafe) => colourSafe && SafeEmission is { } safe ? safe : Emission;

    public override string ToString() => Name;
}
