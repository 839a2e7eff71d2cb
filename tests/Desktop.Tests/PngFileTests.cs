/*
 * Checks PngFile.Write by a round trip: raylib decodes the written file, and its pixels must equal
 * the source bytes exactly.
 */
using Quor.Desktop;
using Raylib_cs;

namespace Quor.Tests;

public sealed class PngFileTests
{
    [Fact]
    public unsafe void A_picture_written_as_png_reads_back_pixel_for_pixel()
    {
        // Rows that repeat the row above, rows that fall below it (the differences wrap round), noise and alpha.
        const int width = 37, height = 23;
        var rgba = new byte[width * height * 4];
        var random = new Random(5);
        // By y % 3, a row is random bytes, a copy of the row above, or a ramp falling by one per
        // byte, from 255 to 108.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width * 4; x++)
                rgba[y * width * 4 + x] = y % 3 == 1 ? rgba[(y - 1) * width * 4 + x] : y % 3 == 2 ? (byte)(255 - x) : (byte)random.Next(256);
        var path = Path.Combine(Path.GetTempPath(), $"quor-png-{Environment.ProcessId}.png");
        try
        {
            PngFile.Write(path, rgba, width, height);
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((width, height, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
                // The span trusts the given length, so the size and format are asserted first: 37
                // × 23 × 4 = 3404 bytes.
                Assert.Equal(rgba, new ReadOnlySpan<byte>(image.Data, rgba.Length).ToArray());
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
