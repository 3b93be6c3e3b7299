/*
 * Keeps versioned save texts for accounts, found by the hash of a secret, and moves an account to
 * another device by a transfer or recovery code. EnableAsync must have added the cloud_accounts
 * row before an upload, a code or a redemption can succeed. That row's latest_version ties the
 * parts together: UploadAsync compares and advances it, and GetLatestAsync joins on it to find the
 * current save. RedeemAsync replaces the row's secret hash, after which the old one matches
 * nothing. Changes run through InTransactionAsync, while reads open a connection of their own.
 */
using System.Data.Common;

namespace Wavekeeper.AccountServer;

/// <summary>What the player sees of a save before choosing it: difficulty, wave, Point and play time.</summary>
public readonly record struct SaveSummary(int Hard, int Wave, double Point, long PlaySeconds);

/// <summary>One stored version of an account's save, without its text.</summary>
public sealed record CloudSaveInfo(long Version, long SavedAt, int Size, string DeviceId, SaveSummary Summary);

/// <summary>
/// NotBound also covers a name with no account; AlreadyEnabled means the existing row and its
/// hashes were left untouched.
/// </summary>
public enum EnableOutcome { Enabled, NotBound, AlreadyEnabled }

public enum UploadOutcome { Stored, Conflict, Unauthorized }

/// <summary>
/// Version is the new version when Stored, the server's latest on a Conflict and 0 when
/// Unauthorized. Current is filled on a Conflict alone, and is null even there if the account has
/// no save yet.
/// </summary>
public readonly record struct UploadResult(UploadOutcome Outcome, long Version, CloudSaveInfo? Current);

/// <summary>
/// After TooSoon the earlier code stays as it was.
/// </summary>
public enum IssueOutcome { Issued, TooSoon, Unauthorized }

/// <summary>
/// NoCode means no unexpired transfer code was there to count against, which includes an unknown
/// name. Voided means this wrong attempt was the last one allowed and the code is gone.
/// </summary>
public enum RedeemOutcome { Transferred, NoCode, WrongCode, Voided }

/// <summary>
/// Version is set for Transferred and AttemptsLeft for WrongCode; elsewhere they keep their zero
/// defaults.
/// </summary>
public readonly record struct RedeemResult(RedeemOutcome Outcome, long Version = 0, int AttemptsLeft = 0);

/// <summary>The latest save of an account (null before the first upload) and its version (0 then).</summary>
public sealed record CloudLatest(string UserName, long Version, CloudSaveInfo? Info, string? Body);

/// <summary>
/// The cloud saves, in the accounts' database. A device proves itself with a secret whose SHA-256 alone is
/// kept. Every change is one transaction: an upload claims the next version with one conditional statement
/// (so of two uploads on one base version exactly one wins), stores the text and drops the versions past
/// those kept, all or nothing.
/// </summary>
public sealed class CloudStore(AccountStore accounts)
{
    /// <summary>
    /// ReadInfo reads these eight columns by position, so their order must match it. Queries using
    /// the list must alias cloud_saves as s.
    /// </summary>
    private const string SaveColumns = "s.version, s.saved_at, s.size, s.device_id, s.hard, s.wave, s.point, s.play_seconds";

    /// <summary>
    /// The left join keeps an account without a save in the result, with nulls from column 2 on; an
    /// inner join would make it look like an unknown secret. Body is column 10: two account
    /// columns, then the eight shared ones.
    /// </summary>
    private const string SelectLatest =
        "SELECT c.username, c.latest_version, " + SaveColumns + ", s.body FROM cloud_accounts c " +
        "LEFT JOIN cloud_saves s ON s.username = c.username AND s.version = c.latest_version " +
        "WHERE c.secret_hash = @secret";

