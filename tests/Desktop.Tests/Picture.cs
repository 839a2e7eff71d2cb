using Quor.Platform;
using Raylib_cs;
using Color = Quor.Platform.Color;

namespace Quor.Tests;

/// <summary>A saved screenshot read back, with pixels addressed the game's way (bottom-left origin).</summary>
internal sealed class Picture : IDisposable
{
    private readonly Raylib_cs.Image image;

    public Picture(string path)
    {
        image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} could not be read back.");
    }

    public int Width => image.Width;
    public int Height => image.Height;

    public Color At(float x, float y)
    {
        int px = Math.Clamp((int)x, 0, image.Width - 1);
        int py = Math.Clamp(image.Height - 1 - (int)y, 0, image.Height - 1);
        var c = Raylib.GetImageColor(image, px, py);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>Share of the pixels in the box whose colour lies within <paramref name="tolerance"/> of <paramref name="target"/>.</summary>
    public float Share(UiBox box, Color target, float tolerance)
    {
        int hits = 0, all = 0;
        for (int y = (int)box.Y; y < (int)box.Top; y++)
            for (int x = (int)box.X; x < (int)box.Right; x++)
            {
                all++;
                if (Distance(At(x, y), target) <= tolerance) hits++;
            }
        return all == 0 ? 0f : hits / (float)all;
    }

    /// <summary>How many different colours the picture shows.</summary>
    public unsafe int Colours()
    {
        var pixels = Raylib.LoadImageColors(image);
        var seen = new HashSet<int>();
        for (int i = 0; i < image.Width * image.Height; i++) seen.Add(pixels[i].R | pixels[i].G << 8 | pixels[i].B << 16);
        Raylib.UnloadImageColors(pixels);
        return seen.Count;
    }

    public static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>0, 1 or 2: the strongest of red, green and blue.</summary>
    public static int Dominant(Color c) => c.R >= c.G && c.R >= c.B ? 0 : c.G >= c.B ? 1 : 2;

    public void Dispose() => Raylib.UnloadImage(image);
}
