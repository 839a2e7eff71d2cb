namespace Quor.Platform;

/// <summary>
/// How the camera it sits on sees the dark around the board: a backdrop that glows faintly behind the
/// middle of the view and darkens towards the edges, fog that swallows what lies far off or deep under
/// the board, a vignette, and the colour of the rim light on characters. A camera without one clears
/// to its flat background.
/// </summary>
public sealed class Atmosphere : Component
{
    /// <summary>What fog fades things to; also the backdrop's colour at the edges.</summary>
    public Color fogColor = new(0.04f, 0.03f, 0.05f);
    /// <summary>
    /// How far beyond the point the camera looks at the fog begins, and where it is at its thickest: so
    /// the board in the middle of the view stays clear whether a mode's camera stands near or far.
    /// </summary>
    public float fogStart = 2f, fogEnd = 45f;
    /// <summary>How much of a far object's colour the fog takes at its thickest (0 to 1).</summary>
    public float fogDensity = 0.55f;
    /// <summary>The height of the board's surface, and how far under it things are lost in the dark.</summary>
    public float floorLevel, depthFade = 9f;
    /// <summary>The faint glow of the backdrop behind the middle of the view.</summary>
    public Color backdropGlow = new(0.11f, 0.08f, 0.11f);
    /// <summary>How dark the corners of the view become (0: no vignette, 1: black).</summary>
    public float vignette = 0.55f;
    /// <summary>The light along characters' edges (their materials say how strongly they catch it).</summary>
    public Color rimColor = DefaultRim;

    /// <summary>The rim light's colour, also where a camera has no atmosphere: a cool edge that parts a character from warm stone.</summary>
    public static readonly Color DefaultRim = new(0.75f, 0.85f, 1f);
}
