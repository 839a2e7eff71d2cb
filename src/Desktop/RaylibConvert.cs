using System.Numerics;
using Quor.Platform;
using Rl = Raylib_cs;

namespace Quor.Desktop;

/// <summary>Translations between the game's types and raylib's.</summary>
internal static class RaylibConvert
{
    public static Rl.Color ToRaylib(this Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Our matrices act on row vectors (v × M, translation in the last row); raylib's act on column
    /// vectors (M × v, translation in the last column). The same transform is the transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(this in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A box of the interface (bottom-left origin) as a raylib rectangle (top-left origin).</summary>
    public static Rl.Rectangle ToRaylib(this UiBox box) => new(box.X, Screen.Height - box.Top, box.Width, box.Height);

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
