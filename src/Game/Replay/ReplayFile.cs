using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The replay file: a magic line that tells it from a save at its first bytes, then the replay as JSON with its
/// digest, Brotli-compressed. Reading refuses a file of another format or game version, and a damaged one.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".wkreplay";
    /// <summary>Larger files are no replay of ours (a long battle is tens of kilobytes).</summary>
    public const int MaxFileBytes = 4 << 20;
    private const int MaxJsonBytes = 64 << 20;
    private static readonly byte[] Magic = "WAVEKEEPER-REPLAY\n"u8.ToArray();

    public static byte[] Write(ReplayData data)
    {
        string json = PlainJson.Serialize(data);
        var body = Encoding.UTF8.GetBytes(json + "\n" + Digest(json));
        using var output = new MemoryStream();
        output.Write(Magic);
        using (var brotli = new BrotliStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) brotli.Write(body);
        return output.ToArray();
    }

    /// <summary>True when the bytes begin as a replay does (whatever follows).</summary>
    public static bool LooksLikeReplay(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Magic);

    /// <summary>True when the file begins as a replay does; false for a save, another file or one that cannot be read.</summary>
    public static bool IsReplayFile(string path)
    {
        // Only a regular file is opened: a FIFO or device dropped on the window would block the read for ever.
        if (BoundedFile.KindOf(path) != BoundedFile.EntryKind.Regular) return false;
        try
        {
            using var stream = File.OpenRead(path);
            var head = new byte[Magic.Length];
            return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && LooksLikeReplay(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Reads a replay; null with the reason (in the player's words) when it is refused.</summary>
    public static ReplayData? TryRead(byte[] bytes, string gameVersion, out string error)
    {
        var data = Decode(bytes, out error);
        if (data == null) return null;
        if (data.Format != FormatVersion || data.GameVersion != gameVersion)
        {
            error = $"这段回放来自另一个游戏版本（{(data.GameVersion.Length > 0 ? data.GameVersion : "未知")}），当前版本 {gameVersion} 无法播放";
            return null;
        }
        return data;
    }

    /// <summary>Reads a replay whatever game version made it; null with the reason when it is no replay or damaged.</summary>
    public static ReplayData? Decode(byte[] bytes, out string error)
    {
        error = "";
        if (!LooksLikeReplay(bytes))
        {
            error = "这不是回放文件";
            return null;
        }
        string text;
        try
        {
            using var input = new MemoryStream(bytes, Magic.Length, bytes.Length - Magic.Length);
            using var brotli = new BrotliStream(input, CompressionMode.Decompress);
            using var body = new MemoryStream();
            var buffer = new byte[81920];
            for (int n; (n = brotli.Read(buffer)) > 0;)
            {
                body.Write(buffer, 0, n);
                if (body.Length > MaxJsonBytes) throw new InvalidDataException("too large");
            }
            text = Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
        {
            error = "回放文件已损坏，无法播放";
            return null;
        }
        int cut = text.LastIndexOf('\n');
        if (cut < 0 || Digest(text[..cut]) != text[(cut + 1)..])
        {
            error = "回放文件已损坏，无法播放";
            return null;
        }
        var data = new ReplayData { Format = 0 };
        if (!PlainJson.TryOverwrite(data, text[..cut], out _))
        {
            error = "回放文件已损坏，无法播放";
            return null;
        }
        if (data.InputFrames.Length != data.InputKinds.Length || data.InputFrames.Length != data.InputValues.Length || data.Frames < 0 || data.Record.Length == 0)
        {
            error = "回放文件已损坏，无法播放";
            return null;
        }
        return data;
    }

    public static string Digest(string text) => Digest(Encoding.UTF8.GetBytes(text));

    /// <summary>The first half of the SHA-256 of the UTF-8 text, in upper-case hex.</summary>
    private static string Digest(ReadOnlySpan<byte> utf8)
    {
        Span<byte> hash = stackalloc byte[DigestBytes];
        DigestInto(utf8, hash);
        return Convert.ToHexString(hash);
    }

    /// <summary>Bytes of a digest (the first half of a SHA-256).</summary>
    public const int DigestBytes = 16;

    private static void DigestInto(ReadOnlySpan<byte> utf8, Span<byte> into)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(utf8, hash);
        hash[..DigestBytes].CopyTo(into);
    }

    /// <summary>
    /// <see cref="Digest(string)"/> of the record's text, as its <see cref="DigestBytes"/> bytes (their hex is the
    /// digest's text), written through a buffer each thread reuses instead of a string of its own (a battle's end
    /// digests the whole record).
    /// </summary>
    public static void DigestOf(GameData record, Span<byte> into)
    {
        var text = recordText ??= new ArrayBufferWriter<byte>(8192);
        text.ResetWrittenCount();
        PlainJson.SerializeUtf8(record, text);
        DigestInto(text.WrittenSpan, into);
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? recordText;
}
