using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>
/// The dungeon around the board: a row of stone pillars along each side that rise out of the dark below,
/// the far ones tall and torch-lit, the near ones kept under the board's edge so that they never hide a
/// cell; and the atmosphere of the camera that looks at them (backdrop, fog, vignette, rim light). The
/// pillars stand on a fixed grid along the board and each row wraps round the camera's view, so they
/// seem to go on for ever. Any mode's scene gets all of it with one call to <see cref="Add"/>.
/// </summary>
internal sealed class DungeonDecor : Behaviour
{
    private static readonly Material PillarStone = new("Pillar stone", Color.Hex("#4f4750"));
    private static readonly Material PillarCap = new("Pillar cap", Color.Hex("#5c535a"));
    private static readonly Material PillarBand = new("Pillar band", Color.Hex("#3a3338"));
    private static readonly Material Bracket = new("Torch bracket", Color.Hex("#2e2729"));
    private static readonly Material TorchFlame = new("Torch flame", Color.Hex("#ffb347"), Color.Hex("#e07a18"));

    // A leap of the view longer than this is the world moving back under the camera (the endless run
    // re-centres itself far from the origin), not a glide: the pillars go along with it.
    private const float Leap = 100f;
    private const float Bottom = -11f; // deep enough to be lost in the fog below the board

    public Camera? view;
    /// <summary>The board's middle across its width, and half that width, in world units.</summary>
    public float boardCentreX;
    public float boardHalfWidth = PatternSettings.gridX * PatternSettings.tiledSize * 0.5f;
    /// <summary>How far beyond the board's edges the pillars stand, and how far apart along it.</summary>
    public float margin = 2.6f;
    public float spacing = 8f;
    public int pillarsPerSide = 12;
    /// <summary>Tops of the far pillars (above the board) and of the near ones (under it).</summary>
    public float farTop = 3.2f, nearTop = -7f;

    private Transform[] farRow = [], nearRow = [];
    private float anchor;
    private Vector3 lastFocus;
    private bool placed;

    /// <summary>Puts the dungeon around the board that <paramref name="camera"/> looks at, and gives the camera its atmosphere.</summary>
    public static DungeonDecor Add(Camera camera)
    {
        if (!camera.SceneObject.TryGet<Atmosphere>(out _)) camera.SceneObject.Add<Atmosphere>();
        var decor = SceneNode("DungeonDecor").Add<DungeonDecor>();
        decor.view = camera;
        return decor;
    }

    protected override void OnStart()
    {
        // The near side is the one the camera stands on: there the pillars must stay low.
        float side = view != null && view.Exists() && view.Transform.Position.X < boardCentreX ? -1f : 1f;
        float farX = boardCentreX - side * (boardHalfWidth + margin);
        float nearX = boardCentreX + side * (boardHalfWidth + margin);
        farRow = Row("FarPillars", farX, farTop, torchTowards: side);
        nearRow = Row("NearPillars", nearX, nearTop, torchTowards: 0f);
        Follow();
    }

    protected override void OnAfterFrame() => Follow();

    private Transform[] Row(string name, float x, float top, float torchTowards)
    {
        var row = SceneNode(name, SceneObject);
        var pillars = new Transform[pillarsPerSide];
        for (int i = 0; i < pillars.Length; i++)
        {
            var pillar = SceneNode("Pillar", row, new Vector3(x, 0f, 0f));
            Piece(pillar, "Shaft", Mesh.Box, new Vector3(0f, (top + Bottom) * 0.5f, 0f), new Vector3(1.5f, top - Bottom, 1.5f), PillarStone);
            Piece(pillar, "Cap", Mesh.Box, new Vector3(0f, top + 0.2f, 0f), new Vector3(2f, 0.4f, 2f), PillarCap);
            Piece(pillar, "Band", Mesh.Box, new Vector3(0f, MathF.Min(top - 1.2f, -0.6f), 0f), new Vector3(1.7f, 0.35f, 1.7f), PillarBand);
            // Every other far pillar holds a torch on the side that faces the board.
            if (torchTowards != 0f && i % 2 == 0)
            {
                float face = torchTowards * 0.85f;
                Piece(pillar, "Bracket", Mesh.Box, new Vector3(face, top - 1.3f, 0f), new Vector3(0.35f, 0.18f, 0.3f), Bracket);
                Piece(pillar, "Torch", Mesh.Cone, new Vector3(face * 1.15f, top - 0.85f, 0f), new Vector3(0.42f, 0.8f, 0.42f), TorchFlame);
            }
            pillars[i] = pillar.Transform;
        }
        return pillars;
    }

    /// <summary>Keeps each row centred on where the camera looks, moving only the pillars that leave one end for the other.</summary>
    private void Follow()
    {
        if (view == null || !view.Exists() || farRow.Length == 0) return;
        var focus = view.LookPoint();
        if (placed && Vector3.Distance(focus, lastFocus) > Leap) anchor += focus.Z - lastFocus.Z;
        lastFocus = focus;
        placed = true;
        int first = (int)MathF.Floor((focus.Z - anchor) / spacing) - pillarsPerSide / 2;
        Wrap(farRow, first);
        Wrap(nearRow, first);
    }

    private void Wrap(Transform[] row, int first)
    {
        int n = row.Length;
        for (int slot = 0; slot < n; slot++)
        {
            // The grid step this slot holds: the one in [first, first + n) that the slot stands for.
            int step = first + ((slot - first) % n + n) % n;
            float z = anchor + step * spacing;
            var at = row[slot].LocalPosition;
            if (at.Z != z) row[slot].LocalPosition = at with { Z = z };
        }
    }
}
