using Quor.Platform;

namespace Quor;

/// <summary>What took a character's last life: the kind of weapon that touched it, or how it left the board.</summary>
public enum HarmKind
{
    /// <summary>Not dead (or hit by a weapon that does not say what it is).</summary>
    None = 0,
    Spikes,
    Fire,
    Axe,
    Bullet,
    Enemy,
    /// <summary>Stepped off the board into the void.</summary>
    Fall,
    /// <summary>Left behind by the endless run's camera.</summary>
    FellBehind,
}

/// <summary>
/// Says what a harmful volume is, so that a death can tell its cause. It sits on the object tagged
/// "DungeonWeapon" beside the trigger volume; the tag alone still decides whether a contact harms.
/// </summary>
public sealed class Weapon : Component
{
    public HarmKind kind;
}
