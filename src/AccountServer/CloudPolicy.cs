using System.Security.Cryptography;
using System.Text;

namespace Wavekeeper.AccountServer;

/// <summary>
/// The cloud save's secrets and transfer codes, and the texts its replies carry. A device's secret is 256 random
/// bits; the server keeps only its SHA-256, so a copy of the database lets nobody act as a device.
/// </summary>
public static class CloudPolicy
{
    /// <summary>Without 0/O, 1/I/L: a code read aloud or copied by hand cannot be mistaken.</summary>
    public const string CodeAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int CodeLength = 12;
    /// <summary>A recovery code is kept by the player, not by a computer, for as long as the account lives.</summary>
    public const int RecoveryCodeLength = 16;

    public const string Unauthorized = "云存档凭据无效或已失效，请重新登录";
    public const string AlreadyEnabled =
        "这个账号已在另一处开启了云存档\n请在那台电脑上用“转移到其他电脑”取得转移码";
    public const string BadRequest = "请求内容无法读取";
    public const string CodeRequestedTooOften = "转移码申请过于频繁，请一分钟后再试";
    public const string NoSuchCode = "转移码或恢复码不正确，或转移码已过期\n转移码可以在原来的电脑上重新生成";
    public const string CodeVoided = "转移码错误次数过多，已作废，请在原来的电脑上重新生成";

    public static string TooLarge(int maxBytes) => $"存档超过{maxBytes / 1024} KB，无法上传到云端";

    public static string Conflict(long version) => $"云端存档已被其他电脑更新（版本{version}）";

    public static string WrongCode(int attemptsLeft) => $"转移码不正确，还可以再试{attemptsLeft}次";

    /// <summary>256 random bits, base64url without padding (43 characters).</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewTransferCode() =>
        new(RandomNumberGenerator.GetItems<char>(CodeAlphabet, CodeLength));

    public static string NewRecoveryCode() =>
        new(RandomNumberGenerator.GetItems<char>(CodeAlphabet, RecoveryCodeLength));

    /// <summary>Upper case, without the spaces and dashes a player may type between the groups.</summary>
    public static string NormalizeCode(string? code) =>
        code is null ? "" : new string(code.Where(c => c is not (' ' or '-')).Select(char.ToUpperInvariant).ToArray());

    public static bool IsWellFormedCode(string code) =>
        code.Length is CodeLength or RecoveryCodeLength && code.All(c => CodeAlphabet.Contains(c, StringComparison.Ordinal));

    /// <summary>The form kept in the database: lowercase hex SHA-256.</summary>
    public static string Hash(string secretOrCode) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secretOrCode)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