    public async Task<EnableOutcome> EnableAsync(string name, string deviceId, string secretHash,
        string recoveryHash, CancellationToken cancel = default)
    {
        // A missing account gives null here, which equals no device identifier and so ends as
        // NotBound.
        var bound = await ScalarAsync("SELECT device_id FROM accounts WHERE username = @name", cancel, ("name", name));
        if (!string.Equals(bound as string, deviceId, StringComparison.Ordinal)) return EnableOutcome.NotBound;
        var inserted = await InTransactionAsync(async (connection, transaction, token) =>
        {
            // Versions start at 0, so the first upload must name base version 0 and becomes
            // version 1. On a conflict no row is inserted, the count is 0 and the caller gets
            // AlreadyEnabled.
            await using var insert = AccountStore.Command(connection, transaction,
                "INSERT INTO cloud_accounts (username, device_id, secret_hash, recovery_hash, latest_version, enabled_at) " +
                "VALUES (@name, @device, @secret, @recovery, 0, @now) ON CONFLICT (username) DO NOTHING",
                ("name", name), ("device", deviceId), ("secret", secretHash), ("recovery", recoveryHash),
                ("now", AccountStore.UnixMilliseconds()));
            return await insert.ExecuteNonQueryAsync(token) == 1;
        }, cancel);
        return inserted ? EnableOutcome.Enabled : EnableOutcome.AlreadyEnabled;
    }

    /// <summary>The account's latest save; null when the secret is unknown (never issued, or revoked).</summary>
    public async Task<CloudLatest?> GetLatestAsync(string secretHash, CancellationToken cancel = default)
    {
        await using var connection = await accounts.OpenAsync(cancel);
        await using var select = AccountStore.Command(connection, SelectLatest, ("secret", secretHash));
        await using var reader = await select.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        // The version column is NOT NULL in its table, so a null here can only mean that the join
        // found no save.
        var info = await reader.IsDBNullAsync(2, cancel) ? null : ReadInfo(reader, 2);
        return new CloudLatest(reader.GetString(0), Convert.ToInt64(reader.GetValue(1)), info,
            info is null ? null : reader.GetString(10));
    }

    /// <summary>
    /// Stores a save if baseVersion is still the account's latest. Otherwise nothing is written,
    /// and a second lookup tells a stale base from an unknown secret.
    /// </summary>
    public async Task<UploadResult> UploadAsync(string secretHash, long baseVersion, string body, SaveSummary summary,
        int keptVersions, CancellationToken cancel = default)
    {
        var stored = await InTransactionAsync(async (connection, transaction, token) =>
        {
            string name;
            long version;
            string deviceId;
            // Comparing and incrementing in one statement leaves no gap for another upload. With
            // latest_version 4, an upload on base 4 gets version 5, and a second one on base 4
            // then matches no row. The block closes the reader before the next command uses the
            // same connection.
            await using (var claim = AccountStore.Command(connection, transaction,
                             "UPDATE cloud_accounts SET latest_version = latest_version + 1 " +
                             "WHERE secret_hash = @secret AND latest_version = @base " +
                             "RETURNING username, latest_version, device_id",
                             ("secret", secretHash), ("base", baseVersion)))
            await using (var reader = await claim.ExecuteReaderAsync(token))
            {
                // Zero can stand for "nothing claimed" because a successful claim returns at least
                // 1.
                if (!await reader.ReadAsync(token)) return 0L;
                (name, version, deviceId) = (reader.GetString(0), Convert.ToInt64(reader.GetValue(1)), reader.GetString(2));
            }
            // Size counts UTF-8 bytes, not characters. The device comes from the account row the
            // claim returned, so it is the bound device rather than a value from the caller.
            await using (var insert = AccountStore.Command(connection, transaction,
                             "INSERT INTO cloud_saves (username, version, body, size, saved_at, device_id, hard, wave, " +
                             "point, play_seconds) VALUES (@name, @version, @body, @size, @now, @device, @hard, @wave, " +
                             "@point, @play)",
                             ("name", name), ("version", version), ("body", body),
                             ("size", System.Text.Encoding.UTF8.GetByteCount(body)), ("now", AccountStore.UnixMilliseconds()),
                             ("device", deviceId), ("hard", summary.Hard), ("wave", summary.Wave),
                             ("point", summary.Point), ("play", summary.PlaySeconds)))
                await insert.ExecuteNonQueryAsync(token);
            // Keeps the new version and up to keptVersions before it. With version 10 and
            // keptVersions 3, oldest is 6, so versions 7 to 10 remain.
            await using (var prune = AccountStore.Command(connection, transaction,
                             "DELETE FROM cloud_saves WHERE username = @name AND version <= @oldest",
                             ("name", name), ("oldest", version - keptVersions - 1)))
                await prune.ExecuteNonQueryAsync(token);
            return version;
        }, cancel);
        if (stored > 0) return new UploadResult(UploadOutcome.Stored, stored, null);
        // This runs after the transaction, on another connection, so the version reported may
        // already be newer than the one that caused the refusal.
        var latest = await GetLatestAsync(secretHash, cancel);
        return latest is null
            ? new UploadResult(UploadOutcome.Unauthorized, 0, null)
            : new UploadResult(UploadOutcome.Conflict, latest.Version, latest.Info);
    }

