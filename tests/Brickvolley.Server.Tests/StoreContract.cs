/*
 * Holds one set of storage tests and runs it on SQLite and on PostgreSQL. xUnit creates a new
 * instance for each test, so InitializeAsync builds and migrates a fresh store every time, and
 * DisposeAsync closes it before the subclass removes its folder or schema. The subclasses supply
 * only creation and cleanup, plus a durability check for SQLite. Times are passed in as small
 * plain numbers, which makes expiry and tie order exact without waiting.
 */
using System.Security.Cryptography;
using Brickvolley.Server.Storage;
using Npgsql;

namespace Brickvolley.Server.Tests;

/// <summary>
/// One suite for every storage: each implementation runs exactly these tests on a fresh, migrated store.
/// </summary>
public abstract class StoreContract : IAsyncLifetime
{
    protected SqlStore Store { get; private set; } = null!;

    protected abstract Task<SqlStore> CreateAsync();
    protected virtual Task CleanUpAsync() => Task.CompletedTask;

    public async Task InitializeAsync()
    {
        // Asked with the concrete class before anything is created; Skip.If throws, so a skipped
        // test never reaches CreateAsync.
        var skip = PostgresTarget.SkipReason(GetType());
        Skip.If(skip is not null, skip);
        Store = await CreateAsync();
        await Store.MigrateAsync();
    }

    public async Task DisposeAsync()
    {
        // Store is still null when the test was skipped or creation failed, so there is nothing to
        // close.
        if (Store is null) return;
        await Store.DisposeAsync();
        await CleanUpAsync();
    }

    /// <summary>
    /// Random bytes serve wherever the store expects a hash, since these tests only need distinct
    /// values.
    /// </summary>
    static byte[] Hash() => RandomNumberGenerator.GetBytes(32);

