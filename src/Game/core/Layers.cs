using Quor.Platform;

namespace Quor;

/// <summary>The physics layers the game's content uses, and which of them meet.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Barrier = 9;
    public const int Character = 10;
    public const int Weapon = 11;
    public const int Pickup = 12;

    public static readonly LayerMask GroundMask = LayerMask.Of(Ground);
    public static readonly LayerMask BarrierMask = LayerMask.Of(Barrier);
}
