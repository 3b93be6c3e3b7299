using System.Text;

namespace Wavekeeper.Game;

/// <summary>
/// What the player reads about a file that could not be read or written: the common causes in Chinese (the
/// system's own message, in English on most machines, goes to the log only).
/// </summary>
public static class IoErrorText
{
    // errno values (Linux and macOS agree on these) and Windows error codes, as the runtime puts them in HResult.
    private const int EPERM = 1, EACCES = 13, EISDIR = 21, ENOSPC = 28, EROFS = 30, EDQUOT_LINUX = 122, EDQUOT_MAC = 69;
    private const int WinDiskFull = unchecked((int)0x80070070), WinHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>The cause of <paramref name="e"/> for the file at <paramref name="path"/>, as one short Chinese phrase.</summary>
    public static string Reason(Exception e, string path)
    {
        if (Directory.Exists(path)) return "这个位置是一个文件夹，不是文件";
        return e switch
        {
            PathTooLongException => "路径太长",
            FileNotFoundException => "找不到文件",
            DirectoryNotFoundException => "找不到所在的文件夹",
            UnauthorizedAccessException => "没有读写这个位置的权限",
            IOException { HResult: EACCES or EPERM or EROFS } => "没有读写这个位置的权限",
            IOException { HResult: ENOSPC or EDQUOT_LINUX or EDQUOT_MAC or WinDiskFull or WinHandleDiskFull } => "磁盘空间不足",
            IOException { HResult: EISDIR } => "这个位置是一个文件夹，不是文件",
            _ => "文件读写出错",
        };
    }
}

/// <summary>Text from outside (an imported file, a reply) made safe for the log: bounded, one line, printable.</summary>
public static class LogText
{
    public static string Excerpt(string text, int max = 80)
    {
        var sb = new StringBuilder();
        int i = 0;
        for (int shown = 0; i < text.Length && shown < max; i++, shown++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { sb.Append(c).Append(text[++i]); continue; }
            if (char.IsControl(c) || char.IsSurrogate(c) || (int)c is 0xFFFD or 0xFEFF or 0x2028 or 0x2029) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        if (i < text.Length) sb.Append("…(" + text.Length + " chars)");
        return sb.ToString();
    }
}
