/*
 * Turns premultiplied RGBA pixels into a complete PNG in memory, which Write then puts on disk.
 * Encode restores straight alpha row by row, compresses the rows as one zlib stream, then emits
 * the signature and the IHDR, IDAT and IEND chunks, in the order readers expect. WriteChunk frames
 * each chunk with its length and a CRC taken from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gumbrella.Engine;

/// <summary>
/// Writes pictures as PNG files (8-bit RGBA, straight alpha), for galleries and screenshots.
/// Takes premultiplied pixels like every texture of the game.
/// </summary>
public static class PngWriter
{
    static readonly uint[] crcTable = BuildCrcTable();

    public static void Write(string path, Texture texture) => File.WriteAllBytes(path, Encode(texture.Width, texture.Height, texture.Pixels));

    public static byte[] Encode(int width, int height, byte[] rgbaPremultiplied)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgbaPremultiplied.Length != width * height * 4) throw new ArgumentException("pixel buffer has the wrong size");

        // Each row starts with its filter byte; "none" keeps the writer tiny and the zlib pass does the rest.
        int stride = width * 4 + 1;
        var raw = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // o also skips the filter byte, left 0 by the allocation: at width 2, row 1 starts at
            // o = 10 but s = 8.
            int o = y * stride + 1, s = y * width * 4;
            for (int x = 0; x < width; x++, o += 4, s += 4)
            {
                int a = rgbaPremultiplied[s + 3];
                raw[o + 3] = (byte)a;
                // Leaves the colour at 0 and keeps the division below from dividing by zero.
                if (a == 0) continue;
                // Adding a / 2 rounds to nearest: colour 64 at alpha 128 gives 16384 / 128 = 128.
                // The cap stops a colour above its alpha from wrapping in the byte cast.
                for (int c = 0; c < 3; c++)
                    raw[o + c] = (byte)Math.Min(255, (rgbaPremultiplied[s + c] * 255 + a / 2) / a);
            }
        }

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this must end before
        // compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay 0: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(four, (uint)data.Length);
        s.Write(four);
        var typeBytes = new byte[] { (byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3] };
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data, not the length; the first result seeds the second, as if
        // both were one array.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit of the index, low bit first, with the reflected CRC-32 polynomial.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
