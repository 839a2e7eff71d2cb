/*
 * Keeps the colours and materials shared by the tile, mechanism and prop templates, so an edit
 * here shows in several models at once. The template builders hand the materials to their pieces,
 * while StoneTint picks from the stone shades again whenever a ground cell is enabled or starts.
 */
using Quor.Platform;

namespace Quor.Content;

/// <summary>The game's palette: warm stone over a dark void, harm in red and orange, gold that glints.</summary>
internal static class Look
{
    public static readonly Color Void = Color.Hex("#120f16");

    /// <summary>
    /// The bumper, button and goal models take entries 2, 1 and 3 by index, so at least four must
    /// stay and their order matters. StoneTint takes its hash modulo the length: the cell at x = 2,
    /// z = 0 hashes to 73856093, remainder 1, Stone B.
    /// </summary>
    public static readonly Material[] Stones =
    [
        new("Stone A", Color.Hex("#8c8279")),
        new("Stone B", Color.Hex("#978b7d")),
        new("Stone C", Color.Hex("#81796f")),
        new("Stone D", Color.Hex("#9a9186")),
    ];

    public static readonly Material StoneDark = new("Stone dark", Color.Hex("#4d4550"));
    public static readonly Material WallStone = new("Wall stone", Color.Hex("#5e5560"));
    public static readonly Material WallCap = new("Wall cap", Color.Hex("#766c73"));
    public static readonly Material Rubble = new("Rubble", Color.Hex("#3a3338"));
    public static readonly Material Gold = new("Gold", Color.Hex("#f2c14e"), Color.Hex("#5a3e08"));
    public static readonly Material GoalGlow = new("Goal glow", Color.Hex("#ffe08a"), Color.Hex("#a07a10"));
    public static readonly Material StartGlow = new("Start glow", Color.Hex("#7fd4ff"), Color.Hex("#1a5a80"));

    // Interface colours.
    public static readonly Color Panel = new(0.10f, 0.08f, 0.12f, 0.95f);
    public static readonly Color PanelEdge = Color.Hex("#e7a94a");
    public static readonly Color ButtonSoft = Color.Hex("#f3d9a4");
    public static readonly Color Arrow = new(0.98f, 0.93f, 0.84f, 0.82f);
    /// <summary>
    /// Same value as PanelEdge but set separately, so changing one leaves the other.
    /// </summary>
    public static readonly Color ButtonFace = Color.Hex("#e7a94a");
    public static readonly Color ButtonDark = Color.Hex("#3b2f45");
    public static readonly Color Heart = Color.Hex("#e8474f");
    public static readonly Color HeartEmpty = new(0.62f, 0.5f, 0.55f, 0.9f);
    public static readonly Color Text = Color.Hex("#fff6e5");
    public static readonly Color TextShadow = new(0.08f, 0.05f, 0.1f, 0.9f);
    /// <summary>Danger on the interface: the cause of a death, the glow of an edge that is near.</summary>
    public static readonly Color Harm = Color.Hex("#ff5a3c");
}
