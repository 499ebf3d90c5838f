/*
 * Open turns a setting string into a Database for one of two stores, and OpenAsync then hands out
 * connections for it. ReadAsync lends a connection without a transaction, while WriteAsync wraps
 * the work in one through RunOnceAsync and decides how writers are kept apart. Callers that must
 * serialise per account call LockAccountAsync first inside their write.
 */
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vellio.Backend.Storage;

/// <summary>
/// Connections and transactions for both stores. Writers go through <see cref="WriteAsync{T}"/>: on SQLite
/// one writer at a time in this process (WAL lets readers run beside it); on PostgreSQL row locks serialise
/// what must be, and a serialisation failure is retried.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string mConnectionString;
    /// <summary>
    /// One permit and not re-entrant: calling WriteAsync from inside a write's work on SQLite would
    /// wait for itself.
    /// </summary>
    private readonly SemaphoreSlim mSqliteWriter = new(1, 1);
    /// <summary>
    /// Set only for PostgreSQL; OpenAsync and DisposeAsync tell the stores apart by whether it is
    /// null.
    /// </summary>
    private readonly NpgsqlDataSource? mPg;

    public Dialect Dialect { get; }

    private Database(Dialect dialect, string connectionString)
    {
        Dialect = dialect;
        mConnectionString = connectionString;
        if (dialect == Dialect.Postgres) mPg = NpgsqlDataSource.Create(connectionString);
    }

    /// <summary>Parses "sqlite:PATH" or "postgres:CONNECTION".</summary>
    public static Database Open(string setting)
    {
        ArgumentException.ThrowIfNullOrEmpty(setting);
        if (setting.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase))
        {
            var path = setting["sqlite:".Length..];
            if (path.Length == 0) throw new ArgumentException("sqlite: needs a file path");
            // SQLite creates a missing file but not its folder. GetFullPath makes a bare file name
            // resolve to the current directory.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
            return new Database(Dialect.Sqlite, cs);
        }
        foreach (var prefix in new[] { "postgres:", "postgresql:", "pg:" })
        {
            if (setting.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                return new Database(Dialect.Postgres, setting[prefix.Length..]);
        }
        throw new ArgumentException("database setting must start with sqlite: or postgres:");
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (mPg is not null) return await mPg.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(mConnectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // Foreign keys, synchronous and the busy timeout are settings of a connection, not of the
        // file, so they are applied on each open.
        await c.ExecuteAsync("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;").ConfigureAwait(false);
        return c;
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        return await work(c).ConfigureAwait(false);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; all or nothing.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (Dialect == Dialect.Sqlite)
        {
            await mSqliteWriter.WaitAsync(ct).ConfigureAwait(false);
            try { return await RunOnceAsync(work, ct).ConfigureAwait(false); }
            finally { mSqliteWriter.Release(); }
        }
        // The work may run up to five times, so it must keep its effects inside the transaction
        // and read its state afresh on each run. Other exceptions, and a fifth failure, reach the
        // caller.
        for (int attempt = 1; ; attempt++)
        {
            try { return await RunOnceAsync(work, ct).ConfigureAwait(false); }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                // The random wait keeps colliding writers from meeting again in step: 5 to 24 ms
                // after the first failure, 5 to 99 ms after the fourth.
                await Task.Delay(Random.Shared.Next(5, 25 * attempt), ct).ConfigureAwait(false);
            }
        }
    }

    private async Task<T> RunOnceAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // If the work throws, the commit is skipped and disposing the transaction rolls it back;
        // this is how callers abort a write.
        var result = await work(c, tx).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>Takes the account's row lock for the rest of the transaction (SQLite: the writer lock already serialises).</summary>
    public Task LockAccountAsync(DbConnection c, DbTransaction tx, string playerId) =>
        Dialect == Dialect.Postgres
            ? c.ExecuteAsync("SELECT id FROM accounts WHERE id = @id FOR UPDATE", new { id = playerId }, tx)
            : Task.CompletedTask;

    /// <summary>
    /// Lets a caller turn a lost insert race into its own error, whichever store reported it.
    /// </summary>
    public static bool IsUniqueViolation(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation }
        || e is SqliteException { SqliteErrorCode: 19 };

    public async ValueTask DisposeAsync()
    {
        // Idle pooled SQLite connections keep the file open, so the pool for this connection
        // string is cleared; the connection made here is never opened and only identifies the
        // pool.
        if (mPg is not null) await mPg.DisposeAsync().ConfigureAwait(false);
        else { using var c = new SqliteConnection(mConnectionString); SqliteConnection.ClearPool(c); }
        mSqliteWriter.Dispose();
    }
}
