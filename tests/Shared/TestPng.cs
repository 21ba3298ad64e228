/*
 * Builds a complete PNG in memory: the rows are collected raw, compressed as one zlib stream and
 * wrapped, after the signature, in header, data and end chunks that each carry a checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rebound.Testing;

/// <summary>Real PNG files made on the spot: 8-bit RGBA, unfiltered rows, one compressed data chunk.</summary>
static class TestPng
{
    /// <summary>A w × h picture; <paramref name="pixel"/> gives the RGBA of (x, y).</summary>
    public static byte[] Make(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        // Each row takes 1 + 4 × w bytes, so a 2 × 2 picture gives 18 before compression.
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write(new[] { r, g, b, a });
            }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, or its last bytes would be missing.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, hence the joined array.
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    public static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            // Bitwise form of the reflected CRC-32, lowest bit first.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