    /// <summary>
    /// Creates a player with one device whose id is "dev-" plus the player id; tests rely on that
    /// pattern to name the device later.
    /// </summary>
    async Task<string> PlayerAsync(string name)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Assert.True(await Store.CreatePlayerAsync(new PlayerRecord(id, name, 1), new DeviceRecord("dev-" + id, id, Hash())));
        return id;
    }

    [SkippableFact]
    public async Task MigratingAgainKeepsTheSchemaAndItsData()
    {
        var p = await PlayerAsync("Ann");
        // Repeating the migration on a store with data must succeed and leave the player in place.
        await Store.MigrateAsync();
        Assert.Equal(Store.LatestVersion, await Store.SchemaVersionAsync());
        Assert.True(Store.LatestVersion >= 2);
        Assert.Equal("Ann", (await Store.GetPlayerAsync(p))?.DisplayName);
        Assert.True(await Store.PingAsync());
    }

    [SkippableFact]
    public async Task ADeviceIdBelongsToOnePlayer()
    {
        var p = await PlayerAsync("Ann");
        Assert.False(await Store.CreatePlayerAsync(new PlayerRecord("other", "Bob", 1), new DeviceRecord("dev-" + p, "other", Hash())));
        // The refused call must not leave the player row behind without its device.
        Assert.Null(await Store.GetPlayerAsync("other"));
        Assert.Equal(p, (await Store.FindDeviceAsync("dev-" + p))?.PlayerId);
    }

    [SkippableFact]
    public async Task BoardsKeepTheBestScoreAndRankTiesTogetherEarlierFirst()
    {
        // (name, score, time reached): Cat and Bob tie at 20, Eve and Ann tie at 10.
        var rows = new[] { ("Ann", 10L, 4L), ("Bob", 20L, 2L), ("Cat", 20L, 1L), ("Dan", 5L, 3L), ("Eve", 10L, 0L) };
        var ids = new Dictionary<string, string>();
        foreach (var (name, score, t) in rows)
        {
            ids[name] = await PlayerAsync(name);
            Assert.True((await Store.ReportScoreAsync(0, ids[name], score, t)).Improved);
        }
        // A lower or equal report changes nothing, not even the time of the best one.
        Assert.Equal(new ScoreResult(10, false, 3), await Store.ReportScoreAsync(0, ids["Ann"], 3, 99));
        // An equal score is no improvement either. Rank 3 is one plus the two players at 20.
        Assert.Equal(new ScoreResult(10, false, 3), await Store.ReportScoreAsync(0, ids["Ann"], 10, 99));

        var top = await Store.TopAsync(0, 100);
        // Rank is one plus the number of players with a strictly higher score, so two at 20 share
        // 1, two at 10 share 3 and Dan gets 5. Within a tie the earlier time comes first: Cat at 1
        // before Bob at 2, Eve at 0 before Ann at 4.
        Assert.Equal(["Cat 1", "Bob 1", "Eve 3", "Ann 3", "Dan 5"], top.Select(r => $"{r.DisplayName} {r.Rank}"));
        Assert.Equal(["Cat 1", "Bob 1"], (await Store.TopAsync(0, 2)).Select(r => $"{r.DisplayName} {r.Rank}"));

        // A radius of 1 takes one row on either side of Ann, while the total still counts all five
        // players.
        var around = await Store.AroundAsync(0, ids["Ann"], 1);
        Assert.Equal(["Eve 3", "Ann 3", "Dan 5"], around.Rows.Select(r => $"{r.DisplayName} {r.Rank}"));
        Assert.Equal((5L, "Ann", 3L), (around.TotalPlayers, around.Me?.DisplayName, around.Me?.Rank));
        // Nobody stands above Cat, so the window holds only her and the four below.
        var aroundTop = await Store.AroundAsync(0, ids["Cat"], 5);
        Assert.Equal(["Cat 1", "Bob 1", "Eve 3", "Ann 3", "Dan 5"], aroundTop.Rows.Select(r => $"{r.DisplayName} {r.Rank}"));

        // Dan climbs past everyone: old count goes, new one comes.
        Assert.Equal(new ScoreResult(30, true, 1), await Store.ReportScoreAsync(0, ids["Dan"], 30, 5));
        Assert.Equal(1, await Store.RankOfAsync(0, ids["Dan"]));
        // Dan at 30 and the two at 20 are now above Ann, which moves her from 3 to 4.
        Assert.Equal(4, await Store.RankOfAsync(0, ids["Ann"]));
        // Board 1 has no scores, so boards must not leak into each other: no rank and no rows.
        Assert.Null(await Store.RankOfAsync(1, ids["Dan"]));
        Assert.Empty((await Store.AroundAsync(1, ids["Dan"], 5)).Rows);
    }

    [SkippableFact]
    public async Task ConcurrentReportsLeaveRanksThatMatchTheScores()
    {
        var players = new List<string>();
        for (var i = 0; i < 40; i++) players.Add(await PlayerAsync("P" + i));
        // Every player reports several scores at once; many share values, so count rows are contended.
        // Scores spread over several count buckets, with many exact ties.
        static long Score(int i, int k) => (i * 7 + k * 3) % 25 * 300;
        // Starts 200 reports together, five for each of 40 players. For i = 3 and k = 2 the score
        // is (21 + 6) % 25 * 300 = 600.
        await Task.WhenAll(players.SelectMany((p, i) => Enumerable.Range(0, 5).Select(k => Store.ReportScoreAsync(1, p, Score(i, k), k))));
        // Works out the expected best without the store. Player 0 reports 0, 900, 1800, 2700 and
        // 3600, so only 3600 may count, whatever order the reports land in.
        var best = players.Select((p, i) => (p, score: Enumerable.Range(0, 5).Max(k => Score(i, k)))).ToList();
        foreach (var (p, score) in best)
            Assert.Equal(1 + best.Count(b => b.score > score), await Store.RankOfAsync(1, p));
        // Five reports from one player must still count as a single player on the board.
        Assert.Equal(40, (await Store.AroundAsync(1, players[0], 0)).TotalPlayers);
    }

    [SkippableFact]
    public async Task RefreshTokensRotateOnceAndAReusedOneRevokesItsFamily()
    {
        var p = await PlayerAsync("Ann");
        var first = Hash();
        await Store.AddRefreshTokenAsync(new RefreshTokenRecord(first, "fam", p, "dev-" + p, 1000));
        var second = Hash();
        // The store hands the old token's family, player and device to the callback, which builds
        // the successor; the last argument is the current time.
        var r = await Store.RotateRefreshTokenAsync(first, (f, pl, d) => new RefreshTokenRecord(second, f, pl, d, 1000), 10);
        Assert.Equal(new RotateResult(RotateOutcome.Rotated, p, "dev-" + p), r);

        // The first token comes back (a stolen copy): the family, the live second token included, is revoked.
        Assert.Equal(RotateOutcome.Reused, (await Store.RotateRefreshTokenAsync(first, (f, pl, d) => new RefreshTokenRecord(Hash(), f, pl, d, 1000), 11)).Outcome);
        // The second token was never used, so it is Invalid through the revoked family and not
        // Reused.
        Assert.Equal(RotateOutcome.Invalid, (await Store.RotateRefreshTokenAsync(second, (f, pl, d) => new RefreshTokenRecord(Hash(), f, pl, d, 1000), 12)).Outcome);

        var expired = Hash();
        await Store.AddRefreshTokenAsync(new RefreshTokenRecord(expired, "fam2", p, "dev-" + p, 50));
        // Expiry is exclusive: a token that expires at 50 no longer works at 50.
        Assert.Equal(RotateOutcome.Invalid, (await Store.RotateRefreshTokenAsync(expired, (f, pl, d) => new RefreshTokenRecord(Hash(), f, pl, d, 1000), 50)).Outcome);
        // A hash the store has never seen is Invalid too.
        Assert.Equal(RotateOutcome.Invalid, (await Store.RotateRefreshTokenAsync(Hash(), (f, pl, d) => new RefreshTokenRecord(Hash(), f, pl, d, 1000), 1)).Outcome);
    }

    [SkippableFact]
    public async Task MovingADeviceRevokesItsSessions()
    {
        var ann = await PlayerAsync("Ann");
        var bob = await PlayerAsync("Bob");
        var token = Hash();
        await Store.AddRefreshTokenAsync(new RefreshTokenRecord(token, "fam", bob, "dev-" + bob, 1000));
        // The device already belongs to Bob, so attaching it to Ann moves it and replaces its
        // secret hash.
        await Store.AttachDeviceAsync(new DeviceRecord("dev-" + bob, ann, Hash()), 5);
        Assert.Equal(ann, (await Store.FindDeviceAsync("dev-" + bob))?.PlayerId);
        // Time 6 is far before the expiry of 1000, so the move alone explains the refusal.
        Assert.Equal(RotateOutcome.Invalid, (await Store.RotateRefreshTokenAsync(token, (f, pl, d) => new RefreshTokenRecord(Hash(), f, pl, d, 1000), 6)).Outcome);
        // A device id that is not yet known is simply added to the player.
        await Store.AttachDeviceAsync(new DeviceRecord("dev-new", ann, Hash()), 5);
        Assert.Equal(ann, (await Store.FindDeviceAsync("dev-new"))?.PlayerId);
    }

    [SkippableFact]
    public async Task LinkCodesWorkOnceAndOnlyWhileValid()
    {
        var p = await PlayerAsync("Ann");
        var code = Hash();
        await Store.AddLinkCodeAsync(code, p, 100);
        // A wrong code finds nothing and must not use up the real one.
        Assert.Null(await Store.ConsumeLinkCodeAsync(Hash(), 10));
        Assert.Equal(p, await Store.ConsumeLinkCodeAsync(code, 10));
        // Still before the expiry of 100, so the null comes from the earlier use.
        Assert.Null(await Store.ConsumeLinkCodeAsync(code, 11));

        var late = Hash();
        await Store.AddLinkCodeAsync(late, p, 100);
        // As with refresh tokens, the expiry moment itself is already too late.
        Assert.Null(await Store.ConsumeLinkCodeAsync(late, 100));
    }

    [SkippableFact]
    public async Task AchievementsUnlockOnceAndProgressNeverFalls()
    {
        var p = await PlayerAsync("Ann");
        Assert.Equal(new AchievementRecord("a", 40, null), await Store.ReportProgressAsync(p, "a", 40, 1));
        // A lower report returns the stored 40 instead of overwriting it.
        Assert.Equal(new AchievementRecord("a", 40, null), await Store.ReportProgressAsync(p, "a", 10, 2));
        Assert.Equal(new AchievementRecord("a", 100, 3), await Store.ReportProgressAsync(p, "a", 100, 3));
        // Reporting 100 again at time 4 keeps the first unlock time, 3.
        Assert.Equal(new AchievementRecord("a", 100, 3), await Store.ReportProgressAsync(p, "a", 100, 4));
        // A first report of 100 unlocks at once, with no earlier progress needed.
        Assert.Equal(new AchievementRecord("b", 100, 5), await Store.ReportProgressAsync(p, "b", 100, 5));
        Assert.Equal(["a 3", "b 5"], (await Store.AchievementsAsync(p)).OrderBy(a => a.AchievementId).Select(a => $"{a.AchievementId} {a.UnlockedAt}"));
        Assert.Empty(await Store.AchievementsAsync(await PlayerAsync("Bob")));
    }

    [SkippableFact]
    public async Task SavesAreVersionedAndPrivateToTheirPlayer()
    {
        var ann = await PlayerAsync("Ann");
        var bob = await PlayerAsync("Bob");
        Assert.Null(await Store.GetSaveAsync(ann, "SAVE_GAME"));
        // The number after the slot is the version the client last read; 0 goes with a slot that
        // has no save yet, and the first commit makes version 1.
        var first = await Store.CommitSaveAsync(ann, "SAVE_GAME", 0, new SaveWrite("SAVE_GAME", 0, [1, 2, 3], [9]), ConflictPolicy.LongestPlaytime, 10);
        Assert.Equal((false, true, 1L), (first.Conflict, first.IncomingKept, first.Meta.Version));
        // Base version 1 matches the stored one, so this is a plain update to version 2. Its null
        // cover also removes the cover written before.
        var second = await Store.CommitSaveAsync(ann, "SAVE_GAME", 1, new SaveWrite("SAVE_GAME", 0, [4], null), ConflictPolicy.LongestPlaytime, 20);
        Assert.Equal(new SaveMeta("SAVE_GAME", "SAVE_GAME", 20, 2, 0, false, 1), second.Meta);
        Assert.Equal([4], await Store.ReadSaveDataAsync(ann, "SAVE_GAME"));
        Assert.Null(await Store.ReadSaveCoverAsync(ann, "SAVE_GAME"));
        Assert.Equal(["SAVE_GAME"], (await Store.ListSavesAsync(ann)).Select(s => s.Slot));

        // Bob asks for the same slot name, so only the player id keeps the saves apart.
        Assert.Null(await Store.GetSaveAsync(bob, "SAVE_GAME"));
        Assert.Null(await Store.ReadSaveDataAsync(bob, "SAVE_GAME"));
        Assert.Empty(await Store.ListSavesAsync(bob));
    }

    [SkippableTheory]
    [InlineData(ConflictPolicy.LongestPlaytime, 500L, true)]   // played longer: the commit wins
    [InlineData(ConflictPolicy.LongestPlaytime, 100L, true)]   // equal time: the newer commit wins
    [InlineData(ConflictPolicy.LongestPlaytime, 50L, false)]   // played less: the stored save stands
    [InlineData(ConflictPolicy.KeepStored, 500L, false)]
    [InlineData(ConflictPolicy.Reject, 500L, false)]
    public async Task AStaleCommitIsSettledByItsStrategy(ConflictPolicy policy, long playedTime, bool incomingWins)
    {
        var p = await PlayerAsync("Ann");
        // Two commits in turn leave version 2, "two", with a played time of 100 for the late
        // commit to be measured against.
        await Store.CommitSaveAsync(p, "S", 0, new SaveWrite("one", 100, [1], null), ConflictPolicy.LongestPlaytime, 1);
        await Store.CommitSaveAsync(p, "S", 1, new SaveWrite("two", 100, [2], null), ConflictPolicy.LongestPlaytime, 2);
        // This device read version 1 before the other device wrote version 2.
        var r = await Store.CommitSaveAsync(p, "S", 1, new SaveWrite("late", playedTime, [3], null), policy, 3);
        // A stale base version is reported as a conflict whichever side wins.
        Assert.True(r.Conflict);
        Assert.Equal(incomingWins, r.IncomingKept);
        // A winning late commit is stored as version 3; a losing one leaves version 2 and its data
        // untouched.
        Assert.Equal(incomingWins ? (3L, "late") : (2L, "two"), (r.Meta.Version, r.Meta.Description));
        Assert.Equal(incomingWins ? [3] : [2], await Store.ReadSaveDataAsync(p, "S"));
    }
}

