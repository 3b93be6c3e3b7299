/*
 * Compares files committed to the repository with what the code produces: the version in the build
 * properties, the PNG icons, and the ICO and ICNS containers. The container tests walk the binary
 * headers by hand. The pixel tests go through DecodeOwnPng, which relies on the exact chunk layout
 * PngFile writes and is no general PNG reader.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;
using Wavekeeper.Desktop.Services;
using Wavekeeper.Game;
using Wavekeeper.Tools.Icon;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

/// <summary>What the published build takes from the repository: its version and its icon files.</summary>
public sealed class BuildInfoTests
{
    [Fact]
    public void The_version_the_game_shows_is_the_one_of_Directory_Build_props()
    {
        string version = XDocument.Load(RepoPaths.Of("Directory.Build.props")).Descendants("Version").Single().Value;
        Assert.Equal(version, new DesktopApp().Version);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(256)]
    public void The_committed_icons_are_what_the_art_code_draws_now(int size)
    {
        // A change to the art without running tools/icon would ship a stale icon.
        var drawn = AppIcon.Draw(size).Pixels;
        var committed = DecodeOwnPng(File.ReadAllBytes(RepoPaths.Of("assets", "icon", $"wavekeeper-{size}.png")), size);
        Assert.Equal(drawn.Length, committed.Length);
        int worst = 0;
        for (int i = 0; i < drawn.Length; i++) worst = Math.Max(worst, Math.Abs(drawn[i] - committed[i]));
        // The worst difference of a single channel byte decides, and up to 2 is tolerated.
        Assert.True(worst <= 2, $"pixels differ by up to {worst}: run dotnet run --project tools/icon");
    }

    [Fact]
    public void Ico_and_icns_hold_every_size_as_png()
    {
        byte[] ico = File.ReadAllBytes(RepoPaths.Of("assets", "icon", "wavekeeper.ico"));
        // The image count is the third 16-bit field of the ICO header, after the reserved word and
        // the type.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each and follow the 6-byte header, so entry 2 starts
            // at byte 38.
            var entry = ico.AsSpan(6 + 16 * i);
            // The width is stored in one byte, which cannot hold 256; the format writes 0 for it.
            sizes.Add(entry[0] == 0 ? 256 : entry[0]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, ico[offset..(offset + 4)]);
        }
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 256 }, sizes);

        byte[] icns = File.ReadAllBytes(RepoPaths.Of("assets", "icon", "wavekeeper.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // ICNS numbers are big-endian, and the length in the header counts the whole file, header
        // included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // A chunk's length includes its own 8 bytes of type and length, so adding it lands on the
        // next type.
        for (int at = 8; at < icns.Length; at += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
            types.Add(Encoding.ASCII.GetString(icns, at, 4));
        Assert.Equal(new[] { "icp4", "icp5", "icp6", "ic07", "ic08", "ic09", "ic10" }, types);
    }

    [Fact]
    public void The_png_writer_output_reads_back_pixel_for_pixel()
    {
        var image = AppIcon.Draw(16);
        Assert.Equal(image.Pixels, DecodeOwnPng(PngFile.Encode(image), 16));
    }

    /// <summary>Reads the PNGs tools/icon writes (RGBA, unfiltered rows, one IDAT).</summary>
    private static byte[] DecodeOwnPng(byte[] png, int size)
    {
        Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        // The signature takes 8 bytes and the IHDR chunk 25, so the next chunk starts at 33: its
        // length there, its type at 37, its data at 41.
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        Assert.Equal("IDAT", Encoding.ASCII.GetString(png, 37, 4));
        using var z = new ZLibStream(new MemoryStream(png, 41, length), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            // Each row is preceded by a filter byte, so for size 16 rows lie 65 bytes apart.
            // Filter 0 means the bytes are plain pixels and can be copied as they are.
            Assert.Equal(0, rows[y * (size * 4 + 1)]);
            Array.Copy(rows, y * (size * 4 + 1) + 1, pixels, y * size * 4, size * 4);
        }
        return pixels;
    }
}
