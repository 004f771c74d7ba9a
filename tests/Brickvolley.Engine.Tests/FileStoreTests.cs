/*
 * Runs FileStore on real files to pin down what is saved, what is recovered and what is reported.
 * Most tests open a store in a StoreFolder, change keys, dispose it, tamper with the profile, its
 * backup or its temporary file, and open it again. Disposing comes first because an open store
 * holds the lock. An accepted change outside a batch is on disk when the call returns, and the
 * profile it replaces becomes the backup: setting coin to 1 and then 2 leaves 2 in the profile and
 * 1 in the backup. Messages collect in the folder's logs, which the tests read by level.
 */
using System.Text;
using System.Text.Json;
using Brickvolley.Engine;

namespace Brickvolley.Engine.Tests;

public class FileStoreTests
{
    [Fact]
    public void ValuesSurviveReopening()
    {
        using var dir = new StoreFolder();
        using (var s = dir.Open())
        {
            s.SetInt("coin", 250);
            s.SetInt("undo", -3);
            s.SetInt("max", int.MaxValue);
            s.SetString("star", "3,2,0,");
            s.SetString("odd \"key\"\\ é ✓", "line\nbreak \u0001 日本 🎯");
            s.SetString("lone", "a\uD800b");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
            // A key holds one type at a time: storing a string under it drops the number, so
            // GetInt later gives 0.
            s.SetInt("flip", 7);
            s.SetString("flip", "now a string");
            // The replacement happens on setting, not on saving, so memory already agrees with
            // what a reopened store will read.
            Assert.Equal("a\uFFFDb", s.GetString("lone"));
        }

        using var again = dir.Open();
        Assert.Equal(250, again.GetInt("coin"));
        Assert.Equal(-3, again.GetInt("undo"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("3,2,0,", again.GetString("star"));
        Assert.Equal("line\nbreak \u0001 日本 🎯", again.GetString("odd \"key\"\\ é ✓"));
        Assert.Equal("a\uFFFDb", again.GetString("lone"));
        Assert.False(again.HasKey("gone"), "a deleted key came back");
        Assert.Equal("now a string", again.GetString("flip"));
        Assert.Equal(0, again.GetInt("flip"));
        Assert.Equal(0, again.GetInt("absent"));
        Assert.Equal("", again.GetString("absent"));
        Assert.Empty(dir.logs);
        // The exact list also shows that no temporary file stays behind after a successful save.
        Assert.Equal(new[] { "profile.json", "profile.json.bak", "profile.lock" }, dir.Files());

        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.Profile));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Matches("^[0-9a-f]{64}$", doc.RootElement.GetProperty("checksum").GetString());
    }

    [Fact]
    public void DeleteAllLeavesAnEmptyProfileOnDisk()
    {
        using var dir = new StoreFolder();
        using (var s = dir.Open())
        {
            s.SetInt("coin", 5);
            s.SetString("star", "3,");
            s.DeleteAll();
            Assert.False(s.HasKey("coin"));
        }
        // An empty profile is a valid one, so opening it must not fall back to the backup, which
        // would bring the deleted keys back.
        using var again = dir.Open();
        Assert.Empty(again.Ints);
        Assert.Empty(again.Strings);
    }

    [Fact]
    public void SettingTheSameValueAgainDoesNotRewrite()
    {
        using var dir = new StoreFolder();
        using var s = dir.Open();
        s.SetInt("coin", 5);
        s.SetInt("coin", 5);
        s.SetString("star", "1,");
        s.SetString("star", "1,");
        s.DeleteKey("never-set");
        // Of the five calls only the first SetInt and the first SetString change anything, so two
        // saves are counted.
        Assert.Equal(2, s.saves);
    }

