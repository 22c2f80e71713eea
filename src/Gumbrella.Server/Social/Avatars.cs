/*
 * Draws an account's picture from its id and packs it as a PNG, and checks the header of PNG bytes
 * that come from outside. Draw hashes the id into three colours, fills an RGBA buffer pixel by
 * pixel and hands it to Png.Encode, which writes the signature and three chunks. Nothing is
 * stored: the same id and size give the same pixels. Writing and checking share the signature and
 * the CRC code.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gumbrella.Server.Social;

/// <summary>
/// Profile pictures drawn by code: a soft two-colour background and a head-and-shoulders
/// figure, both chosen from the account id, so every account has its own picture at any size.
/// </summary>
public static class Avatars
{
    public const int MinSize = 16, MaxSize = 512;

    /// <summary>
    /// Expects a size already clamped to MinSize..MaxSize, as the buffer takes width * height * 4
    /// bytes: 1 MiB at 512 x 512.
    /// </summary>
    public static byte[] Draw(string id, int width, int height)
    {
        // FNV-1a over the id's characters; the product wraps at 32 bits. Changing these constants
        // or the divisors below changes existing accounts' pictures.
        uint seed = 2166136261;
        foreach (char c in id)
            seed = (seed ^ c) * 16777619;
        var (r1, g1, b1) = Hsv(seed % 360, 0.55, 0.95);
        var (r2, g2, b2) = Hsv((seed / 360 + 40) % 360, 0.65, 0.70);
        var (fr, fg, fb) = Hsv((seed / 7 + 180) % 360, 0.25, 1.0);
        var rgba = new byte[width * height * 4];
        double s = Math.Min(width, height);
        // At 50 x 50 the head is a circle of radius 10 around (25, 20) and the body an ellipse
        // centred at y 49 with half-axes 19 and 17, so its top at y 32 leaves a gap of 2 pixels
        // below the head.
        double cx = width / 2.0, headY = height * 0.40, headR = s * 0.20;
        double bodyY = height * 0.98, bodyRx = s * 0.38, bodyRy = s * 0.34;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Runs from 0 in the top left corner to just under 1 in the bottom right, which
                // makes the gradient diagonal.
                double t = (x + y) / (double)(width + height);
                double r = r1 + (r2 - r1) * t, g = g1 + (g2 - g1) * t, b = b1 + (b2 - b1) * t;
                double px = x + 0.5, py = y + 0.5;
                // Distance in pixels to the head's rim, positive inside; the body's value below is
                // 1 at its centre and 0 at its rim, and is scaled by bodyRy to roughly pixels.
                double head = headR - Math.Sqrt((px - cx) * (px - cx) + (py - headY) * (py - headY));
                double body = 1 - Math.Sqrt((px - cx) * (px - cx) / (bodyRx * bodyRx) + (py - bodyY) * (py - bodyY) / (bodyRy * bodyRy));
                // Adding 0.5 and clamping softens the edge over one pixel: a pixel centre 0.25
                // outside the head's rim gets a quarter of the figure's colour.
                double cover = Math.Clamp(Math.Max(head, body * bodyRy) + 0.5, 0, 1);
                r += (fr - r) * cover;
                g += (fg - g) * cover;
                b += (fb - b) * cover;
                int i = (y * width + x) * 4;
                rgba[i] = (byte)r;
                rgba[i + 1] = (byte)g;
                rgba[i + 2] = (byte)b;
                rgba[i + 3] = 255;
            }
        }
        return Png.Encode(width, height, rgba);
    }

    static (double r, double g, double b) Hsv(double h, double s, double v)
    {
        // Expects a hue from 0 to below 360 and s and v from 0 to 1, and gives channels of 0 to
        // 255. Hue 90 with s = v = 1 has c = 1, x = 0.5, m = 0 and takes the second arm: (127.5,
        // 255, 0).
        double c = v * s, x = c * (1 - Math.Abs(h / 60 % 2 - 1)), m = v - c;
        var (r, g, b) = (h / 60) switch { < 1 => (c, x, 0.0), < 2 => (x, c, 0.0), < 3 => (0.0, c, x), < 4 => (0.0, x, c), < 5 => (x, 0.0, c), _ => (c, 0.0, x) };
        return ((r + m) * 255, (g + m) * 255, (b + m) * 255);
    }
}

/// <summary>The little of PNG the server needs: writing an RGBA image and checking that uploaded bytes are one.</summary>
public static class Png
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        // The last three bytes stay 0: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is copied, or the end of the zlib data
            // would be missing from IDAT.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Each PNG row opens with its filter type; 0 means the pixels follow
                    // unfiltered.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>True when the bytes open like a PNG: the signature, then a well-formed header chunk of a sane size.</summary>
    public static bool LooksValid(ReadOnlySpan<byte> data)
    {
        // 8 bytes of signature, 25 of IHDR chunk and 12 of an empty closing chunk: the length test
        // comes first so that the slices below stay in range.
        if (data.Length < 8 + 25 + 12 || !data[..8].SequenceEqual(Signature))
            return false;
        var ihdr = data[8..];
        if (BinaryPrimitives.ReadInt32BigEndian(ihdr) != 13 || !ihdr.Slice(4, 4).SequenceEqual("IHDR"u8))
            return false;
        // Within the chunk, the length is at 0, the type at 4, the body at 8 and the CRC at 21;
        // the CRC covers type and body, 17 bytes. Pixel data is not decoded.
        uint crc = BinaryPrimitives.ReadUInt32BigEndian(ihdr.Slice(8 + 13, 4));
        if (Crc(ihdr.Slice(4, 4 + 13)) != crc)
            return false;
        int width = BinaryPrimitives.ReadInt32BigEndian(ihdr.Slice(8, 4)), height = BinaryPrimitives.ReadInt32BigEndian(ihdr.Slice(12, 4));
        return width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }

    /// <summary>
    /// The CRC-32 remainder of each byte value, lowest bit first, so that Crc can take a whole byte
    /// per step.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    static void Chunk(Stream output, string type, byte[] body)
    {
        // The length counts the body alone while the CRC also covers the four-letter type, hence
        // the joined array.
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        output.Write(length);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        output.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        output.Write(crc);
    }
}