    /// <summary>The versions kept for an account, newest first.</summary>
    public async Task<IReadOnlyList<CloudSaveInfo>> HistoryAsync(string name, CancellationToken cancel = default)
    {
        // An unknown name and an account without saves both give an empty list.
        await using var connection = await accounts.OpenAsync(cancel);
        await using var select = AccountStore.Command(connection,
            "SELECT " + SaveColumns + " FROM cloud_saves s WHERE s.username = @name ORDER BY s.version DESC",
            ("name", name));
        await using var reader = await select.ExecuteReaderAsync(cancel);
        var versions = new List<CloudSaveInfo>();
        while (await reader.ReadAsync(cancel)) versions.Add(ReadInfo(reader, 0));
        return versions;
    }

    /// <summary>A new code for the account replaces its earlier one, unless that one is younger than the interval.</summary>
    public Task<IssueOutcome> IssueCodeAsync(string secretHash, string codeHash, TimeSpan lifetime, TimeSpan interval,
        CancellationToken cancel = default) =>
        InTransactionAsync(async (connection, transaction, token) =>
        {
            // The hash must lead to an account first, since codes are stored by username.
            await using var owner = AccountStore.Command(connection, transaction,
                "SELECT username FROM cloud_accounts WHERE secret_hash = @secret", ("secret", secretHash));
            if (await owner.ExecuteScalarAsync(token) is not string name) return IssueOutcome.Unauthorized;
            var now = AccountStore.UnixMilliseconds();
            // Without an earlier row the insert goes through, as the WHERE applies to the update
            // alone. With an interval of 60,000 ms and now at 130,000, the cutoff is 70,000: a
            // code created at 100,000 stays and no row changes, while one created at 70,000 is
            // replaced. Replacing also resets the failed attempts.
            await using var upsert = AccountStore.Command(connection, transaction,
                "INSERT INTO cloud_transfer_codes (username, code_hash, created_at, expires_at, failed_attempts) " +
                "VALUES (@name, @code, @now, @expires, 0) ON CONFLICT (username) DO UPDATE SET " +
                "code_hash = excluded.code_hash, created_at = excluded.created_at, " +
                "expires_at = excluded.expires_at, failed_attempts = 0 " +
                "WHERE cloud_transfer_codes.created_at <= @cutoff",
                ("name", name), ("code", codeHash), ("now", now), ("expires", now + (long)lifetime.TotalMilliseconds),
                ("cutoff", now - (long)interval.TotalMilliseconds));
            return await upsert.ExecuteNonQueryAsync(token) == 1 ? IssueOutcome.Issued : IssueOutcome.TooSoon;
        }, cancel);

