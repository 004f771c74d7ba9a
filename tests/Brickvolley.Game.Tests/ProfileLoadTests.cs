/*
 * Checks how the stored profile becomes the running game's state and how later changes go back to
 * the store. The constructor boots a headless host with an in-memory store and puts a recording
 * service behind NativeManager, so tests can compare stored keys, write counts and outgoing calls.
 * A test seeds the store first, then calls Load, which fills Vars, and then acts through Vars or
 * LoadVars. Tests about outgoing calls clear the recorded list after Load, because loading makes
 * calls of its own.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class ProfileLoadTests
{
    private readonly HeadlessHost host;
    private readonly MemoryStore store;
    private readonly RecordingGameServices services = new();

    public ProfileLoadTests()
    {
        host = GameBoot.Headless();
        store = host.memoryStore!;
        // Set before any Load, so that the calls made during Init are recorded too.
        NativeManager.Instance!.services = services;
        NativeManager.Instance!.isLogin = true; // submissions and saves go out only while signed in
    }

    private static void Load() => LoadVars.Instance!.Init();

    [Fact]
    public void EmptyStoreLoadsANewPlayerWithTheFirstRunGift()
    {
        // Starts from a slowed clock so the next check shows that loading sets it back to 1.
        Time.timeScale = 0.5f;
        Load();

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, Vars.screenWid, 5);
        Assert.Equal(0, Vars.coin);
        Assert.Equal((3, 1, 1, 1, 1), (Vars.undo, Vars.addBall, Vars.powerUp, Vars.hpDown, Vars.colorNum));
        Assert.Equal(1500, Vars.starArr.Length);
        Assert.All(Vars.starArr, s => Assert.Equal(0, s));
        Assert.Equal(0, Vars.starCount);
        Assert.Equal(1, Vars.checkPlay);
        // The flag is stored along with the gift; a later load that finds it at 1 gives nothing.
        Assert.Equal(1, store.GetInt("firstUndo"));
        Assert.Equal((3, 1, 1, 1, 1),
            (store.GetInt("undo"), store.GetInt("addBall"), store.GetInt("powerUp"), store.GetInt("hpDown"), store.GetInt("colorNum")));
        Assert.Contains("Init", services.calls);
        Assert.True(AdMobManager.Instance!.isInit, "the advert service was not started");

        var pool = GameObject.Find("ObjectPool");
        Assert.NotNull(pool);
        Assert.NotNull(pool!.GetComponent<ObjectPool>());
        host.LoadScreen("ART");
        Assert.False(pool.destroyed, "the pool did not survive a screen change");
    }

    [Fact]
    public void ReturningPlayerKeepsStoredValuesAndGetsNoGift()
    {
        // firstUndo = 1 marks the gift as already given, and undo = 0 would turn into 3 if it were
        // given again.
        foreach (var (k, v) in new[] { ("firstUndo", 1), ("coin", 120), ("undo", 0), ("addBall", 2), ("powerUp", 4),
                     ("hpDown", 5), ("colorNum", 6), ("snd", 1), ("bgm", 1), ("oneShotBest", 77), ("classicBest", 88), ("multiPoint", 9) })
            store.SetInt(k, v);
        Load();

        Assert.Equal((120, 0, 2, 4, 5, 6), (Vars.coin, Vars.undo, Vars.addBall, Vars.powerUp, Vars.hpDown, Vars.colorNum));
        Assert.Equal((1, 1), (Vars.snd, Vars.bgm));
        Assert.Equal((77, 88, 9), (Vars.oneShotBest, Vars.classicBest, Vars.multiPoint));
    }

    [Fact]
    public void LoadingFillsTheProfileWithoutWritingItBackAndEveryChangeIsStored()
    {
        store.SetInt("firstUndo", 1);
        store.SetInt("coin", 40);
        // Counted after seeding, so a single write made by the load itself would show.
        var writes = store.Writes;
        Load();
        Assert.Equal(writes, store.Writes);

        // Assigning is enough to store the value: 40 + 5 reaches the "coin" key with no save call,
        // and a stock set through Item reaches its key the same way.
        Vars.coin += 5;
        Item.hpDown.stock = 7;
        Assert.Equal((45, 7), (store.GetInt("coin"), store.GetInt("hpDown")));
    }

    [Fact]
    public void CountersFromTheStoreAreClampedAndEveryGainSaturates()
    {
        // Values past both ends: coin falls to MaxCount, hpDown to MaxStock, and the negative undo
        // and multiPoint rise to 0.
        foreach (var (k, v) in new[] { ("firstUndo", 1), ("coin", int.MaxValue), ("undo", -5), ("hpDown", int.MaxValue),
                     ("classicBest", int.MaxValue), ("multiPoint", int.MinValue) })
            store.SetInt(k, v);
        Load();

        Assert.Equal((StoredKeys.MaxCount, 0, StoredKeys.MaxStock, StoredKeys.MaxCount, 0),
            (Vars.coin, Vars.undo, Vars.hpDown, Vars.classicBest, Vars.multiPoint));
        Assert.Contains(host.LogLines, l => l.Contains("\"coin\" holds 2147483647"));
        // The first two already sit at their caps and must stay there; multiPoint starts from the
        // clamped 0 and so becomes 1.
        Vars.coin += 30;
        Vars.hpDown += 2;
        Vars.multiPoint += 1;
        Assert.Equal((StoredKeys.MaxCount, StoredKeys.MaxStock, 1), (Vars.coin, Vars.hpDown, Vars.multiPoint));
        Assert.Equal(StoredKeys.MaxCount, store.GetInt("coin"));
    }

    [Fact]
    public void SecondLoadMakesNoSecondPool()
    {
        Load();
        Load();
        var pools = new List<ObjectPool>();
        host.world.Collect(pools);
        Assert.Single(pools);
    }

    /// <summary>
    /// Columns are the stored text, the first four entries, the sum of all entries and whether a
    /// problem is logged. In "1,x,2,,3," the x and the empty piece count as 0, and the 3 lands in
    /// the fifth entry, so it shows only in the total: 1 + 0 + 2 + 0 + 3 = 6. The long number in
    /// the last row is clamped to 3, not treated as unreadable.
    /// </summary>
    [Theory]
    [InlineData("3,2,", "3,2,0,0", 5, false)]
    [InlineData("", "0,0,0,0", 0, false)]
    [InlineData("3,2", "3,0,0,0", 3, false)]          // the piece after the last comma is not an entry
    [InlineData("1,x,2,,3,", "1,0,2,0", 6, true)]     // not whole numbers count as 0
    [InlineData("1, 2,3,", "1,0,3,0", 4, true)]
    [InlineData("-1,7,2,", "0,3,2,0", 5, true)]       // outside 0..3 is clamped
    [InlineData("99999999999999999999999,", "3,0,0,0", 3, true)]
    public void StarStringIsReadIntoTheStarArray(string text, string firstEntries, int total, bool logged)
    {
        store.SetString("star", text);
        Load();

        Assert.Equal(firstEntries, string.Join(",", Vars.starArr.Take(4)));
        Assert.Equal(total, Vars.starCount);
        Assert.Equal(logged, host.LogLines.Any(l => l.StartsWith("star record:", StringComparison.Ordinal)));
    }

    [Fact]
    public void StarEntriesBeyondTheStageCountAreIgnored()
    {
        // Must be set before Load, which sizes the star array from it; the third entry then has no
        // stage and is left out of the sum, 1 + 2 = 3.
        Vars.maxStage = 2;
        store.SetString("star", "1,2,3,");
        Load();
        Assert.Equal(new[] { 1, 2 }, Vars.starArr);
        Assert.Equal(3, Vars.starCount);
    }

    [Fact]
    public void LowerResultKeepsTheRecordButRewritesAndSubmits()
    {
        store.SetString("star", "3,");
        Load();
        services.calls.Clear();
        // Spoils the stored text after loading, to show that saveStar rewrites the whole record
        // from the array in memory.
        store.SetString("star", "garbage");
        // Stages count from 1, so stage 1 is starArr[0].
        Vars.selectStage = 1;

        LoadVars.Instance!.saveStar(2);

        Assert.Equal(3, Vars.starArr[0]);
        Assert.DoesNotContain("gameSave", services.calls);
        // The total is submitted even without an improvement; only the cloud save is skipped.
        Assert.Equal(new[] { "sendStar 3" }, services.calls);
        Assert.Equal("3," + string.Concat(Enumerable.Repeat("0,", 1499)), store.GetString("star"));
    }

    [Fact]
    public void BetterResultOnTheLastStageIsSavedToTheCloud()
    {
        Load();
        services.calls.Clear();
        Vars.selectStage = 1500;

        LoadVars.Instance!.saveStar(3);

        var star = store.GetString("star");
        var pieces = star.Split(',');
        // Each of the 1500 entries ends in a comma, so splitting gives one extra, empty piece at
        // the end.
        Assert.Equal(1501, pieces.Length);
        Assert.Equal("3", pieces[1499]);
        Assert.Equal("", pieces[1500]);
        Assert.Equal(3, Vars.starCount);
        // Order matters: the cloud save comes first, and by then the store must already hold the
        // new record.
        Assert.Equal(new[] { "gameSave", "sendStar 3" }, services.calls);
        Assert.Equal(star, services.starAtSave.Single()); // the save sees the new record
    }

    [Fact]
    public void SaveStarForAStageOutsideTheRangeIsLoggedAndChangesNothing()
    {
        store.SetString("star", "2,");
        Load();
        services.calls.Clear();
        // One below the first stage, so there is no entry to change; the unchanged total of 2 is
        // still submitted.
        Vars.selectStage = 0;

        LoadVars.Instance!.saveStar(3);

        Assert.Equal(2, Vars.starCount);
        Assert.Equal(new[] { "sendStar 2" }, services.calls);
        Assert.Contains(host.LogLines, l => l.StartsWith("saveStar:", StringComparison.Ordinal));
    }

    [Fact]
    public void SpendingCoinsOnlyRequestsACloudSave()
    {
        Load();
        services.calls.Clear();
        // The coin setter stores the balance by itself, so useCoin has nothing left to write.
        var writes = store.Writes;
        LoadVars.Instance!.useCoin();
        Assert.Equal(new[] { "gameSave" }, services.calls);
        Assert.Equal(writes, store.Writes);
    }

    [Fact]
    public void ResetKeyErasesTheStoreButNotTheRunningGame()
    {
        store.SetInt("firstUndo", 1);
        store.SetInt("coin", 120);
        // A stored 0 lets the final load tell a kept value from a fresh gift of 3.
        store.SetInt("undo", 0);
        Load();
        host.Frame();
        Assert.Equal(120, store.GetInt("coin"));

        host.Key(KeyCode.Alpha0);

        Assert.Empty(store.Ints);
        Assert.Empty(store.Strings);
        Assert.Equal(120, Vars.coin);

        // The reset erased firstUndo as well, so this load treats the player as new: no coins, and
        // the gift again.
        Load();
        Assert.Equal((0, 3), (Vars.coin, Vars.undo));
        Assert.Equal(1, store.GetInt("firstUndo"));
    }

    [Fact]
    public void GoingToTheBackgroundPausesTheSoloModesOnly()
    {
        Load();
        var probes = new[] { "GameManager", "OneShotManager", "ClassicManager", "MultiManager" }
            .ToDictionary(n => n, n => new GameObject(n).AddComponent<PauseProbe>());

        host.world.SendApplicationPause(true);
        host.world.SendApplicationPause(false);

        // One pause and one resume were sent, so a count of 1 means the resume did not add a
        // second.
        Assert.Equal(1, probes["GameManager"].pauses);
        Assert.Equal(1, probes["OneShotManager"].pauses);
        Assert.Equal(1, probes["ClassicManager"].pauses);
        Assert.Equal(0, probes["MultiManager"].pauses);
    }
}