    /// <summary>
    /// Contents that must be rejected as a whole file. The two empty arrays marked as filled in
    /// depend on a real save, so Corrupt makes them. The oversized case has a padding string as
    /// long as the cap, and the JSON around it takes the file past it.
    /// </summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("this is not json at all") },
        { "empty", [] },
        { "truncated", [] },            // filled in from the real file
        { "bad checksum", [] },         // filled in from the real file
        { "no checksum", Encoding.UTF8.GetBytes("{\"ints\":{\"coin\":999},\"strings\":{},\"version\":1}") },
        { "not an object", Encoding.UTF8.GetBytes(FileStore.Seal("[1,2,3]")) },
        { "too deep", Encoding.UTF8.GetBytes(new string('[', 64) + new string(']', 64)) },
        { "over the cap", Encoding.UTF8.GetBytes("{\"pad\":\"" + new string('x', FileStore.MaxFileBytes) + "\"}") },
        { "binary", [0xff, 0xfe, 0x00, 0x7b, 0x22, 0xc3, 0x28] },
    };

    /// <summary>
    /// Builds the damaged bytes from the good save where the kind needs it, and otherwise passes
    /// the given ones through. The altered digit leaves valid JSON that only the checksum can
    /// catch. It relies on the saved text holding "coin":2 without spaces; if the format changed,
    /// nothing would be replaced and the file would stay good.
    /// </summary>
    private static byte[] Corrupt(string kind, byte[] good, byte[] given) => kind switch
    {
        "truncated" => good[..(good.Length / 2)],
        // Change one digit of the coin value, keep the checksum.
        "bad checksum" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"coin\":2", "\"coin\":9")),
        _ => given,
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedProfileIsSetAsideAndTheBackupLoads(string kind, byte[] bytes)
    {
        using var dir = new StoreFolder();
        using (var s = dir.Open())
        {
            // Two saves are needed so that a backup exists. It holds 1, the value expected after
            // the profile is damaged.
            s.SetInt("coin", 1);
            s.SetInt("coin", 2);
        }
        var bad = Corrupt(kind, File.ReadAllBytes(dir.Profile), bytes);
        File.WriteAllBytes(dir.Profile, bad);

        using (var s = dir.Open())
        {
            Assert.Equal(1, s.GetInt("coin"));
            var aside = dir.Profile + ".damaged-1";
            Assert.True(File.Exists(aside), $"{kind}: the damaged file was not set aside");
            Assert.Equal(bad, File.ReadAllBytes(aside));
            // One error has to cover the whole event and name the file set aside, so the player
            // can find it.
            var error = Assert.Single(dir.Lines(LogLevel.Error));
            Assert.Contains("damaged", error);
            Assert.Contains(aside, error);
            // Checked before any change is made, so it is opening that restores the profile, not
            // the next save.
            Assert.True(File.Exists(dir.Profile), $"{kind}: the recovered profile was not written back");

            // The next save starts a fresh profile.json beside the untouched backup.
            s.SetInt("coin", 3);
        }
        using var again = dir.Open();
        Assert.Equal(3, again.GetInt("coin"));
    }

    [Fact]
    public void BothFilesDamagedKeepsBothAndStartsEmpty()
    {
        using var dir = new StoreFolder();
        using (var s = dir.Open())
        {
            s.SetInt("coin", 1);
            s.SetInt("coin", 2);
        }
        File.WriteAllText(dir.Profile, "{\"ints\":");
        File.WriteAllText(dir.Backup, "garbage");

        using var again = dir.Open();
        Assert.Empty(again.Ints);
        // Each file is set aside under its own name with its own number, so neither overwrites the
        // other.
        Assert.Equal("{\"ints\":", File.ReadAllText(dir.Profile + ".damaged-1"));
        Assert.Equal("garbage", File.ReadAllText(dir.Backup + ".damaged-1"));
        Assert.Contains(dir.Lines(LogLevel.Error), l => l.Contains("empty profile") && l.Contains("both"));
    }

    [Fact]
    public void MissingProfileFallsBackToTheBackup()
    {
        using var dir = new StoreFolder();
        using (var s = dir.Open())
        {
            s.SetInt("coin", 1);
            s.SetInt("coin", 2);
        }
        File.Delete(dir.Profile);
        using var again = dir.Open();
        Assert.Equal(1, again.GetInt("coin"));
        // Nothing was damaged here, so this is a warning and not an error, though the last save is
        // lost and coin goes back to 1.
        Assert.Contains(dir.Lines(LogLevel.Warn), l => l.Contains("backup"));
    }

    /// <summary>
    /// Each case is valid JSON with a value of the wrong type or range: 2147483648 is one more than
    /// int.MaxValue, and 1.5 is not whole.
    /// </summary>
    [Theory]
    [InlineData("\"ints\":{\"coin\":\"12\"}", "coin")]
    [InlineData("\"ints\":{\"coin\":2147483648}", "coin")]
    [InlineData("\"ints\":{\"coin\":1.5}", "coin")]
    [InlineData("\"ints\":{\"coin\":null}", "coin")]
    [InlineData("\"ints\":{\"coin\":{\"a\":1}}", "coin")]
    [InlineData("\"strings\":{\"star\":5}", "star")]
    [InlineData("\"strings\":{\"star\":[\"3,\"]}", "star")]
    public void BadValueReadsAsItsDefaultAndTheRestLoads(string badMember, string badKey)
    {
        using var dir = new StoreFolder();
        // The good keys sit in their own members so the bad one can replace a whole section.
        var ints = badMember.StartsWith("\"ints\"") ? badMember[..^1] + ",\"undo\":3}" : "\"ints\":{\"undo\":3}";
        // Dropping the closing brace makes room for a good neighbour: "strings":{"star":5} becomes
        // "strings":{"star":5,"name":"x"}. If the other section is the bad one, this one holds
        // just the good member.
        var strings = badMember.StartsWith("\"strings\"") ? badMember[..^1] + ",\"name\":\"x\"}" : "\"strings\":{\"name\":\"x\"}";
        // Sealing gives the text a correct checksum, so the file as a whole passes and the bad
        // value is judged by itself.
        var original = FileStore.Seal($"{{\"version\":1,{ints},{strings}}}");
        File.WriteAllText(dir.Profile, original);

        using (var s = dir.Open())
        {
            Assert.False(s.HasKey(badKey), $"the bad value of {badKey} was taken in");
            // A default other than 0 shows that the caller's default comes back, not a converted
            // or zeroed value.
            Assert.Equal(-7, s.GetInt(badKey, -7));
            Assert.Equal("dflt", s.GetString(badKey, "dflt"));
            Assert.Equal(3, s.GetInt("undo"));
            Assert.Equal("x", s.GetString("name"));
            Assert.Contains(dir.Lines(LogLevel.Warn), l => l.Contains($"\"{badKey}\"") && l.Contains("default"));
            Assert.Empty(dir.Lines(LogLevel.Error));
            // The next save drops the bad value, so the file as it was is kept.
            Assert.Equal(original, File.ReadAllText(dir.Profile + ".kept-1"));
        }

        // The clean profile was written back, so the next start has nothing to report.
        dir.logs.Clear();
        using var again = dir.Open();
        Assert.Equal(3, again.GetInt("undo"));
        Assert.Empty(dir.logs);
        Assert.False(File.Exists(dir.Profile + ".kept-2"), "a second copy was kept for the same damage");
    }

    [Fact]
    public void NewerVersionLoadsWhatItCanAndKeepsACopy()
    {
        using var dir = new StoreFolder();
        // The checksum is right, the version is higher than the 1 this store writes, and "floats"
        // is a section it does not know. Known sections still load, and the copy preserves the
        // rest.
        var original = FileStore.Seal("{\"version\":3,\"ints\":{\"coin\":40},\"strings\":{\"star\":\"1,\"},\"floats\":{\"speed\":1.5}}");
        File.WriteAllText(dir.Profile, original);

        using var s = dir.Open();
        Assert.Equal(40, s.GetInt("coin"));
        Assert.Equal("1,", s.GetString("star"));
        Assert.Contains(dir.Lines(LogLevel.Warn), l => l.Contains("newer version (3)"));
        Assert.Contains(dir.Lines(LogLevel.Warn), l => l.Contains("\"floats\""));
        Assert.Equal(original, File.ReadAllText(dir.Profile + ".kept-1"));
    }

    [Fact]
    public void ChangeThatWouldPassTheSizeCapIsRefused()
    {
        using var dir = new StoreFolder();
        using (var s = dir.Open())
        {
            s.SetString("star", "3,");
            // The value alone is as long as the cap, so the file around it must exceed it. The
            // refused change has to leave the old value in place.
            s.SetString("star", new string('1', FileStore.MaxFileBytes));
            Assert.Equal("3,", s.GetString("star"));
            s.SetString("big", new string('1', FileStore.MaxFileBytes));
            Assert.False(s.HasKey("big"), "a refused key stayed in memory");
            // One error for each refused change: the overwrite of "star" and the new key "big".
            Assert.Equal(2, dir.Lines(LogLevel.Error).Count(l => l.Contains("cap")));
        }
        using var again = dir.Open();
        Assert.Equal("3,", again.GetString("star"));
    }

    [Fact]
    public void BatchIsSavedOnceAndRefusedWhole()
    {
        using var dir = new StoreFolder();
        using (var s = dir.Open())
        {
            s.SetInt("coin", 1);
            using (s.Batch())
            {
                s.SetInt("coin", 2);
                // Ending the inner batch must not save, as the outer one is still open; the count
                // stays at 1 until that ends.
                using (s.Batch()) s.SetInt("undo", 3);
                s.SetString("star", "3,");
                Assert.Equal(1, s.saves);
            }
            Assert.Equal(2, s.saves);

            using (s.Batch())
            {
                s.SetInt("coin", 9);
                // This goes past the cap, so the batch is undone as a unit. The 9 would have
                // fitted by itself, yet coin returns to 2.
                s.SetString("big", new string('1', FileStore.MaxFileBytes));
            }
            Assert.Equal(2, s.GetInt("coin"));
            Assert.False(s.HasKey("big"), "a refused batch left a key in memory");
        }
        using var again = dir.Open();
        Assert.Equal((2, 3, "3,"), (again.GetInt("coin"), again.GetInt("undo"), again.GetString("star")));
    }

    [Fact]
    public void FailedSaveIsReportedAndRetried()
    {
        using var dir = new StoreFolder();
        using (var s = dir.Open())
        {
            s.SetInt("coin", 1);
            // A folder under the temporary file's name makes the write fail without touching the
            // profile already saved.
            Directory.CreateDirectory(dir.Profile + ".tmp"); // nothing can be written there
            s.SetInt("coin", 2);
            Assert.True(s.unsaved, "a failed save was not reported");
            Assert.NotNull(s.saveError);
            Assert.False(s.RetrySave());

            Directory.Delete(dir.Profile + ".tmp");
            // No key is set again, so the retry must write the value 2 that was kept in memory
            // from the failed save.
            Assert.True(s.RetrySave(), "saving did not come back once it could");
            Assert.False(s.unsaved);
            Assert.Null(s.saveError);
        }
        using var again = dir.Open();
        Assert.Equal(2, again.GetInt("coin"));
    }

    [Fact]
    public void FolderInThePlaceOfTheBackupDoesNotStopSaving()
    {
        using var dir = new StoreFolder();
        using (var s = dir.Open())
        {
            s.SetInt("coin", 1);
            // Created after the first save, so the next two both meet a folder where the backup
            // should go. Both must still reach the profile, and the warning is expected once, not
            // per save.
            Directory.CreateDirectory(dir.Backup);
            s.SetInt("coin", 2);
            s.SetInt("coin", 3);
            Assert.False(s.unsaved, "progress went unsaved because of the backup's name");
        }
        Assert.Single(dir.Lines(LogLevel.Warn), l => l.Contains("without a backup"));
        using var again = dir.Open();
        Assert.Equal(3, again.GetInt("coin"));
    }

    /// <summary>Saves 1, 2 and 3 of "coin" as they lay on disk, newest last.</summary>
    private static byte[][] ThreeSaves(StoreFolder dir)
    {
        // Entry i is the whole profile with coin at i + 1. Reading it right after SetInt works
        // because the save is complete by then. The folder is cleared at the end, so the caller
        // can lay the files out as it likes.
        var files = new byte[3][];
        using (var s = dir.Open())
            for (var i = 0; i < 3; i++)
            {
                s.SetInt("coin", i + 1);
                files[i] = File.ReadAllBytes(dir.Profile);
            }
        dir.Clear();
        return files;
    }

    // main, tmp, bak: the index of the save in each (-1 absent, 9 damaged), and the value that must load.
    [Theory]
    [InlineData(1, 2, 0, 3)]    // cut between the sync of the temporary file and its move into place
    [InlineData(9, 2, 1, 3)]    // main damaged: the complete newer temporary file, not the older backup
    [InlineData(9, 2, -1, 3)]   // main damaged, no backup
    [InlineData(-1, 2, 1, 3)]
    [InlineData(2, 9, 1, 3)]    // a save cut while it was written: dropped, nothing in it was reported saved
    [InlineData(0, 1, 2, 3)]    // whatever the names, the newest good save wins
    [InlineData(9, 9, 0, 1)]
    [InlineData(9, -1, 9, 0)]
    public void NewestGoodSaveLoadsAndNothingUnloadedIsLost(int main, int tmp, int bak, int expected)
    {
        using var dir = new StoreFolder();
        var saves = ThreeSaves(dir);
        // Cut off in the middle, with a 7 that no good save holds, so loading anything from it
        // would show.
        var damaged = Encoding.UTF8.GetBytes("{\"ints\":{\"coin\":7");
        var laid = new List<byte[]>();
        foreach (var (which, file) in new[] { (main, dir.Profile), (tmp, dir.Profile + ".tmp"), (bak, dir.Backup) })
        {
            if (which < 0) continue;
            var bytes = which == 9 ? damaged : saves[which];
            File.WriteAllBytes(file, bytes);
            laid.Add(bytes);
        }

        using (var s = dir.Open())
        {
            // The value is the highest good index plus one, or 0 when no good file is left. In the
            // row 0, 1, 2 the newest save lies in the backup, and 3 must load.
            Assert.Equal(expected, s.GetInt("coin"));
            // A notice is due when the profile or backup is damaged. A damaged temporary file
            // counts too, unless the profile already holds the newest save, as in the row 2, 9, 1.
            Assert.Equal(main == 9 || bak == 9 || (tmp == 9 && main != 2), s.loadNotice != null);
            // Two saves let the normal replacement of profile and backup run its course, so a
            // damaged file left under its old name would be overwritten and missed below.
            s.SetInt("probe", 1);
            s.SetInt("probe", 2);
        }
        // Damaged files are all still there; good ones only where they were older than what loaded.
        var left = Directory.GetFiles(dir.path).Select(File.ReadAllBytes).ToList();
        // The list holds the same array object for each damaged file, so comparing by reference
        // picks those out. The half-written temporary file beside the newest profile is exempt, as
        // it may be dropped.
        foreach (var bytes in laid)
            if (bytes == damaged && !(tmp == 9 && main == 2))
                Assert.Contains(left, f => f.AsSpan().SequenceEqual(bytes));
        using var again = dir.Open();
        Assert.Equal((expected, 2), (again.GetInt("coin"), again.GetInt("probe")));
    }

    [Fact]
    public void SecondOpenFailsWhileTheFirstHoldsTheLock()
    {
        using var dir = new StoreFolder();
        var first = dir.Open();
        first.SetInt("coin", 4);

        Assert.False(FileStore.TryOpen(dir.path, out var second, out var error), "two stores opened the same profile");
        Assert.Null(second);
        Assert.Contains("in use by another running Brickvolley", error);

        first.Dispose();
        // A disposed store refuses changes, so the 5 never reaches the file and the third store
        // reads 4.
        Assert.Throws<ObjectDisposedException>(() => first.SetInt("coin", 5));
        // Opening works again because disposing the first store released the lock.
        using var third = dir.Open();
        Assert.Equal(4, third.GetInt("coin"));
    }

    /// <summary>
    /// The folder may follow as its own argument or after an equals sign. A null expectation means
    /// the default folder, which also applies when --data comes last with no value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data", "/x/y" }, "/x/y")]
    [InlineData(new[] { "--fullscreen", "--data=/x/z" }, "/x/z")]
    [InlineData(new[] { "--fullscreen" }, null)]
    [InlineData(new[] { "--data" }, null)]
    public void DataArgumentChoosesTheFolder(string[] args, string? expected)
    {
        using var dir = new StoreFolder();
        var folder = FileStore.FolderFromArgs(args);
        Assert.Equal(expected ?? FileStore.DefaultFolder(), folder);
        Assert.EndsWith("Brickvolley", FileStore.DefaultFolder());
    }
}