    /// <summary>
    /// Uses a transfer code (deleted, so it serves once) or the account's recovery code: the account and its
    /// cloud save move to the new device, the old device's secret stops working and the recovery code is
    /// replaced. A wrong code counts against the account's transfer code.
    /// </summary>
    public Task<RedeemResult> RedeemAsync(string name, string codeHash, string newDeviceId, string newSecretHash,
        string newRecoveryHash, int maxAttempts, CancellationToken cancel = default) =>
        InTransactionAsync(async (connection, transaction, token) =>
        {
            var now = AccountStore.UnixMilliseconds();
            bool used;
            // Checking and deleting in one statement means that two redemptions of the same code
            // cannot both get the row. An expired code is not matched, even if the sweep has not
            // removed it yet.
            await using (var use = AccountStore.Command(connection, transaction,
                             "DELETE FROM cloud_transfer_codes WHERE username = @name AND code_hash = @code " +
                             "AND expires_at > @now RETURNING username",
                             ("name", name), ("code", codeHash), ("now", now)))
                used = await use.ExecuteScalarAsync(token) is string;
            // The rotation names the code it needs: a recovery code that is not the account's changes nothing.
            var rotation = "UPDATE cloud_accounts SET secret_hash = @secret, device_id = @device, recovery_hash = @recovery " +
                           "WHERE username = @name" + (used ? "" : " AND recovery_hash = @code") + " RETURNING latest_version";
            await using (var rotate = AccountStore.Command(connection, transaction, rotation,
                             ("secret", newSecretHash), ("device", newDeviceId), ("recovery", newRecoveryHash),
                             ("name", name), ("code", codeHash)))
            {
                // latest_version cannot be null in the table, so null means that no row matched
                // and the attempt failed.
                if (await rotate.ExecuteScalarAsync(token) is { } versionValue)
                {
                    // EnableAsync checks the device in accounts, while uploads take it from
                    // cloud_accounts; both must change in the same transaction to stay in
                    // agreement.
                    await using var rebind = AccountStore.Command(connection, transaction,
                        "UPDATE accounts SET device_id = @device WHERE username = @name",
                        ("device", newDeviceId), ("name", name));
                    await rebind.ExecuteNonQueryAsync(token);
                    // A recovery also ends any transfer code: that computer may be the one lost.
                    await using var drop = AccountStore.Command(connection, transaction,
                        "DELETE FROM cloud_transfer_codes WHERE username = @name", ("name", name));
                    await drop.ExecuteNonQueryAsync(token);
                    return new RedeemResult(RedeemOutcome.Transferred, Convert.ToInt64(versionValue));
                }
            }
            // Reached when the code matched neither kind. The failure is reported by a returned
            // result, not an exception, because an exception would roll this count back.
            await using var count = AccountStore.Command(connection, transaction,
                "UPDATE cloud_transfer_codes SET failed_attempts = failed_attempts + 1 " +
                "WHERE username = @name AND expires_at > @now RETURNING failed_attempts",
                ("name", name), ("now", now));
            if (await count.ExecuteScalarAsync(token) is not { } failedValue) return new RedeemResult(RedeemOutcome.NoCode);
            var failed = Convert.ToInt32(failedValue);
            // With maxAttempts 5, the first failure leaves 4 and the fourth leaves 1; the fifth
            // falls through and deletes the code.
            if (failed < maxAttempts) return new RedeemResult(RedeemOutcome.WrongCode, AttemptsLeft: maxAttempts - failed);
            await using var voidCode = AccountStore.Command(connection, transaction,
                "DELETE FROM cloud_transfer_codes WHERE username = @name", ("name", name));
            await voidCode.ExecuteNonQueryAsync(token);
            return new RedeemResult(RedeemOutcome.Voided);
        }, cancel);

    /// <summary>Deletes the codes past their time; returns how many.</summary>
    public Task<int> SweepExpiredCodesAsync(CancellationToken cancel = default) =>
        InTransactionAsync(async (connection, transaction, token) =>
        {
            await using var sweep = AccountStore.Command(connection, transaction,
                "DELETE FROM cloud_transfer_codes WHERE expires_at <= @now", ("now", AccountStore.UnixMilliseconds()));
            return await sweep.ExecuteNonQueryAsync(token);
        }, cancel);

    /// <summary>Test and operator access: moves a code's expiry (for example into the past).</summary>
    public Task ExpireCodeAsync(string name, long expiresAt) =>
        InTransactionAsync(async (connection, transaction, token) =>
        {
            // Leaves created_at alone, so the interval before a new code still counts from the
            // issue. Without a code for the name, nothing changes.
            await using var update = AccountStore.Command(connection, transaction,
                "UPDATE cloud_transfer_codes SET expires_at = @expires WHERE username = @name",
                ("expires", expiresAt), ("name", name));
            return await update.ExecuteNonQueryAsync(token);
        }, CancellationToken.None);

