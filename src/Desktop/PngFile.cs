using System.Buffers.Binary;
using System.IO.Compression;

namespace Quor.Desktop;

/// <summary>
/// Writes an RGBA picture as a PNG file quickly: each row stored as its difference from the row above
/// (most of a screenshot repeats the row above it) and deflated at the fastest level. A screenshot
/// takes a few milliseconds instead of the tenth of a second the thorough encoders spend on it.
/// </summary>
internal static class PngFile
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary><paramref name="rgba"/> holds <paramref name="height"/> rows of <paramref name="width"/> pixels, top row first.</summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        var rows = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var into = rows.AsSpan(y * (stride + 1), stride + 1);
            if (y == 0)
            {
                into[0] = 0; // stored as it is
                row.CopyTo(into[1..]);
                continue;
            }
            into[0] = 2; // "up": less the row above
            var above = rgba.Slice((y - 1) * stride, stride);
            for (int i = 0; i < stride; i++) into[i + 1] = (byte)(row[i] - above[i]);
        }

        var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rows);

        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // red, green, blue, alpha
        Chunk(file, "IHDR"u8, header);
        Chunk(file, "IDAT"u8, deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        Chunk(file, "IEND"u8, []);
    }

    private static void Chunk(Stream to, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        to.Write(type);
        to.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
