/*
 * Builds the application icon at several pixel sizes and saves it as separate PNGs, one ICO and
 * one ICNS. Main draws and encodes each size on first request, then hands the same PNG bytes to
 * whichever containers need them. Ico and Icns only wrap those finished bytes in their own headers
 * and never look inside them. PngFile turns raw pixels into a PNG by deflating the rows and
 * framing them as checksummed chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tools.Icon;

/// <summary>
/// Writes the application icon, drawn by the game's own art code, as the files each OS wants:
/// PNGs (Linux desktop entry, window icon reference), wavekeeper.ico (Windows) and wavekeeper.icns (macOS bundle).
/// Usage: make-icons [OUTPUT_DIR]   (default assets/icon)
/// </summary>
public static class Program
{
    private static readonly int[] PngSizes = [16, 32, 48, 64, 128, 256, 512];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];
    // icns element types that hold PNG data, by pixel size.
    private static readonly (string Type, int Size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static int Main(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine("assets", "icon");
        Directory.CreateDirectory(dir);
        var png = new Dictionary<int, byte[]>();
        // Caches by size, so a size shared by several outputs, such as 256, is drawn and
        // compressed once. Size 24 is first made for the ICO and 1024 for the ICNS.
        byte[] Png(int size) => png.TryGetValue(size, out var b) ? b : png[size] = PngFile.Encode(AppIcon.Draw(size));

        foreach (int size in PngSizes) File.WriteAllBytes(Path.Combine(dir, $"wavekeeper-{size}.png"), Png(size));
        File.WriteAllBytes(Path.Combine(dir, "wavekeeper.ico"), Ico(IcoSizes.Select(s => (s, Png(s)))));
        File.WriteAllBytes(Path.Combine(dir, "wavekeeper.icns"), Icns(IcnsTypes.Select(t => (t.Type, Png(t.Size)))));
        Console.WriteLine($"icons written to {Path.GetFullPath(dir)}");
        return 0;
    }

    /// <summary>An ICO whose entries are PNG images (read by Windows Vista and later).</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        // The sequence is copied first because it is counted and walked twice, and Main passes a
        // lazy query.
        var list = images.ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)list.Count);
        // Image data starts after the 6-byte header and one 16-byte entry per image, so six images
        // put the first PNG at 102. Data must later be written in entry order for these offsets to
        // hold.
        int offset = 6 + 16 * list.Count;
        foreach (var (size, data) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)0); w.Write((byte)0); w.Write((ushort)1); w.Write((ushort)32);
            w.Write(data.Length); w.Write(offset);
            offset += data.Length;
        }
        foreach (var (_, data) in list) w.Write(data);
        return ms.ToArray();
    }

    /// <summary>An Apple icon image: "icns", big-endian length, then typed elements of PNG data.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> elements)
    {
        var list = elements.ToList();
        var file = new byte[8 + list.Sum(e => 8 + e.Png.Length)];
        Encoding.ASCII.GetBytes("icns").CopyTo(file, 0);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        int at = 8;
        foreach (var (type, data) in list)
        {
            // The type must be exactly four ASCII characters, since the length field starts at the
            // fifth byte.
            Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            // An element's length includes its own 8-byte header: 100 bytes of PNG are recorded as
            // 108.
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }
}

/// <summary>A minimal PNG writer: 8-bit RGBA, no filtering, one zlib stream.</summary>
public static class PngFile
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(RgbaImage image)
    {
        int w = image.Width, h = image.Height;
        // Each row gets one leading byte, left at zero to mean no filter. A 16 by 16 image has
        // 65-byte rows, 1040 bytes in all.
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++) Array.Copy(image.Pixels, y * w * 4, raw, y * (w * 4 + 1) + 1, w * 4);
        using var packed = new MemoryStream();
        // The zlib stream must be disposed before packed is read, because closing it writes the
        // last block and checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type RGBA
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        // Type and data are joined because the CRC covers both but not the length. For the empty
        // IEND chunk it covers just the four type bytes.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    /// <summary>
    /// CRC-32 taken a byte at a time through the table; PNG requires the all-ones start and the
    /// final inversion.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight steps of bitwise division by the reflected CRC-32 polynomial. For n = 128,
            // seven shifts leave 1, and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
