using System.Data.Common;

namespace Wavekeeper.AccountServer;

/// <summary>
/// A write reached the database and its connection failed before the answer came back: it may have committed
/// (with synchronous replication, a primary that dies while waiting for its standby leaves commits that the
/// promoted standby holds) or not. Whoever asked must not be told that nothing happened.
/// </summary>
public sealed class WriteOutcomeUnknownException(DbException cause)
    : DbException("the database connection failed after the write was sent; it may or may not have been applied: "
        + cause.Message, cause);