public sealed class SqliteStoreTests : StoreContract
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "bv-store-" + Guid.NewGuid().ToString("N"));

    protected override Task<SqlStore> CreateAsync() => Task.FromResult<SqlStore>(SqliteStore.InFolder(_folder));

    protected override Task CleanUpAsync()
    {
        // Runs after the store is disposed, and unlike the other folder cleanups here it lets a
        // failed delete fail the test.
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public void WritesAreDurable()
    {
        var s = (SqliteStore)Store;
        // In SQLite, synchronous 2 is FULL, which with write-ahead logging syncs the log at each
        // commit, so a committed write survives a power loss.
        Assert.Equal(("wal", "2"), (s.Pragma("journal_mode"), s.Pragma("synchronous")));
    }
}

/// <summary>Runs the suite on the PostgreSQL named by <see cref="PostgresTarget.Variable"/>, each test in its own schema.</summary>
public sealed class PostgresStoreTests : StoreContract
{
    /// <summary>
    /// Only lowercase letters, digits and an underscore, starting with a letter, so the name works
    /// unquoted in SQL, where an identifier cannot be a parameter.
    /// </summary>
    readonly string _schema = "t_" + Guid.NewGuid().ToString("N");

    protected override async Task<SqlStore> CreateAsync()
    {
        var target = PostgresTarget.ConnectionString
            ?? throw new InvalidOperationException($"{PostgresTarget.Variable} must name a PostgreSQL database in CI");
        // A short-lived connection creates the schema and closes before the store is built, since
        // the store's search path needs the schema to exist.
        await using (var c = new NpgsqlConnection(target))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve to this test's schema, so tests
        // can share one database.
        return new PostgresStore(new NpgsqlConnectionStringBuilder(target) { SearchPath = _schema }.ToString());
    }

    protected override async Task CleanUpAsync()
    {
        await using var c = new NpgsqlConnection(PostgresTarget.ConnectionString);
        await c.OpenAsync();
        // CASCADE drops the tables along with the schema; without it PostgreSQL refuses to drop
        // one that is not empty.
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
