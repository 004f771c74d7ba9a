/*
 * Exercises cloud save and load from the manager's request down to the bytes in the scripted
 * platform's single slot. A save opens the slot, builds the record and commits it; a load selects,
 * opens and reads the slot, checks the record, writes it to the local store and reloads the
 * profile through the title screen. The manager's calls only start this work, so tests run at
 * least one frame before looking at the result. The failure tests compare store and variables
 * before and after, because a load that breaks off must leave both untouched.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class NativeCloudSaveTests
{
    /// <summary>
    /// Fills the store before SignedIn, which loads the profile, so the static Vars hold these
    /// values when a test starts. The stars 3, 3 and 1 add up to a count of 7.
    /// </summary>
    private static NativeKit Player()
    {
        var k = new NativeKit();
        foreach (var (key, v) in new[] { ("firstUndo", 1), ("coin", 500), ("undo", 2), ("addBall", 4), ("powerUp", 5),
                     ("hpDown", 6), ("colorNum", 3), ("snd", 1), ("bgm", 1), ("oneShotBest", 40), ("classicBest", 900),
                     ("multiPoint", 7), ("daily", 5), ("review", 1) })
            k.store.SetInt(key, v);
        k.store.SetString("star", "3,3,1,");
        return k.SignedIn();
    }

    /// <summary>Every key and value of the store, in key order.</summary>
    private static string Snapshot(MemoryStore s)
        => string.Join(";", s.Ints.Select(p => $"{p.Key}={p.Value}").Concat(s.Strings.Select(p => $"{p.Key}='{p.Value}'")).Order(StringComparer.Ordinal));

    [Fact]
    public void SaveBuildsTheRecordWhenTheSlotOpensNotWhenAsked()
    {
        var k = Player();
        k.native.gameSave();
        // The platform fake answers at once, so the wait until the next frame lies in the game's
        // own code. The record must show 320 and not the 500 that was loaded.
        Vars.coin = 320; // spent while the slot was being opened
        k.host.Frame();

        Assert.Equal(new[] { "Open SAVE_GAME ReadCacheOrNetwork UseLongestPlaytime", "Commit SAVE_GAME" }, k.platform.calls);
        var (update, data) = k.platform.commits.Single();
        Assert.Equal("SAVE_GAME", update.Description);
        Assert.Null(update.CoverPng); // a headless host cannot read its screen
        Assert.True(CloudSave.TryRead(CloudSave.GetString(data), out var r, out var error), error);
        // Coins come from the late change, the other values from the profile set up in Player.
        Assert.Equal((320, 1, 3, "3,3,1,"), (r.coin, r.snd, r.colorNum, r.star));
    }

    [Fact]
    public void SaveCarriesTheCoverPictureWhenTheHostCanReadTheScreen()
    {
        var k = Player();
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' };
        k.native.screenReader = () => png;
        k.native.gameSave();
        k.host.Frame();
        // Compares the reference, so the picture must be handed on as the very array the reader
        // returned.
        Assert.Same(png, k.platform.commits.Single().update.CoverPng);
    }

    [Theory]
    [InlineData(SavedGameRequestStatus.TimeoutError)]
    [InlineData(SavedGameRequestStatus.AuthenticationError)]
    public void SlotThatDoesNotOpenEndsTheSaveSilently(SavedGameRequestStatus status)
    {
        var k = Player();
        k.platform.openStatus = status;
        k.native.gameSave();
        k.host.Frames(2);
        Assert.Empty(k.platform.commits);
        // SignedIn emptied the log, so an empty one here means the failed save wrote nothing at
        // all.
        Assert.Empty(k.host.logs);
    }

    [Fact]
    public void ProfileThatWouldNotLoadBackIsNotSentToTheCloud()
    {
        var k = Player();
        // This text is no valid record; it only serves as a marker that shows whether the slot was
        // overwritten.
        k.platform.slot = CloudSave.GetBytes("the good copy");
        // Changed after the profile was loaded, so the bad star text is in the store alone. The
        // save must notice it there, although Vars still hold good stars.
        k.store.SetString("star", "3,oops,");
        k.native.gameSave();
        k.host.Frame();
        Assert.Empty(k.platform.commits);
        Assert.Equal(CloudSave.GetBytes("the good copy"), k.platform.slot);
        Assert.Single(k.Logs("cloud save: not saved"));
    }

    [Fact]
    public void SaveThenLoadOnAnotherInstallationRestoresTheProfileAndRestartsTheTitle()
    {
        var k = Player();
        k.native.gameSave();
        k.host.Frame();
        // Only these bytes pass to the second installation. Vars and the manager instance are
        // static and are taken over by the next kit.
        var cloud = k.platform.slot!;

        var other = new NativeKit();
        other.platform.slot = cloud;
        // Local values differ from the cloud on purpose: coin must be replaced by 500, while bgm
        // and daily are not in the record and must survive.
        other.store.SetInt("coin", 3);
        other.store.SetInt("bgm", 0);
        other.store.SetInt("daily", 2);
        // Returns the same kit with calls and log cleared, so the lists checked below begin with
        // gameLoad.
        var fresh = other.SignedIn();
        fresh.native.gameLoad();
        fresh.host.Frame();

        // The closing "Init" comes from the profile reload, which proves that the title was
        // restarted after the read and not before.
        Assert.Equal(new[] { "Select CONTINUE GAME? 1 False False", "Open SAVE_GAME ReadCacheOrNetwork UseLongestPlaytime",
            "Read SAVE_GAME", "Init" }, fresh.platform.calls);
        Assert.Contains("SAVE_GAME", fresh.host.LogLines); // the file name, when the save opens
        Assert.Equal("TITLE", fresh.host.world.currentScreen);
        Assert.Equal((500, 2, 4, 5, 6, 3, 1), (Vars.coin, Vars.undo, Vars.addBall, Vars.powerUp, Vars.hpDown, Vars.colorNum, Vars.snd));
        Assert.Equal((40, 900, 7), (Vars.oneShotBest, Vars.classicBest, Vars.multiPoint));
        Assert.Equal((3, 3, 1, 7), (Vars.starArr[0], Vars.starArr[1], Vars.starArr[2], Vars.starCount));
        // Vars alone would not show that the value lasts, so the store is checked too.
        Assert.Equal(500, fresh.store.GetInt("coin"));
        // Keys outside the record keep the local values.
        Assert.Equal((0, 2), (fresh.store.GetInt("bgm"), fresh.store.GetInt("daily")));
        // The profile reload ran the service start again but found the player signed in.
        Assert.DoesNotContain("login", fresh.host.LogLines);
        Assert.True(fresh.native.isFirst);
    }

    [Fact]
    public void LoadWritesDayFirstUndoAndStarToTheStoreOnly()
    {
        var k = new NativeKit().SignedIn();
        var record = CloudSave.Write(new CloudRecord { day = 4, firstUndo = 1, coin = 10, colorNum = 2, star = "2,1," });
        // Puts the text where a finished cloud read would leave it, which tests the applying step
        // without select, open and read.
        k.native.loadData = record;
        var reloads = 0;
        // Replaces the title's builder with a counter, so that a second reload would be noticed.
        k.host.world.screens["TITLE"] = () => reloads++;

        k.native.setLoadData();
        k.host.Frame();

        Assert.Equal(4, k.store.GetInt("day"));
        Assert.Equal("2,1,", k.store.GetString("star"));
        Assert.Equal((2, 1, 3), (Vars.starArr[0], Vars.starArr[1], Vars.starCount)); // rebuilt by the reload
        Assert.Equal(1, reloads);
    }

    /// <summary>
    /// Each case breaks one step, in the order select, open, read, with the steps before it
    /// succeeding.
    /// </summary>
    [Theory]
    [InlineData(SelectUIStatus.UserClosedUI, SavedGameRequestStatus.Success, SavedGameRequestStatus.Success)]
    [InlineData(SelectUIStatus.SavedGameSelected, SavedGameRequestStatus.InternalError, SavedGameRequestStatus.Success)]
    [InlineData(SelectUIStatus.SavedGameSelected, SavedGameRequestStatus.Success, SavedGameRequestStatus.TimeoutError)]
    public void LoadThatFailsOnTheWayChangesNothing(SelectUIStatus select, SavedGameRequestStatus open, SavedGameRequestStatus read)
    {
        var k = Player();
        // The slot holds a valid record with coin 1, so a load that went on despite the failure
        // would show up against the local 500.
        k.platform.slot = CloudSave.GetBytes(CloudSave.Write(new CloudRecord { coin = 1 }));
        (k.platform.selectStatus, k.platform.openStatus, k.platform.readStatus) = (select, open, read);
        var before = Snapshot(k.store);

        k.native.gameLoad();
        k.host.Frames(2);

        Assert.Equal(before, Snapshot(k.store));
        Assert.Equal(500, Vars.coin);
        // No screen change may be waiting either, since the title would reload the profile.
        Assert.Null(k.host.world.pendingScreen);
        Assert.Equal("", k.native.loadData);
    }

    [Theory]
    [MemberData(nameof(CloudSaveRecordTests.DamagedRecords), MemberType = typeof(CloudSaveRecordTests))]
    public void DamagedRecordInTheSlotIsLoggedAndTheLocalProfileKept(string text, string reason)
    {
        var k = Player();
        k.platform.slot = CloudSave.GetBytes(text);
        var before = Snapshot(k.store);
        // Tuples copy the values and compare by value, so later changes to Vars cannot alter this
        // reading.
        var vars = (Vars.coin, Vars.colorNum, Vars.starCount, Vars.snd);

        k.native.gameLoad();
        k.host.Frames(2);

        Assert.Equal(before, Snapshot(k.store));
        Assert.Equal(vars, (Vars.coin, Vars.colorNum, Vars.starCount, Vars.snd));
        Assert.Null(k.host.world.pendingScreen);
        Assert.NotEqual("TITLE", k.host.world.currentScreen);
        Assert.False(k.platform.Called("Init"), "the profile was reloaded after a refused record");
        var line = Assert.Single(k.Logs("cloud load: record dropped"));
        // Text above the character limit is turned away for its size before it is parsed, so the
        // log names the byte limit and not the record's own fault.
        Assert.Contains(text.Length > CloudSave.MaxRecordChars ? "bytes, more than" : reason, line);
        // Damaged text may hold line breaks, but the report has to stay on one log line.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void OversizedSlotIsRefusedBeforeItIsDecoded()
    {
        var k = Player();
        // One byte above the limit is the smallest size that must be refused. The empty loadData
        // below shows that the bytes were never turned into text.
        k.platform.slot = new byte[CloudSave.MaxRecordBytes + 1];
        k.native.gameLoad();
        k.host.Frame();
        Assert.Equal("", k.native.loadData);
        Assert.Single(k.Logs("cloud load: record dropped"));
        Assert.Equal(500, k.store.GetInt("coin"));
    }

    [Fact]
    public void RecordWithAnOddTrailingByteIsDropped()
    {
        var k = Player();
        var bytes = CloudSave.GetBytes(CloudSave.Write(new CloudRecord { coin = 9 }));
        k.platform.slot = bytes.Append((byte)'x').ToArray();
        k.native.gameLoad();
        k.host.Frame();
        // The extra byte decodes to one more character after the closing brace. Unlike an
        // oversized slot, this text reaches loadData first and is dropped when the record is
        // checked.
        Assert.EndsWith("}x", k.native.loadData);
        Assert.Single(k.Logs("cloud load: record dropped"));
        Assert.Equal(500, Vars.coin);
    }
}
