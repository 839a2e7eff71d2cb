namespace Quor;

/// <summary>
/// The measures every board shares, which the characters step by: filled from the pattern settings
/// when the game starts.
/// </summary>
public static class BoardGeometry
{
    /// <summary>World units from the centre of one cell to the next.</summary>
    public static float cellSize;
    /// <summary>Cells across a pattern.</summary>
    public static int lanes;
    /// <summary>How far above its cell a character's origin stands.</summary>
    public static float playerYOffset;
}
