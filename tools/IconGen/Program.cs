// Draws the game's icon: the red hero on a stone cell over the dark, with a gold coin beside it. It is
// drawn four times larger than it is saved and scaled down, so that its edges come out smooth; raylib's
// image functions need no window. Running it again writes the same file.
using System.Numerics;
using Raylib_cs;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/IconGen -- <assets folder>");
    return 2;
}

const int Size = 256, Scale = 4, S = Size * Scale;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var image = Raylib.GenImageColor(S, S, new Color(0, 0, 0, 0));

// The dark behind it, a rounded square with a warm edge.
RoundedSquare(ref image, 0, S, 150, Hex(0xe7a94a));
RoundedSquare(ref image, 28, S - 28, 124, Hex(0x1f1826));

// A stone cell seen from above at an angle: its top and the two sides that face the viewer.
var top = new Vector2(512, 560);
Vector2 left = new(212, 710), right = new(812, 710), front = new(512, 860), down = new(0, 120);
Quad(ref image, left, front, front + down, left + down, Hex(0x6e655d));
Quad(ref image, front, right, right + down, front + down, Hex(0x554d47));
Quad(ref image, top, left, front, right, Hex(0x9a9186));
Quad(ref image, Mid(top, left, 0.1f), Mid(left, front, 0.1f), Mid(front, right, 0.1f), Mid(right, top, 0.1f), Hex(0xa89e92));

// The hero: shadow, boots, body, head with eyes, and a cool rim of light along one side.
Ellipse(ref image, 512, 735, 185, 70, Hex(0x6e665f));
Raylib.ImageDrawRectangle(ref image, 420, 660, 70, 60, Hex(0x3a2c2a));
Raylib.ImageDrawRectangle(ref image, 534, 660, 70, 60, Hex(0x3a2c2a));
Ellipse(ref image, 512, 580, 170, 130, Hex(0xc8442f));
Ellipse(ref image, 506, 570, 160, 118, Hex(0xe0533f));
Raylib.ImageDrawCircle(ref image, 344, 565, 48, Hex(0xe0533f));
Raylib.ImageDrawCircle(ref image, 680, 565, 48, Hex(0xc8442f));
Raylib.ImageDrawCircle(ref image, 522, 345, 178, Hex(0xd8ecff));
Raylib.ImageDrawCircle(ref image, 512, 350, 172, Hex(0xe0533f));
Raylib.ImageDrawCircle(ref image, 530, 372, 150, Hex(0xe86a55));
foreach (int x in (ReadOnlySpan<int>)[440, 584])
{
    Ellipse(ref image, x, 350, 38, 50, Hex(0xfbf7f0));
    Ellipse(ref image, x + 6, 358, 20, 28, Hex(0x1d1820));
}

// A gold coin with a glint.
Raylib.ImageDrawCircle(ref image, 800, 230, 112, Hex(0xb8861f));
Raylib.ImageDrawCircle(ref image, 792, 222, 104, Hex(0xf2c14e));
Raylib.ImageDrawCircle(ref image, 792, 222, 70, Hex(0xe0a93a));
Raylib.ImageDrawRectangle(ref image, 776, 172, 32, 100, Hex(0xf7d77a));
Raylib.ImageDrawCircle(ref image, 748, 176, 14, Hex(0xfff6d8));

Raylib.ImageResize(ref image, Size, Size);
var path = Path.Combine(args[0], "icon.png");
if (!Raylib.ExportImage(image, path))
{
    Console.Error.WriteLine($"Could not write {path}.");
    return 1;
}
Raylib.UnloadImage(image);
Console.WriteLine($"{path}: {Size}x{Size}");
return 0;

static Color Hex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);

static void Ellipse(ref Image image, int cx, int cy, int rx, int ry, Color colour)
{
    for (int dy = -ry; dy <= ry; dy++)
    {
        int half = (int)MathF.Round(rx * MathF.Sqrt(1f - dy * dy / (float)(ry * ry)));
        Raylib.ImageDrawRectangle(ref image, cx - half, cy + dy, 2 * half, 1, colour);
    }
}

static Vector2 Mid(Vector2 a, Vector2 b, float k) => a + (b - a) * k;

static void RoundedSquare(ref Image image, int from, int to, int radius, Color colour)
{
    Raylib.ImageDrawRectangle(ref image, from + radius, from, to - from - 2 * radius, to - from, colour);
    Raylib.ImageDrawRectangle(ref image, from, from + radius, to - from, to - from - 2 * radius, colour);
    foreach (int x in (ReadOnlySpan<int>)[from + radius, to - radius])
        foreach (int y in (ReadOnlySpan<int>)[from + radius, to - radius])
            Raylib.ImageDrawCircle(ref image, x, y, radius, colour);
}

// Both windings, so that the corners may come in either order.
static void Quad(ref Image image, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color colour)
{
    foreach (var (p, q, r) in new[] { (a, b, c), (a, c, d), (a, c, b), (a, d, c) })
        Raylib.ImageDrawTriangle(ref image, p, q, r, colour);
}
