using Quor.Platform;

namespace Quor;

/// <summary>
/// Sits on the root of every pattern template: what the piece is (category, difficulty, enemies), how
/// many cells long it is, and where it can be entered (near edge) and left (far edge). An entrance
/// mask has one bit per opening; two pieces may follow each other when their masks share a bit.
/// </summary>
public sealed class Pattern : Component
{
    public enum Type
    {
        Start = 0,
        Connector = 1,
        Easy = 2,
        Medium = 3,
        Hard = 4,
        Enemy = 5,
        End = 6,
        Introductory = 7,
    }

    public enum EnemyType
    {
        Easy = 0,
        Easy_Boss = 1,
        Medium = 2,
        Medium_Boss = 3,
        Hard = 4,
        Hard_Boss = 5,
    }

    public int enemyCount;
    public Type type = Type.Start;
    public EnemyType enemyType = EnemyType.Easy;
    public int gridZ = 7;
    public float zOffset;
    public int topEntrances;
    public int bottomEntrances;

    /// <summary>True when a piece whose far edge has <paramref name="topMask"/> may be followed by one whose near edge has <paramref name="bottomMask"/>.</summary>
    public static bool Joins(int topMask, int bottomMask) => (topMask & bottomMask) > 0;

    /// <summary>True for real enemy pieces: the enemy difficulty only counts for the Enemy category.</summary>
    public bool IsEnemyPattern => type == Type.Enemy;
}
