/*
 * Encodes a small picture and takes the PNG apart again without the writer's help. Chunks splits
 * the file and checks each checksum with Crc32, then the test unpacks the image data and compares
 * it with the expected pixels. The input has premultiplied alpha and the file straight alpha, so
 * colours are compared after that conversion.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests.Rendering;

public class PngWriterTests
{
    [Fact]
    public void A_picture_comes_back_from_its_png_with_straight_alpha_and_valid_chunks()
    {
        // Three by two: opaque red, half-transparent green (premultiplied), clear; then grey, white, faint blue.
        byte[] premultiplied =
        [
            255, 0, 0, 255,   0, 64, 0, 128,   0, 0, 0, 0,
            90, 90, 90, 255,  255, 255, 255, 255,   0, 0, 10, 20,
        ];
        byte[] png = PngWriter.Encode(3, 2, premultiplied);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.type));
        var header = chunks[0].data;
        Assert.Equal(3u, BinaryPrimitives.ReadUInt32BigEndian(header));
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)));
        // Eight bits a channel, colour type 6 (RGB with alpha), then the standard compression and
        // filter methods and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and three pixels of four bytes, 13 in all.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        // Straight colour is the premultiplied one times 255 over alpha: 64 × 255 / 128 and 10 ×
        // 255 / 20 both come to 127.5, hence the 128s.
        byte[] straight =
        [
            255, 0, 0, 255,   0, 128, 0, 128,   0, 0, 0, 0,
            90, 90, 90, 255,  255, 255, 255, 255,   0, 0, 128, 20,
        ];
        for (int y = 0; y < 2; y++)
        {
            // Filter 0 leaves the row's bytes as they are, so they can be compared without undoing
            // a filter.
            Assert.Equal(0, rows[y * 13]);
            for (int i = 0; i < 12; i++)
                Assert.InRange(rows[y * 13 + 1 + i], straight[y * 12 + i] - 1, straight[y * 12 + i] + 1);
        }
    }

    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused()
    {
        // Two by two pixels need 16 bytes; this is one short.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(0, 2, []));
    }

    /// <summary>
    /// Starts behind the 8-byte signature. A chunk is length, type, data and checksum, so it takes
    /// 12 bytes besides its data. The checksum covers type and data but not the length.
    /// </summary>
    static List<(string type, byte[] data)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        int p = 8;
        while (p < png.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p));
            string type = Encoding.ASCII.GetString(png, p + 4, 4);
            var data = png[(p + 8)..(p + 8 + len)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p + 8 + len));
            Assert.Equal(Crc32(png.AsSpan(p + 4, 4 + len)), crc);
            list.Add((type, data));
            p += 12 + len;
        }
        return list;
    }

    // Bitwise CRC-32 (the PNG polynomial), independent of the writer's table.
    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            // The negated low bit is a mask of all ones or all zeros, so the polynomial is mixed
            // in only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}