    /// <summary>
    /// first is the position of s.version: 2 after the account columns, 0 in the history. Convert
    /// accepts whichever numeric type the database provider returns.
    /// </summary>
    private static CloudSaveInfo ReadInfo(DbDataReader reader, int first) => new(
        Convert.ToInt64(reader.GetValue(first)), Convert.ToInt64(reader.GetValue(first + 1)),
        Convert.ToInt32(reader.GetValue(first + 2)), reader.GetString(first + 3),
        new SaveSummary(Convert.ToInt32(reader.GetValue(first + 4)), Convert.ToInt32(reader.GetValue(first + 5)),
            Convert.ToDouble(reader.GetValue(first + 6)), Convert.ToInt64(reader.GetValue(first + 7))));

    /// <summary>
    /// Reads one value outside any write transaction; null means no row.
    /// </summary>
    private async Task<object?> ScalarAsync(string sql, CancellationToken cancel, params (string, object)[] parameters)
    {
        await using var connection = await accounts.OpenAsync(cancel);
        await using var command = AccountStore.Command(connection, sql, parameters);
        return await command.ExecuteScalarAsync(cancel);
    }

    /// <summary>
    /// One transaction: SQLite's single writer already runs each write inside its batch's transaction (a
    /// failure undoes the whole batch); elsewhere the write gets a transaction of its own.
    /// </summary>
    private Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work,
        CancellationToken cancel) =>
        accounts.WriteAsync(async (connection, transaction, token) =>
        {
            // A transaction passed in belongs to the batch, so it must not be committed here.
            if (transaction is not null) return await work(connection, transaction, token);
            await using var own = await connection.BeginTransactionAsync(token);
            var result = await work(connection, own, token);
            // An exception in work skips the commit, and disposing the transaction then rolls it
            // back. A refusal that is returned normally is committed.
            await own.CommitAsync(token);
            return result;
        }, cancel);
}

/// <summary>The tables of the cloud save: one migration step.</summary>
internal static class CloudSchema
{
    /// <summary>
    /// SchemaMigrator runs these in order as its second step, so a database already at version 2
    /// will not pick up edits made here. The store relies on the keys: UNIQUE on secret_hash lets a
    /// secret find at most one account, and the username keys are the targets of the ON CONFLICT
    /// clauses, which also limits an account to one transfer code.
    /// </summary>
    internal static readonly string[] Statements =
    [
        "CREATE TABLE cloud_accounts (" +
        "username TEXT NOT NULL PRIMARY KEY, " +
        "device_id TEXT NOT NULL, " +
        "secret_hash TEXT NOT NULL UNIQUE, " +
        "recovery_hash TEXT NOT NULL, " +
        "latest_version BIGINT NOT NULL, " +
        "enabled_at BIGINT NOT NULL)",
        "CREATE TABLE cloud_saves (" +
        "username TEXT NOT NULL, " +
        "version BIGINT NOT NULL, " +
        "body TEXT NOT NULL, " +
        "size INTEGER NOT NULL, " +
        "saved_at BIGINT NOT NULL, " +
        "device_id TEXT NOT NULL, " +
        "hard INTEGER NOT NULL, " +
        "wave INTEGER NOT NULL, " +
        "point DOUBLE PRECISION NOT NULL, " +
        "play_seconds BIGINT NOT NULL, " +
        "PRIMARY KEY (username, version))",
        "CREATE TABLE cloud_transfer_codes (" +
        "username TEXT NOT NULL PRIMARY KEY, " +
        "code_hash TEXT NOT NULL, " +
        "created_at BIGINT NOT NULL, " +
        "expires_at BIGINT NOT NULL, " +
        "failed_attempts INTEGER NOT NULL)",
        "CREATE INDEX cloud_transfer_codes_expiry ON cloud_transfer_codes (expires_at)",
    ];
}
