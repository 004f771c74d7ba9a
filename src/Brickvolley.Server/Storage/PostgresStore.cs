/*
 * Keeps the game server's records in PostgreSQL by filling in what the shared SQL store leaves
 * open: pooled connections, the row-lock words, the transaction runner and the schema steps.
 * Inherited reads borrow a connection through OpenAsync. Inherited writes go through WriteAsync,
 * which runs the whole unit of work again on a new connection when the database reports a conflict
 * that a new attempt can settle. Score reports and bulk loads replace the inherited versions with
 * a database function and with COPY. Both must leave scores, score_counts and score_buckets
 * agreeing, since ranks are computed from the two count tables.
 */
using System.Data.Common;
using Npgsql;

namespace Brickvolley.Server.Storage;

/// <summary>PostgreSQL: pooled connections, one transaction per write, retried on a deadlock or serialisation failure.</summary>
public sealed class PostgresStore(string connectionString) : SqlStore
{
    /// <summary>
    /// The data source owns the connection pool for the life of the store. Creating it opens no
    /// connection; the first read or write does.
    /// </summary>
    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(WithPoolLimit(connectionString));

    /// <summary>
    /// Npgsql's default pool (100) would take every connection of a default server (max_connections 100); a
    /// smaller pool queues requests instead of being refused. A connection string that sets its own limit keeps it.
    /// </summary>
    static string WithPoolLimit(string connectionString)
    {
        // The builder reports a pool size whether or not the string names one, so the text itself
        // is searched for both spellings of the key. "Host=db" comes back with a limit of 32,
        // while "Host=db;Maximum Pool Size=80" keeps 80.
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase))
            b.MaxPoolSize = 32;
        return b.ConnectionString;
    }

    /// <summary>
    /// Appended directly to the end of a SELECT, so the leading space is needed. The lock lasts
    /// until the transaction ends, which makes a second writer of the same row wait and then read
    /// the committed values.
    /// </summary>
    protected override string ForUpdate => " FOR UPDATE";

    /// <summary>
    /// The caller disposes the connection, which hands it back to the pool.
    /// </summary>
    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    /// <summary>
    /// The delegate can run up to four times, so it must do its work through the given connection
    /// and transaction and leave no effects outside them. Other exceptions, and a fourth conflict,
    /// reach the caller.
    /// </summary>
    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            // Opened inside the loop, so each attempt starts with its own connection and
            // transaction. Both outlive the catch block below, which still needs the transaction
            // to roll back.
            await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            try
            {
                var result = await work(c, tx).ConfigureAwait(false);
                // The commit sits inside the try because PostgreSQL can report a serialisation
                // failure at this point too.
                await tx.CommitAsync(ct).ConfigureAwait(false);
                // A unique violation is retried because it can mean that a concurrent insert won.
                // Two CreatePlayerAsync calls with one device id may both count 0 devices; the
                // loser fails on the primary key, runs again, counts 1 and returns false.
                return result;
            }
            catch (PostgresException e) when (attempt < 4 && e.SqlState is PostgresErrorCodes.DeadlockDetected
                or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.UniqueViolation)
            {
                // Rolls back without the caller's token, so a cancelled request cannot interrupt
                // the cleanup. The next attempt then starts at once, without a delay.
                await tx.RollbackAsync(CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>
    /// The hot write in one round trip: the same steps as the shared version, run by the database function the
    /// schema installs, in its own transaction.
    /// </summary>
    public override async Task<ScoreResult> ReportScoreAsync(int board, string playerId, long score, long now, CancellationToken ct = default)
    {
        // The single statement is its own transaction, so a failed attempt leaves nothing behind
        // and can be sent again as it is. Unique violations are not in the filter because the
        // function's inserts carry ON CONFLICT clauses.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Parameters are positional: the order of the Add calls must match $1 to $5, and
                // their types must match the function's INTEGER, TEXT and BIGINT arguments.
                await using var cmd = _source.CreateCommand("SELECT best, improved, player_rank FROM report_score($1, $2, $3, $4, $5)");
                cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = board });
                cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = playerId });
                cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = score });
                cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = now });
                // The function divides by this width, so it agrees with the C# code. The second
                // schema step and the bulk load spell out 1024, so a new width would also need
                // those changed and the stored buckets rebuilt.
                cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = BucketWidth });
                await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
                // The function ends in one RETURN NEXT, so there is exactly one row to read.
                await reader.ReadAsync(ct).ConfigureAwait(false);
                return new ScoreResult(reader.GetInt64(0), reader.GetBoolean(1), reader.GetInt64(2));
            }
            catch (PostgresException e) when (attempt < 4 && e.SqlState is PostgresErrorCodes.DeadlockDetected
                or PostgresErrorCodes.SerializationFailure)
            {
            }
        }
    }

    /// <summary>Bulk load through COPY: a million rows in seconds.</summary>
    public override async Task BulkLoadScoresAsync(int board, IReadOnlyList<(string PlayerId, long Score, long AchievedAt)> rows,
        bool playersExist = false, CancellationToken ct = default)
    {
        // No transaction spans the load: each COPY commits by itself, and the counts are rebuilt
        // afterwards.
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        // COPY has no ON CONFLICT clause, so one id that already exists, or appears twice in rows,
        // fails the whole player import. Pass playersExist when the players are already stored.
        if (!playersExist)
            await using (var w = await c.BeginBinaryImportAsync("COPY players (player_id, display_name, created_at) FROM STDIN (FORMAT BINARY)", ct))
            {
                foreach (var r in rows)
                {
                    await w.StartRowAsync(ct);
                    await w.WriteAsync(r.PlayerId, ct);
                    // The player id doubles as the display name, and the creation time is 0.
                    await w.WriteAsync(r.PlayerId, ct);
                    // Binary COPY does not convert values, so the CLR type must fit the column: a
                    // long for BIGINT here, an int for the INTEGER board below.
                    await w.WriteAsync(0L, ct);
                }
                // Without this call, disposing the writer cancels the import and no row is kept.
                await w.CompleteAsync(ct);
            }
        await using (var w = await c.BeginBinaryImportAsync("COPY scores (board, player_id, score, achieved_at) FROM STDIN (FORMAT BINARY)", ct))
        {
            foreach (var r in rows)
            {
                await w.StartRowAsync(ct);
                await w.WriteAsync(board, ct);
                await w.WriteAsync(r.PlayerId, ct);
                await w.WriteAsync(r.Score, ct);
                await w.WriteAsync(r.AchievedAt, ct);
            }
            await w.CompleteAsync(ct);
        }
        // Recounts the whole board, including scores stored before this load, and so overwrites n
        // with the new count instead of adding to it. A score of 2500 lands in bucket 2500 / 1024
        // = 2. ANALYZE then refreshes the planner's statistics, which the bulk insert has made
        // stale.
        await using var cmd = new NpgsqlCommand(
            """
            INSERT INTO score_counts (board, score, n)
            SELECT board, score, COUNT(*) FROM scores WHERE board = @board GROUP BY board, score
            ON CONFLICT (board, score) DO UPDATE SET n = excluded.n;
            INSERT INTO score_buckets (board, bucket, n)
            SELECT board, score / 1024, COUNT(*) FROM scores WHERE board = @board GROUP BY board, score / 1024
            ON CONFLICT (board, bucket) DO UPDATE SET n = excluded.n;
            ANALYZE scores; ANALYZE score_counts; ANALYZE score_buckets;
            """, c);
        cmd.Parameters.AddWithValue("board", board);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// A step's position is its version, and a database runs a step once, so changes belong in a
    /// new step at the end. The second step derives the buckets from the existing score counts. The
    /// third installs report_score, which must keep the same results and the same order of count
    /// updates as the shared ReportScoreAsync. For a best of 2500 it adds the players in buckets
    /// above 2 to those with scores 2501 to 3071, plus 1.
    /// </summary>
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (player_id TEXT PRIMARY KEY, display_name TEXT NOT NULL, created_at BIGINT NOT NULL);
        CREATE TABLE devices (device_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id),
          secret_hash BYTEA NOT NULL, created_at BIGINT NOT NULL);
        CREATE INDEX devices_player ON devices (player_id);
        CREATE TABLE refresh_tokens (token_hash BYTEA PRIMARY KEY, family TEXT NOT NULL, player_id TEXT NOT NULL,
          device_id TEXT NOT NULL, expires_at BIGINT NOT NULL, used_at BIGINT, revoked INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX refresh_family ON refresh_tokens (family);
        CREATE INDEX refresh_device ON refresh_tokens (device_id);
        CREATE TABLE link_codes (code_hash BYTEA PRIMARY KEY, player_id TEXT NOT NULL, expires_at BIGINT NOT NULL, used_at BIGINT);
        CREATE INDEX link_codes_player ON link_codes (player_id);
        CREATE TABLE scores (board INTEGER NOT NULL, player_id TEXT NOT NULL, score BIGINT NOT NULL, achieved_at BIGINT NOT NULL,
          PRIMARY KEY (board, player_id));
        CREATE INDEX scores_order ON scores (board, score DESC, achieved_at, player_id);
        CREATE TABLE score_counts (board INTEGER NOT NULL, score BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, score));
        CREATE TABLE achievements (player_id TEXT NOT NULL, achievement_id TEXT NOT NULL, progress DOUBLE PRECISION NOT NULL,
          unlocked_at BIGINT, PRIMARY KEY (player_id, achievement_id));
        CREATE TABLE saves (player_id TEXT NOT NULL, slot TEXT NOT NULL, version BIGINT NOT NULL, description TEXT NOT NULL,
          played_time_ms BIGINT NOT NULL, modified_at BIGINT NOT NULL, payload_bytes INTEGER NOT NULL, data BYTEA NOT NULL,
          cover BYTEA, PRIMARY KEY (player_id, slot));
        """,
        """
        CREATE TABLE score_buckets (board INTEGER NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL,
          PRIMARY KEY (board, bucket));
        INSERT INTO score_buckets (board, bucket, n)
          SELECT board, score / 1024, SUM(n) FROM score_counts GROUP BY board, score / 1024;
        DELETE FROM score_counts WHERE n <= 0;
        """,
        """
        CREATE FUNCTION report_score(p_board INTEGER, p_player TEXT, p_score BIGINT, p_now BIGINT, p_width BIGINT)
        RETURNS TABLE (best BIGINT, improved BOOLEAN, player_rank BIGINT) LANGUAGE plpgsql AS $fn$
        DECLARE
          old_score BIGINT;
          new_bucket BIGINT := p_score / p_width;
          best_bucket BIGINT;
        BEGIN
          SELECT s.score INTO old_score FROM scores s WHERE s.board = p_board AND s.player_id = p_player FOR UPDATE;
          IF NOT FOUND THEN
            INSERT INTO scores (board, player_id, score, achieved_at) VALUES (p_board, p_player, p_score, p_now)
              ON CONFLICT (board, player_id) DO NOTHING;
            IF FOUND THEN
              INSERT INTO score_buckets (board, bucket, n) VALUES (p_board, new_bucket, 1)
                ON CONFLICT (board, bucket) DO UPDATE SET n = score_buckets.n + 1;
              INSERT INTO score_counts (board, score, n) VALUES (p_board, p_score, 1)
                ON CONFLICT (board, score) DO UPDATE SET n = score_counts.n + 1;
              best := p_score;
              improved := TRUE;
            ELSE
              -- The same player's other report inserted first: go on from its row.
              SELECT s.score INTO old_score FROM scores s WHERE s.board = p_board AND s.player_id = p_player FOR UPDATE;
            END IF;
          END IF;
          IF old_score IS NOT NULL THEN
            IF p_score <= old_score THEN
              best := old_score;
              improved := FALSE;
            ELSE
              UPDATE scores SET score = p_score, achieved_at = p_now WHERE board = p_board AND player_id = p_player;
              -- Lower score first, buckets before scores: the order every writer takes count rows in.
              IF old_score / p_width <> new_bucket THEN
                UPDATE score_buckets SET n = n - 1 WHERE board = p_board AND bucket = old_score / p_width;
              END IF;
              UPDATE score_counts SET n = n - 1 WHERE board = p_board AND score = old_score;
              DELETE FROM score_counts WHERE board = p_board AND score = old_score AND n <= 0;
              IF old_score / p_width <> new_bucket THEN
                INSERT INTO score_buckets (board, bucket, n) VALUES (p_board, new_bucket, 1)
                  ON CONFLICT (board, bucket) DO UPDATE SET n = score_buckets.n + 1;
              END IF;
              INSERT INTO score_counts (board, score, n) VALUES (p_board, p_score, 1)
                ON CONFLICT (board, score) DO UPDATE SET n = score_counts.n + 1;
              best := p_score;
              improved := TRUE;
            END IF;
          END IF;
          best_bucket := best / p_width;
          player_rank := 1
            + COALESCE((SELECT SUM(b.n) FROM score_buckets b WHERE b.board = p_board AND b.bucket > best_bucket), 0)
            + COALESCE((SELECT SUM(c.n) FROM score_counts c WHERE c.board = p_board AND c.score > best
                          AND c.score < (best_bucket + 1) * p_width), 0);
          RETURN NEXT;
        END
        $fn$;
        """,
    ];
}
