/*
 * Implements the server's storage operations in SQL shared by two databases: players, devices,
 * refresh tokens, link codes, leaderboards, achievements and saved games. Reads pass through
 * ReadAsync on a connection of their own, while writes pass through WriteAsync, where a subclass
 * commits the whole unit of work or none of it. MigrateAsync has to run first, since the other
 * queries expect its tables. Leaderboards keep two count tables beside the scores, and code that
 * changes a score must change those counts in the same transaction, or ranks drift. Dapper maps
 * rows to the private row classes at the end, which are then turned into the public records.
 */
using System.Data.Common;
using Dapper;

namespace Brickvolley.Server.Storage;

/// <summary>
/// The store in plain SQL that SQLite and PostgreSQL both speak; a subclass supplies connections, the way writes
/// run, the schema steps and the few words that differ.
/// </summary>
public abstract class SqlStore : IServerStore
{
    /// <summary>
    /// A process-wide Dapper setting that lets a column such as player_id fill the property
    /// PlayerId. It has to be in place before the first row is mapped, or such columns would leave
    /// the row classes at their defaults.
    /// </summary>
    static SqlStore() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    /// <summary>Schema steps in order; step i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>The schema version this code brings a database to.</summary>
    public int LatestVersion => Migrations.Count;

    /// <summary>Row lock for a read that a write will follow ("" where writes are serialised anyway).</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// Returns an open connection that the caller owns and disposes.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in a transaction that is committed before the answer is returned.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Begins no transaction, so a read made of several statements may see a commit that lands
    /// between them.
    /// </summary>
    async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct).ConfigureAwait(false);
        return await work(conn).ConfigureAwait(false);
    }

    /// <summary>
    /// Carries the cancellation token into Dapper. Within WriteAsync the transaction must be passed
    /// along, because some ADO.NET providers refuse a command that omits it while a transaction is
    /// open on the connection.
    /// </summary>
    static CommandDefinition Cmd(string sql, object? args, DbTransaction? tx, CancellationToken ct) =>
        new(sql, args, tx, cancellationToken: ct);

    // ---- schema ----

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        // The steps and their version rows share one transaction, so a failing step leaves the
        // database at the version it started from.
        await WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(Cmd("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", null, tx, ct));
            // MAX over an empty table is null, which stands for version 0, a new database.
            var current = await c.ExecuteScalarAsync<long?>(Cmd("SELECT MAX(version) FROM schema_version", null, tx, ct)) ?? 0;
            // Stops before touching a schema from a newer build, whose tables this code may
            // misread.
            if (current > Migrations.Count)
                throw new InvalidOperationException(
                    $"The database has schema version {current}, newer than this server knows ({Migrations.Count}).");
            // With a stored version of 1 and three steps, this runs Migrations[1] and
            // Migrations[2] and records versions 2 and 3. At the latest version the loop does
            // nothing.
            for (var v = (int)current; v < Migrations.Count; v++)
            {
                await c.ExecuteAsync(Cmd(Migrations[v], null, tx, ct));
                await c.ExecuteAsync(Cmd("INSERT INTO schema_version (version) VALUES (@v)", new { v = v + 1 }, tx, ct));
            }
            // WriteAsync has to return something; the value is not used.
            return 0;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the table that MigrateAsync creates, so it must be called after it. An empty table
    /// gives 0.
    /// </summary>
    public Task<int> SchemaVersionAsync(CancellationToken ct = default) => ReadAsync(async c =>
        (int)(await c.ExecuteScalarAsync<long?>(Cmd("SELECT MAX(version) FROM schema_version", null, null, ct)) ?? 0), ct);

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        // The await must stay inside the try for the catch to see a failure. Database errors
        // become false; a cancellation is not a DbException and still reaches the caller.
        try { return await ReadAsync(async c => await c.ExecuteScalarAsync<long>(Cmd("SELECT 1", null, null, ct)) == 1, ct); }
        catch (DbException) { return false; }
    }

    // ---- players and devices ----

    public Task<DeviceRecord?> FindDeviceAsync(string deviceId, CancellationToken ct = default) => ReadAsync(async c =>
        (await c.QueryAsync<DeviceRow>(Cmd("SELECT device_id, player_id, secret_hash FROM devices WHERE device_id = @deviceId",
            new { deviceId }, null, ct))).Select(r => new DeviceRecord(r.DeviceId, r.PlayerId, r.SecretHash)).FirstOrDefault(), ct);

    /// <summary>
    /// Looks for the device first, so that a taken id gives false instead of a key violation. The
    /// player is inserted before the device because devices.player_id may reference it, and the
    /// device takes the player's creation time.
    /// </summary>
    public Task<bool> CreatePlayerAsync(PlayerRecord player, DeviceRecord device, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var taken = await c.ExecuteScalarAsync<long>(Cmd("SELECT COUNT(*) FROM devices WHERE device_id = @DeviceId", device, tx, ct));
            if (taken > 0) return false;
            await c.ExecuteAsync(Cmd("INSERT INTO players (player_id, display_name, created_at) VALUES (@PlayerId, @DisplayName, @CreatedAt)",
                player, tx, ct));
            await c.ExecuteAsync(Cmd("INSERT INTO devices (device_id, player_id, secret_hash, created_at) VALUES (@DeviceId, @PlayerId, @SecretHash, @now)",
                new { device.DeviceId, device.PlayerId, device.SecretHash, now = player.CreatedAt }, tx, ct));
            return true;
        }, ct);

    /// <summary>
    /// Gives null when there is no such player.
    /// </summary>
    public Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct = default) => ReadAsync(async c =>
        (await c.QueryAsync<PlayerRow>(Cmd("SELECT player_id, display_name, created_at FROM players WHERE player_id = @playerId",
            new { playerId }, null, ct))).Select(r => new PlayerRecord(r.PlayerId, r.DisplayName, r.CreatedAt)).FirstOrDefault(), ct);

    /// <summary>
    /// The affected row count tells whether the player exists: renaming to the name already stored
    /// still counts 1 and returns true.
    /// </summary>
    public Task<bool> RenameAsync(string playerId, string displayName, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
        await c.ExecuteAsync(Cmd("UPDATE players SET display_name = @displayName WHERE player_id = @playerId",
            new { playerId, displayName }, tx, ct)) == 1, ct);

    /// <summary>
    /// Revokes by device id, whichever player the tokens were issued for, so moving a device to
    /// another player ends its old sessions. An existing device gets the new player and secret but
    /// keeps its created_at.
    /// </summary>
    public Task AttachDeviceAsync(DeviceRecord device, long now, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        await c.ExecuteAsync(Cmd("UPDATE refresh_tokens SET revoked = 1 WHERE device_id = @DeviceId", device, tx, ct));
        await c.ExecuteAsync(Cmd(
            """
            INSERT INTO devices (device_id, player_id, secret_hash, created_at) VALUES (@DeviceId, @PlayerId, @SecretHash, @now)
            ON CONFLICT (device_id) DO UPDATE SET player_id = excluded.player_id, secret_hash = excluded.secret_hash
            """, new { device.DeviceId, device.PlayerId, device.SecretHash, now }, tx, ct));
        return 0;
    }, ct);

    // ---- refresh tokens ----

    const string InsertRefreshToken =
        """
        INSERT INTO refresh_tokens (token_hash, family, player_id, device_id, expires_at, used_at, revoked)
        VALUES (@TokenHash, @Family, @PlayerId, @DeviceId, @ExpiresAt, NULL, 0)
        """;

    /// <summary>
    /// Starts a session with a token that is neither used nor revoked. Later tokens of the family
    /// come from RotateRefreshTokenAsync.
    /// </summary>
    public Task AddRefreshTokenAsync(RefreshTokenRecord token, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
        await c.ExecuteAsync(Cmd(InsertRefreshToken, token, tx, ct)), ct);

    public Task<RotateResult> RotateRefreshTokenAsync(byte[] tokenHash, Func<string, string, string, RefreshTokenRecord> next,
        long now, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        // Where ForUpdate locks the row, two simultaneous swaps of one token queue up here: the
        // first marks it used, and the second then reads used_at and takes the reuse branch.
        var row = (await c.QueryAsync<RefreshRow>(Cmd(
            $"SELECT family, player_id, device_id, expires_at, used_at, revoked FROM refresh_tokens WHERE token_hash = @tokenHash{ForUpdate}",
            new { tokenHash }, tx, ct))).FirstOrDefault();
        // Checked before reuse, so a used token that has since expired, or whose family is already
        // revoked, is just Invalid and revokes nothing. A token expiring exactly at now counts as
        // expired.
        if (row is null || row.Revoked != 0 || row.ExpiresAt <= now) return new RotateResult(RotateOutcome.Invalid, null, null);
        if (row.UsedAt is not null)
        {
            // The result is returned, not thrown, because an exception would roll the revocation
            // back. Tokens of the family swapped in later rotations are revoked too, so the
            // current holder must sign in again.
            await c.ExecuteAsync(Cmd("UPDATE refresh_tokens SET revoked = 1 WHERE family = @Family", row, tx, ct));
            return new RotateResult(RotateOutcome.Reused, row.PlayerId, row.DeviceId);
        }
        // The old row is marked instead of deleted; without it a second use could not be told from
        // an unknown token.
        await c.ExecuteAsync(Cmd("UPDATE refresh_tokens SET used_at = @now WHERE token_hash = @tokenHash", new { now, tokenHash }, tx, ct));
        // The arguments are family, player and device, all strings, so the compiler will not catch
        // a swapped pair. The callback runs inside the transaction and may run again when a
        // subclass retries, so it should do no more than build the record.
        var fresh = next(row.Family, row.PlayerId, row.DeviceId);
        await c.ExecuteAsync(Cmd(InsertRefreshToken, fresh, tx, ct));
        return new RotateResult(RotateOutcome.Rotated, row.PlayerId, row.DeviceId);
    }, ct);

    // ---- link codes ----

    public Task AddLinkCodeAsync(byte[] codeHash, string playerId, long expiresAt, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Old codes are swept here so the table never grows with abandoned ones.
            await c.ExecuteAsync(Cmd("DELETE FROM link_codes WHERE expires_at < @cutoff OR player_id = @playerId",
                new { cutoff = expiresAt - 24 * 3600_000L, playerId }, tx, ct));
            // The delete above has removed the player's earlier codes, so a new code replaces the
            // old one. Its cutoff lies 24 * 3,600,000 = 86,400,000 ms before this code's expiry,
            // which sweeps other players' codes that ran out more than a day before this one will.
            return await c.ExecuteAsync(Cmd("INSERT INTO link_codes (code_hash, player_id, expires_at, used_at) VALUES (@codeHash, @playerId, @expiresAt, NULL)",
                new { codeHash, playerId, expiresAt }, tx, ct));
        }, ct);

    /// <summary>
    /// Checks and marks the code in one UPDATE, so of two simultaneous calls one gets the player id
    /// and the other finds used_at set. Null covers unknown, used and expired codes alike, and a
    /// code expiring exactly at now is expired.
    /// </summary>
    public Task<string?> ConsumeLinkCodeAsync(byte[] codeHash, long now, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
        (await c.QueryAsync<string>(Cmd(
            "UPDATE link_codes SET used_at = @now WHERE code_hash = @codeHash AND used_at IS NULL AND expires_at > @now RETURNING player_id",
            new { codeHash, now }, tx, ct))).FirstOrDefault(), ct);

    // ---- leaderboards ----

    public virtual Task<ScoreResult> ReportScoreAsync(int board, string playerId, long score, long now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var args = new { board, playerId, score, now };
            // A second pass is made when the insert below finds that a row has appeared since the
            // SELECT. A row that does not exist yet cannot be locked, so the lock alone does not
            // prevent that race.
            for (var attempt = 0; ; attempt++)
            {
                var old = (await c.QueryAsync<long>(Cmd(
                    $"SELECT score FROM scores WHERE board = @board AND player_id = @playerId{ForUpdate}", args, tx, ct))).ToList();
                if (old.Count == 0)
                {
                    var inserted = await c.ExecuteAsync(Cmd(
                        "INSERT INTO scores (board, player_id, score, achieved_at) VALUES (@board, @playerId, @score, @now) ON CONFLICT DO NOTHING",
                        args, tx, ct));
                    // Lost a race with the same player's other report: read the row it wrote.
                    if (inserted == 0 && attempt == 0) continue;
                    await CountUpAsync(c, tx, board, score, ct);
                    return new ScoreResult(score, true, await RankOfScoreAsync(c, tx, board, score, ct));
                }
                // An equal score is no improvement: the row keeps its achieved_at, so repeating a
                // best score does not cost the player their place among ties. The rank is still
                // computed, since others may have moved.
                if (score <= old[0]) return new ScoreResult(old[0], false, await RankOfScoreAsync(c, tx, board, old[0], ct));
                // Going from 1500 to 2000 stays in bucket 1 and leaves the bucket row untouched;
                // going from 1500 to 2500 moves from bucket 1 to bucket 2 and changes both rows.
                // One argument object serves both statements.
                await c.ExecuteAsync(Cmd(old[0] / BucketWidth == score / BucketWidth ? MoveWithinBucket : MoveAcrossBuckets, new
                {
                    board,
                    playerId,
                    score,
                    now,
                    old = old[0],
                    oldBucket = old[0] / BucketWidth,
                    bucket = score / BucketWidth
                }, tx, ct));
                // Read after the counts have moved, in the same transaction. The player's old
                // entry is gone from the counts, and the new one is not above itself.
                return new ScoreResult(score, true, await RankOfScoreAsync(c, tx, board, score, ct));
            }
        }, ct);

    /// <summary>
    /// Ranks come from counts, not from counting rows: players per score, and players per bucket of
    /// <see cref="BucketWidth"/> scores, so a rank is a sum over the buckets above and the scores above within
    /// one bucket, however many players the board holds.
    /// </summary>
    protected const long BucketWidth = 1024;

    /// <summary>
    /// The first player with a score creates its row, and later ones add 1.
    /// </summary>
    const string CountScoreUp =
        """
        INSERT INTO score_counts (board, score, n) VALUES (@board, @score, 1)
        ON CONFLICT (board, score) DO UPDATE SET n = score_counts.n + 1;
        """;

    const string CountBucketUp =
        """
        INSERT INTO score_buckets (board, bucket, n) VALUES (@board, @bucket, 1)
        ON CONFLICT (board, bucket) DO UPDATE SET n = score_buckets.n + 1;
        """;

    /// <summary>
    /// The bucket comes first, to match the lock order of the statements that move a score. Writers
    /// that took these rows in opposite orders could deadlock.
    /// </summary>
    protected const string CountUp = CountBucketUp + CountScoreUp;

    // Lower score first, and buckets before scores: every writer takes count rows in the same order. Empty
    // score rows are dropped, they would only lengthen every later sum.
    const string MoveScore =
        """
        UPDATE scores SET score = @score, achieved_at = @now WHERE board = @board AND player_id = @playerId;
        UPDATE score_counts SET n = n - 1 WHERE board = @board AND score = @old;
        DELETE FROM score_counts WHERE board = @board AND score = @old AND n <= 0;
        """;

    /// <summary>A better score in the same bucket leaves the bucket's count alone (a hot row on a busy board).</summary>
    protected const string MoveWithinBucket = MoveScore + CountScoreUp;

    /// <summary>
    /// Takes the player out of the old bucket before adding them to the new one. A bucket that
    /// empties stays as a row with n = 0, which adds nothing to a sum.
    /// </summary>
    protected const string MoveAcrossBuckets =
        "UPDATE score_buckets SET n = n - 1 WHERE board = @board AND bucket = @oldBucket;" + MoveScore + CountBucketUp + CountScoreUp;

    static Task CountUpAsync(DbConnection c, DbTransaction tx, int board, long score, CancellationToken ct) =>
        c.ExecuteAsync(Cmd(CountUp, new { board, score, bucket = score / BucketWidth }, tx, ct));

    /// <summary>1 + the players with a higher score.</summary>
    static async Task<long> RankOfScoreAsync(DbConnection c, DbTransaction? tx, int board, long score, CancellationToken ct)
    {
        // For a score of 2500, bucket is 2 and next is 3072, so the query adds the players in
        // buckets 3 and up to those with scores 2501 to 3071.
        var bucket = score / BucketWidth;
        return 1 + await c.ExecuteScalarAsync<long>(Cmd(RankSql, new { board, bucket, score, next = (bucket + 1) * BucketWidth }, tx, ct));
    }

    protected const string RankSql =
        """
        SELECT COALESCE((SELECT SUM(n) FROM score_buckets WHERE board = @board AND bucket > @bucket), 0)
             + COALESCE((SELECT SUM(n) FROM score_counts WHERE board = @board AND score > @score AND score < @next), 0)
        """;

    /// <summary>
    /// A player on a board is counted in one bucket, so the bucket sum is the number of players
    /// without scanning the scores.
    /// </summary>
    const string TotalPlayers = "SELECT COALESCE(SUM(n), 0) FROM score_buckets WHERE board = @board";

    public Task<long?> RankOfAsync(int board, string playerId, CancellationToken ct = default) => ReadAsync(async c =>
    {
        var score = (await c.QueryAsync<long>(Cmd("SELECT score FROM scores WHERE board = @board AND player_id = @playerId",
            new { board, playerId }, null, ct))).ToList();
        // No score on this board means no rank, which differs from being last.
        if (score.Count == 0) return (long?)null;
        return await RankOfScoreAsync(c, null, board, score[0], ct);
    }, ct);

    /// <summary>
    /// Ends in the FROM clause, so users append WHERE directly. The inner join drops a score that
    /// has no player row.
    /// </summary>
    const string EntryColumns = "s.player_id, p.display_name, s.score, s.achieved_at FROM scores s JOIN players p ON p.player_id = s.player_id";

    /// <summary>
    /// Ties are ordered by the earlier time, then by player id, so the order is stable between
    /// calls. AroundAsync relies on the same order.
    /// </summary>
    public Task<IReadOnlyList<RankedRow>> TopAsync(int board, int limit, CancellationToken ct = default) => ReadAsync(async c =>
    {
        var rows = (await c.QueryAsync<EntryRow>(Cmd(
            $"SELECT {EntryColumns} WHERE s.board = @board ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT @limit",
            new { board, limit }, null, ct))).ToList();
        var ranked = new List<RankedRow>(rows.Count);
        // The list starts at the top of the board, so positions are enough and no counts are read.
        // Scores 500, 400, 400, 300 get ranks 1, 2, 2, 4.
        for (var i = 0; i < rows.Count; i++)
        {
            // Competition ranking: equal scores share the rank of the first of them.
            var rank = i > 0 && rows[i].Score == rows[i - 1].Score ? ranked[i - 1].Rank : i + 1;
            ranked.Add(rows[i].Ranked(rank));
        }
        return (IReadOnlyList<RankedRow>)ranked;
    }, ct);

    // Three round trips, not eight: the window's reads go to the database in batches.
    public Task<AroundResult> AroundAsync(int board, string playerId, int span, CancellationToken ct = default) => ReadAsync(async c =>
    {
        long total;
        EntryRow? me;
        // Result sets must be read in the order of the statements. The inner block closes this
        // reader before the next batch uses the same connection.
        await using (var first = await c.QueryMultipleAsync(Cmd(
            $"{TotalPlayers}; SELECT {EntryColumns} WHERE s.board = @board AND s.player_id = @playerId;", new { board, playerId }, null, ct)))
        {
            total = await first.ReadSingleAsync<long>();
            me = (await first.ReadAsync<EntryRow>()).FirstOrDefault();
        }
        // A player without a score has no place to centre the window on, so just the total is
        // returned.
        if (me is null) return new AroundResult(total, [], null);

        // Each half of the window is two index range reads (same score, then the next scores), merged by order.
        // Row values keep the same-score reads a seek on the index, however many players share the score.
        List<EntryRow> sameAbove, higher, sameBelow, lower;
        // Each read may return span rows because its partner may return none. The two upward reads
        // sort in reverse board order, so that LIMIT keeps the rows nearest to the player.
        await using (var windows = await c.QueryMultipleAsync(Cmd(
            $"""
            SELECT {EntryColumns} WHERE s.board = @board AND s.score = @s AND (s.achieved_at, s.player_id) < (@t, @p) ORDER BY s.achieved_at DESC, s.player_id DESC LIMIT @k;
            SELECT {EntryColumns} WHERE s.board = @board AND s.score > @s ORDER BY s.score, s.achieved_at DESC, s.player_id DESC LIMIT @k;
            SELECT {EntryColumns} WHERE s.board = @board AND s.score = @s AND (s.achieved_at, s.player_id) > (@t, @p) ORDER BY s.achieved_at, s.player_id LIMIT @k;
            SELECT {EntryColumns} WHERE s.board = @board AND s.score < @s ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT @k;
            """, new { board, s = me.Score, t = me.AchievedAt, p = me.PlayerId, k = span }, null, ct)))
        {
            sameAbove = (await windows.ReadAsync<EntryRow>()).ToList();
            higher = (await windows.ReadAsync<EntryRow>()).ToList();
            sameBelow = (await windows.ReadAsync<EntryRow>()).ToList();
            lower = (await windows.ReadAsync<EntryRow>()).ToList();
        }

        // Nearest first until span rows are taken, then reversed into board order. With span 2,
        // sameAbove [A] and higher [B, C] give A, B and then B, A, with the best row on top.
        var above = sameAbove.Concat(higher).Take(span).Reverse().ToList();
        var below = sameBelow.Concat(lower).Take(span);
        // Contains at least the player's own row, so the first and last elements used below exist.
        var window = above.Append(me).Concat(below).ToList();

        // The window is contiguous in board order, so the counts of its own scores carry the rank down from its top.
        Dictionary<long, long> counts;
        long rank;
        var topBucket = window[0].Score / BucketWidth;
        // Fetches the players per score between the window's lowest and highest score, and the
        // number of players above the top row. The rank query must get the bucket of the top row,
        // not that of the player.
        await using (var last = await c.QueryMultipleAsync(Cmd(
            "SELECT score, n FROM score_counts WHERE board = @board AND score >= @lo AND score <= @hi; " + RankSql,
            new { board, lo = window[^1].Score, hi = window[0].Score, score = window[0].Score, bucket = topBucket, next = (topBucket + 1) * BucketWidth },
            null, ct)))
        {
            counts = (await last.ReadAsync<CountRow>()).ToDictionary(r => r.Score, r => r.N);
            // Correct even when the window starts in the middle of a tie, since rows with the same
            // score share this rank.
            rank = 1 + await last.ReadSingleAsync<long>();
        }
        var ranked = new List<RankedRow>(window.Count);
        RankedRow? mine = null;
        for (var i = 0; i < window.Count; i++)
        {
            // The rank moves on by all players who hold the previous score, including those
            // outside the window. If the top row has 500 points and rank 4, and three players hold
            // 500, the next lower score gets rank 7. A count row that is missing adds 0.
            if (i > 0 && window[i].Score != window[i - 1].Score)
                rank += counts.GetValueOrDefault(window[i - 1].Score);
            var row = window[i].Ranked(rank);
            ranked.Add(row);
            if (ReferenceEquals(window[i], me)) mine = row;
        }
        return new AroundResult(total, ranked, mine);
    }, ct);

    // ---- achievements ----

    public Task<AchievementRecord> ReportProgressAsync(string playerId, string achievementId, double progress, long now,
        CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        // Null below 100, so an unfinished report brings no unlock time to the upsert.
        var unlockedAt = progress >= 100 ? now : (long?)null;
        // Progress and unlock time are merged separately. With 60 stored, a report of 40 returns
        // 60; a later report of 100 sets the unlock time, and COALESCE keeps that first time from
        // then on. Insert and update both return the row, so Single holds.
        var row = (await c.QueryAsync<AchievementRow>(Cmd(
            """
            INSERT INTO achievements (player_id, achievement_id, progress, unlocked_at) VALUES (@playerId, @achievementId, @progress, @unlockedAt)
            ON CONFLICT (player_id, achievement_id) DO UPDATE SET
              progress = CASE WHEN excluded.progress > achievements.progress THEN excluded.progress ELSE achievements.progress END,
              unlocked_at = COALESCE(achievements.unlocked_at, excluded.unlocked_at)
            RETURNING achievement_id, progress, unlocked_at
            """, new { playerId, achievementId, progress, unlockedAt }, tx, ct))).Single();
        return row.Record();
    }, ct);

    /// <summary>
    /// An empty list when nothing has been reported; the query sets no order.
    /// </summary>
    public Task<IReadOnlyList<AchievementRecord>> AchievementsAsync(string playerId, CancellationToken ct = default) => ReadAsync(async c =>
        (IReadOnlyList<AchievementRecord>)(await c.QueryAsync<AchievementRow>(Cmd(
            "SELECT achievement_id, progress, unlocked_at FROM achievements WHERE player_id = @playerId", new { playerId }, null, ct)))
        .Select(r => r.Record()).ToList(), ct);

    // ---- saved games ----

    const string MetaColumns = "slot, description, modified_at, version, played_time_ms, cover IS NOT NULL AS has_cover, payload_bytes";

    /// <summary>
    /// Null for an empty slot. MetaColumns turns the cover into a flag and leaves out the data, so
    /// listing or checking saves does not load their contents.
    /// </summary>
    public Task<SaveMeta?> GetSaveAsync(string playerId, string slot, CancellationToken ct = default) => ReadAsync(async c =>
        (await c.QueryAsync<SaveRow>(Cmd($"SELECT {MetaColumns} FROM saves WHERE player_id = @playerId AND slot = @slot",
            new { playerId, slot }, null, ct))).Select(r => r.Meta()).FirstOrDefault(), ct);

    /// <summary>
    /// Most recently written first.
    /// </summary>
    public Task<IReadOnlyList<SaveMeta>> ListSavesAsync(string playerId, CancellationToken ct = default) => ReadAsync(async c =>
        (IReadOnlyList<SaveMeta>)(await c.QueryAsync<SaveRow>(Cmd(
            $"SELECT {MetaColumns} FROM saves WHERE player_id = @playerId ORDER BY modified_at DESC", new { playerId }, null, ct)))
        .Select(r => r.Meta()).ToList(), ct);

    public Task<byte[]?> ReadSaveDataAsync(string playerId, string slot, CancellationToken ct = default) => ReadAsync(async c =>
        (await c.QueryAsync<byte[]>(Cmd("SELECT data FROM saves WHERE player_id = @playerId AND slot = @slot",
            new { playerId, slot }, null, ct))).FirstOrDefault(), ct);

    /// <summary>
    /// Null means either that the slot is empty or that its save has no cover; GetSaveAsync tells
    /// the two apart.
    /// </summary>
    public Task<byte[]?> ReadSaveCoverAsync(string playerId, string slot, CancellationToken ct = default) => ReadAsync(async c =>
        (await c.QueryAsync<byte[]?>(Cmd("SELECT cover FROM saves WHERE player_id = @playerId AND slot = @slot",
            new { playerId, slot }, null, ct))).FirstOrDefault(), ct);

    public Task<CommitResult> CommitSaveAsync(string playerId, string slot, long expectedVersion, SaveWrite write,
        ConflictPolicy policy, long now, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        // Where ForUpdate locks the row, a second commit to an existing slot waits here and then
        // compares against the version the first one wrote.
        var stored = (await c.QueryAsync<SaveRow>(Cmd(
            $"SELECT {MetaColumns} FROM saves WHERE player_id = @playerId AND slot = @slot{ForUpdate}",
            new { playerId, slot }, tx, ct))).FirstOrDefault();
        // An empty slot counts as version 0, so a client creates a save by expecting 0.
        var storedVersion = stored?.Version ?? 0;
        var conflict = expectedVersion != storedVersion;
        // Without a conflict the incoming save wins whatever the policy. With version 3 stored and
        // 2 expected, LongestPlaytime lets 5000 ms replace 5000 ms but not 5001 ms. KeepStored and
        // Reject both keep the stored save here, and the caller learns of it from the result.
        var incomingWins = !conflict || policy switch
        {
            ConflictPolicy.LongestPlaytime => write.PlayedTimeMs >= stored!.PlayedTimeMs,
            _ => false,
        };
        if (!incomingWins) return new CommitResult(stored!.Meta(), true, false);

        // Goes one past the stored version even when a conflict was won, so a client still
        // expecting the replaced version gets a conflict in turn.
        var version = storedVersion + 1;
        // Replaces the whole slot: a write without a cover clears the stored one.
        await c.ExecuteAsync(Cmd(
            """
            INSERT INTO saves (player_id, slot, version, description, played_time_ms, modified_at, payload_bytes, data, cover)
            VALUES (@playerId, @slot, @version, @Description, @PlayedTimeMs, @now, @payloadBytes, @Data, @Cover)
            ON CONFLICT (player_id, slot) DO UPDATE SET version = excluded.version, description = excluded.description,
              played_time_ms = excluded.played_time_ms, modified_at = excluded.modified_at,
              payload_bytes = excluded.payload_bytes, data = excluded.data, cover = excluded.cover
            """, new { playerId, slot, version, write.Description, write.PlayedTimeMs, now, payloadBytes = write.Data.Length, write.Data, write.Cover },
            tx, ct));
        // Built from the values just written instead of a second read, so it must follow any
        // change to the columns above.
        var meta = new SaveMeta(slot, write.Description, now, version, write.PlayedTimeMs, write.Cover is not null, write.Data.Length);
        // Conflict stays true when the incoming save won, which tells the caller that another
        // version was overwritten.
        return new CommitResult(meta, conflict, true);
    }, ct);

    /// <summary>Fills a board with many players at once (benchmarks and load tests).</summary>
    public virtual async Task BulkLoadScoresAsync(int board, IReadOnlyList<(string PlayerId, long Score, long AchievedAt)> rows,
        bool playersExist = false, CancellationToken ct = default)
    {
        // Each chunk is its own transaction, so 12,000 rows commit as 5000, 5000 and 2000, and a
        // failure keeps the chunks before it.
        const int chunk = 5000;
        for (var i = 0; i < rows.Count; i += chunk)
        {
            var part = rows.Skip(i).Take(chunk).ToList();
            await WriteAsync(async (c, tx) =>
            {
                foreach (var r in part)
                {
                    // The id doubles as the display name; a player that already exists is left as
                    // it is.
                    if (!playersExist)
                        await c.ExecuteAsync(Cmd("INSERT INTO players (player_id, display_name, created_at) VALUES (@PlayerId, @PlayerId, 0) ON CONFLICT DO NOTHING",
                        new { r.PlayerId }, tx, ct));
                    // Has no ON CONFLICT clause, so a player who already has a score on this board
                    // fails the chunk, and its counts are rolled back with it.
                    await c.ExecuteAsync(Cmd("INSERT INTO scores (board, player_id, score, achieved_at) VALUES (@board, @PlayerId, @Score, @AchievedAt)",
                        new { board, r.PlayerId, r.Score, r.AchievedAt }, tx, ct));
                    await CountUpAsync(c, tx, board, r.Score, ct);
                }
                return 0;
            }, ct).ConfigureAwait(false);
        }
    }

    // Rows as the database hands them back.
    sealed class DeviceRow { public string DeviceId { get; set; } = ""; public string PlayerId { get; set; } = ""; public byte[] SecretHash { get; set; } = []; }
    sealed class PlayerRow { public string PlayerId { get; set; } = ""; public string DisplayName { get; set; } = ""; public long CreatedAt { get; set; } }
    /// <summary>
    /// A null UsedAt means the token has not been swapped yet; a Revoked other than 0 means it is
    /// dead.
    /// </summary>
    sealed class RefreshRow
    {
        public string Family { get; set; } = ""; public string PlayerId { get; set; } = ""; public string DeviceId { get; set; } = "";
        public long ExpiresAt { get; set; }
        public long? UsedAt { get; set; }
        public long Revoked { get; set; }
    }
    sealed class EntryRow
    {
        public string PlayerId { get; set; } = ""; public string DisplayName { get; set; } = ""; public long Score { get; set; }
        public long AchievedAt { get; set; }
        /// <summary>
        /// The rank is not a column; the caller works it out and passes it in.
        /// </summary>
        public RankedRow Ranked(long rank) => new(rank, PlayerId, DisplayName, Score, AchievedAt);
    }
    sealed class CountRow { public long Score { get; set; } public long N { get; set; } }
    sealed class AchievementRow
    {
        public string AchievementId { get; set; } = ""; public double Progress { get; set; }
        public long? UnlockedAt { get; set; }
        public AchievementRecord Record() => new(AchievementId, Progress, UnlockedAt);
    }
    /// <summary>
    /// Filled from MetaColumns, so the property names must match its column names and the has_cover
    /// alias.
    /// </summary>
    sealed class SaveRow
    {
        public string Slot { get; set; } = ""; public string Description { get; set; } = ""; public long ModifiedAt { get; set; }
        public long Version { get; set; }
        public long PlayedTimeMs { get; set; }
        public bool HasCover { get; set; }
        public long PayloadBytes { get; set; }
        /// <summary>
        /// The narrowing to int loses nothing, since the stored size was taken from a byte array's
        /// length.
        /// </summary>
        public SaveMeta Meta() => new(Slot, Description, ModifiedAt, Version, PlayedTimeMs, HasCover, (int)PayloadBytes);
    }
}
