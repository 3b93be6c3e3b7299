/*
 * Writes the signature and then the IHDR, IDAT and IEND chunks in that order, with Chunk framing
 * each by its length and checksum. The pixels are compressed in memory first, because a chunk's
 * length stands before its data.
 */
using System.IO.Compression;
using Wavekeeper.Platform;

namespace Wavekeeper.Bench;

/// <summary>A minimal PNG writer (8-bit RGBA, no filtering), enough to look at the generated art.</summary>
internal static class Png
{
    public static void Write(string path, RgbaImage img)
    {
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)img.Width); BE(ihdr, 4, (uint)img.Height);
        // 8 bits per channel, colour type 6 (RGBA); the last three bytes stay 0 for deflate,
        // standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(fs, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // Closing z writes the end of the compressed data, so it has to come before raw.ToArray.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            for (int y = 0; y < img.Height; y++)
            {
                z.WriteByte(0);
                z.Write(img.Pixels, y * img.Width * 4, img.Width * 4);
            }
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length); s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type); s.Write(t); s.Write(data);
        // The checksum covers type and data but not the length; the register passes uninverted
        // from the first call to the second.
        uint crc = Crc(t, 0xFFFFFFFF); crc = Crc(data, crc) ^ 0xFFFFFFFF;
        var c = new byte[4]; BE(c, 0, crc); s.Write(c);
    }

    private static uint Crc(byte[] d, uint c)
    {
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c;
    }

    private static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }
}
