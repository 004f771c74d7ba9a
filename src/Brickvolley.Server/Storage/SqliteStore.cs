/*
 * Runs a score server's storage on one SQLite file, with reads and writes on separate paths. A
 * write is wrapped with its cancellation token by WriteAsync and put in a channel, and a dedicated
 * thread in WriteLoop takes it out, runs it on the single writer connection and completes the
 * caller's task after the batch commits. That thread alone touches the prepared statements while
 * the loop runs, so they need no lock. OpenAsync instead hands out pooled connections that bypass
 * the queue. Disposal closes the queue first and lets the loop drain it before the connection goes
 * away.
 */
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Brickvolley.Server.Storage;

/// <summary>
/// SQLite in WAL mode with synchronous FULL. One connection writes; concurrent writes queue and are committed
/// together (one fsync for the batch, each write in its own savepoint), so every answer follows a durable commit.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    public const string FileName = "brickvolley.db";
    /// <summary>
    /// Upper limit, not a target: the loop takes what is queued at that moment and does not wait
    /// for more. With 1300 writes waiting, the batches are 512, 512 and 276; a lone write commits
    /// by itself.
    /// </summary>
    const int MaxBatch = 512;

    readonly string _connectionString;
    readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    readonly SqliteConnection _writer;
    readonly Task _writerLoop;

    public SqliteStore(string path)
    {
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        using (var cmd = _writer.CreateCommand())
        {
            // WAL mode is stored in the database file; the other settings belong to this
            // connection and must be set on it. A negative cache_size counts KiB, so -65536 is 64
            // MiB.
            cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000; PRAGMA cache_size = -65536;";
            cmd.ExecuteNonQuery();
        }
        // Its own thread: SQLite works synchronously, and a pool thread blocked here would starve request handling.
        _writerLoop = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public static SqliteStore InFolder(string folder) => new(Path.Combine(folder, FileName));

    protected override string ForUpdate => "";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // Reads map the file and keep a bigger page cache: a board of a million players is a few hundred MB.
        using var cmd = c.CreateCommand();
        // Both settings are per connection, hence repeated on each open: 1 GiB of mapping and 16
        // MiB of cache. The caller owns the returned connection and has to dispose it.
        cmd.CommandText = "PRAGMA mmap_size = 1073741824; PRAGMA cache_size = -16384;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>What the writer connection reports for a pragma (tests check the durability settings).</summary>
    public string Pragma(string name)
    {
        // Goes through the queue because synchronous is a per-connection setting, so another
        // connection could answer differently. It blocks until the batch commits; called from
        // inside a queued write it would deadlock, as the writer thread would wait for itself.
        return WriteAsync((c, _) =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA " + name switch { "journal_mode" or "synchronous" => name, _ => throw new ArgumentException(name) };
            return Task.FromResult(Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }, CancellationToken.None).GetAwaiter().GetResult();
    }

    // The writer's statements, prepared once: parsing SQL would otherwise cost more than running it.
    readonly Dictionary<string, SqliteCommand> _prepared = new();

    /// <summary>
    /// Returns the one cached command for this exact SQL text, rebound to the given values. Keep
    /// the text constant and pass values as args, or the cache grows with each new text. Call it on
    /// the writer thread, and finish with a command before asking for the same text again.
    /// </summary>
    SqliteCommand Prepared(string sql, DbTransaction tx, params (string Name, object Value)[] args)
    {
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = _writer.CreateCommand();
            cmd.CommandText = sql;
            _prepared[sql] = cmd;
        }
        // A cached command still points at the transaction of an earlier batch, and
        // Microsoft.Data.Sqlite refuses to run a command whose transaction is not the connection's
        // current one.
        cmd.Transaction = (SqliteTransaction)tx;
        cmd.Parameters.Clear();
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>The hot write, on prepared statements; the same steps as the shared one (no race: one writer).</summary>
    public override Task<ScoreResult> ReportScoreAsync(int board, string playerId, long score, long now, CancellationToken ct = default) =>
        WriteAsync((_, tx) =>
        {
            // ExecuteScalar gives null when there is no row, so the pattern fails and old stays
            // null: the player's first score on this board.
            var old = Prepared("SELECT score FROM scores WHERE board = @board AND player_id = @playerId", tx,
                ("@board", board), ("@playerId", playerId)).ExecuteScalar() is long o ? o : (long?)null;
            var bucket = score / BucketWidth;
            long best = score;
            var improved = true;
            if (old is null)
            {
                Prepared("INSERT INTO scores (board, player_id, score, achieved_at) VALUES (@board, @playerId, @score, @now)", tx,
                    ("@board", board), ("@playerId", playerId), ("@score", score), ("@now", now)).ExecuteNonQuery();
                Prepared(CountUp, tx, ("@board", board), ("@score", score), ("@bucket", bucket)).ExecuteNonQuery();
            }
            else if (score <= old.Value)
            {
                (best, improved) = (old.Value, false);
            }
            else
            {
                // The old score is passed along because the counts must leave the old value as
                // well as enter the new one. The statement depends on whether both scores share a
                // bucket.
                var oldBucket = old.Value / BucketWidth;
                Prepared(oldBucket == bucket ? MoveWithinBucket : MoveAcrossBuckets, tx, ("@board", board), ("@playerId", playerId),
                    ("@score", score), ("@now", now), ("@old", old.Value), ("@oldBucket", oldBucket), ("@bucket", bucket)).ExecuteNonQuery();
            }
            var bestBucket = best / BucketWidth;
            var above = (long)Prepared(RankSql, tx, ("@board", board), ("@bucket", bestBucket), ("@score", best),
                ("@next", (bestBucket + 1) * BucketWidth)).ExecuteScalar()!;
            return Task.FromResult(new ScoreResult(best, improved, 1 + above));
        }, ct);

    public override async Task BulkLoadScoresAsync(int board, IReadOnlyList<(string PlayerId, long Score, long AchievedAt)> rows,
        bool playersExist = false, CancellationToken ct = default)
    {
        const int chunk = 50_000;
        // Each chunk is a write of its own, so other queued writes get a turn in between: 120,000
        // rows make chunks of 50,000, 50,000 and 20,000. If one fails, the chunks before it stay
        // committed. The list must not change until the task ends.
        for (var i = 0; i < rows.Count; i += chunk)
        {
            var from = i;
            await WriteAsync((_, tx) =>
            {
                for (var k = from; k < Math.Min(rows.Count, from + chunk); k++)
                {
                    var (player, score, at) = rows[k];
                    if (!playersExist)
                        Prepared("INSERT INTO players (player_id, display_name, created_at) VALUES (@p, @p, 0) ON CONFLICT DO NOTHING", tx,
                            ("@p", player)).ExecuteNonQuery();
                    // A plain insert: a player who already has a score on this board breaks the
                    // primary key and undoes the whole chunk.
                    Prepared("INSERT INTO scores (board, player_id, score, achieved_at) VALUES (@board, @p, @score, @at)", tx,
                        ("@board", board), ("@p", player), ("@score", score), ("@at", at)).ExecuteNonQuery();
                    Prepared(CountUp, tx, ("@board", board), ("@score", score), ("@bucket", score / BucketWidth)).ExecuteNonQuery();
                }
                return Task.FromResult(0);
            }, ct).ConfigureAwait(false);
        }
        // Fold the bulk into the database file now, not piecemeal during the first requests after it.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        // Needs a connection outside the queue, since queued work runs inside a transaction and
        // SQLite cannot checkpoint there.
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // The token is looked at when the loop reaches the write, so cancelling after that does
        // not stop it here. The work runs on the writer thread and must not wait for another
        // WriteAsync.
        var write = new PendingWrite<T>(work, ct);
        // An unbounded channel refuses an item only once it is completed, which DisposeAsync does.
        // The exception is thrown directly, not through the task.
        if (!_queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteStore));
        return write.Result;
    }

    void WriteLoop()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        // Turns false only when the queue is both completed and empty, so writes accepted before
        // disposal still run.
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var w)) batch.Add(w);
            // Writes that ran but are not yet durable; their callers hear nothing until the commit
            // succeeds.
            var done = new List<PendingWrite>(batch.Count);
            try
            {
                using var tx = _writer.BeginTransaction();
                foreach (var w in batch)
                {
                    if (w.Cancelled) { w.Cancel(); continue; }
                    // Each write in its own savepoint: a failing one is undone alone, the batch goes on.
                    Prepared("SAVEPOINT w", tx).ExecuteNonQuery();
                    try
                    {
                        // Completes synchronously: Microsoft.Data.Sqlite has no truly asynchronous I/O.
                        w.RunAsync(_writer, tx).GetAwaiter().GetResult();
                        Prepared("RELEASE w", tx).ExecuteNonQuery();
                        done.Add(w);
                    }
                    catch (Exception e)
                    {
                        // ROLLBACK TO undoes the changes but leaves the savepoint open, so the
                        // RELEASE after it is needed to close it.
                        Prepared("ROLLBACK TO w", tx).ExecuteNonQuery();
                        Prepared("RELEASE w", tx).ExecuteNonQuery();
                        w.Fail(e);
                    }
                }
                tx.Commit();
            }
            catch (Exception e)
            {
                // A failed commit loses the whole batch, so writes that ran well must report the
                // error too. Those that failed earlier already have their answer.
                foreach (var w in done) w.Fail(e);
                continue;
            }
            foreach (var w in done) w.Complete();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        // The order matters: close the queue, wait for the loop, and only then dispose the
        // commands and connection it was using.
        _queue.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        foreach (var cmd in _prepared.Values) await cmd.DisposeAsync().ConfigureAwait(false);
        await _writer.DisposeAsync().ConfigureAwait(false);
        // Closed pooled connections keep the file open. The new connection is never opened; its
        // connection string just selects the pool to clear.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }

    /// <summary>
    /// The second script fills score_buckets from the existing counts: n of 2 at score 1000 and 1
    /// at 1023 become 3 in bucket 0, while score 1024 falls in bucket 1.
    /// </summary>
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (player_id TEXT PRIMARY KEY, display_name TEXT NOT NULL, created_at INTEGER NOT NULL);
        CREATE TABLE devices (device_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id),
          secret_hash BLOB NOT NULL, created_at INTEGER NOT NULL);
        CREATE INDEX devices_player ON devices (player_id);
        CREATE TABLE refresh_tokens (token_hash BLOB PRIMARY KEY, family TEXT NOT NULL, player_id TEXT NOT NULL,
          device_id TEXT NOT NULL, expires_at INTEGER NOT NULL, used_at INTEGER, revoked INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX refresh_family ON refresh_tokens (family);
        CREATE INDEX refresh_device ON refresh_tokens (device_id);
        CREATE TABLE link_codes (code_hash BLOB PRIMARY KEY, player_id TEXT NOT NULL, expires_at INTEGER NOT NULL, used_at INTEGER);
        CREATE INDEX link_codes_player ON link_codes (player_id);
        CREATE TABLE scores (board INTEGER NOT NULL, player_id TEXT NOT NULL, score INTEGER NOT NULL, achieved_at INTEGER NOT NULL,
          PRIMARY KEY (board, player_id)) WITHOUT ROWID;
        CREATE INDEX scores_order ON scores (board, score DESC, achieved_at, player_id);
        CREATE TABLE score_counts (board INTEGER NOT NULL, score INTEGER NOT NULL, n INTEGER NOT NULL,
          PRIMARY KEY (board, score)) WITHOUT ROWID;
        CREATE TABLE achievements (player_id TEXT NOT NULL, achievement_id TEXT NOT NULL, progress REAL NOT NULL,
          unlocked_at INTEGER, PRIMARY KEY (player_id, achievement_id));
        CREATE TABLE saves (player_id TEXT NOT NULL, slot TEXT NOT NULL, version INTEGER NOT NULL, description TEXT NOT NULL,
          played_time_ms INTEGER NOT NULL, modified_at INTEGER NOT NULL, payload_bytes INTEGER NOT NULL, data BLOB NOT NULL,
          cover BLOB, PRIMARY KEY (player_id, slot));
        """,
        """
        CREATE TABLE score_buckets (board INTEGER NOT NULL, bucket INTEGER NOT NULL, n INTEGER NOT NULL,
          PRIMARY KEY (board, bucket)) WITHOUT ROWID;
        INSERT INTO score_buckets (board, bucket, n)
          SELECT board, score / 1024, SUM(n) FROM score_counts GROUP BY board, score / 1024;
        DELETE FROM score_counts WHERE n <= 0;
        """,
    ];

    /// <summary>
    /// The untyped base lets one queue and one loop carry writes with different result types.
    /// </summary>
    abstract class PendingWrite
    {
        public abstract bool Cancelled { get; }
        public abstract Task RunAsync(SqliteConnection c, DbTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception e);
        public abstract void Cancel();
    }

    sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : PendingWrite
    {
        /// <summary>
        /// Without this option a caller's continuation could run on the writer thread inside
        /// Complete and hold up the writes behind it.
        /// </summary>
        readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Holds the result between the run and the commit, so that RunAsync alone never releases
        /// the caller.
        /// </summary>
        T _value = default!;

        public Task<T> Result => _done.Task;
        public override bool Cancelled => ct.IsCancellationRequested;
        public override async Task RunAsync(SqliteConnection c, DbTransaction tx) => _value = await work(c, tx).ConfigureAwait(false);
        public override void Complete() => _done.TrySetResult(_value);
        public override void Fail(Exception e) => _done.TrySetException(e);
        public override void Cancel() => _done.TrySetCanceled(ct);
    }
}
