using System.Globalization;
using System.Text;

namespace Wavekeeper.AccountServer;

/// <summary>What the game reads from the two replies, and which names and device identifiers are accepted.</summary>
public static class AccountPolicy
{
    /// <summary>A login reply starts with this marker; the game compares its first five characters.</summary>
    public const string LoginMarker = " 登录成功";

    /// <summary>The one character between the marker and the count; the game skips it unread.</summary>
    public const char Separator = '|';

    public const int MaxNameLength = 24;
    public const int MaxDeviceIdLength = 128;

    public const string InvalidName = "用户名须为1到24个字符，且不能含有控制字符";
    public const string InvalidDeviceId = "设备识别号无效";
    public const string NameBoundElsewhere = "该用户名已绑定其他设备，请换一个用户名";
    public const string NotLoggedIn = "账号不存在或不属于本设备，请重新登录";
    public const string NoUsesLeft = "免广告次数已用完";
    public const string TooManyRequests = "请求过于频繁，请稍后再试";
    public const string Unavailable = "服务器暂时无法处理请求，请稍后再试";
    public const string DeviceLimitReached = "本设备注册的用户名已达上限，请用已有的用户名登录";
    public const string InvalidRequestId = "请求编号无效";

    public const int MaxRequestIdLength = 64;

    public static string LoginSuccess(int uses) =>
        LoginMarker + Separator + uses.ToString(CultureInfo.InvariantCulture);

    public static string UsesLeft(int uses) => uses.ToString(CultureInfo.InvariantCulture);

    /// <summary>1 to 24 characters (code points), none of them a control character, no broken surrogate.</summary>
    public static bool IsValidName(string? name) => IsPrintable(name, MaxNameLength);

    public static bool IsValidDeviceId(string? id) => IsPrintable(id, MaxDeviceIdLength);

    /// <summary>A spend's request identifier: 1 to 64 ASCII letters, digits, '-' and '_'.</summary>
    public static bool IsValidRequestId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxRequestIdLength
        && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static bool IsPrintable(string? text, int maxCodePoints)
    {
        if (string.IsNullOrEmpty(text) || text.Length > maxCodePoints * 2) return false;
        var count = 0;
        var index = 0;
        while (index < text.Length)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                return false;
            if (Rune.IsControl(rune) || ++count > maxCodePoints) return false;
            index += used;
        }
        return true;
    }
}
