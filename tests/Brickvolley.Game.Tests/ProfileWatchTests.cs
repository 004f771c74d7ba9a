/*
 * Checks the two messages that tell a player about profile trouble: a notice after a damaged file
 * was set aside, and a warning that stays up while saving fails. The first test uses a real
 * folder, because the outcome includes a renamed copy on disk; the second makes the in-memory
 * store fail on demand and lets time run past the retry interval. Texts gathers what is visible
 * under a panel, so the wording can be checked without knowing its layout.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>The player is told when progress is at risk.</summary>
public class ProfileWatchTests
{
    /// <summary>
    /// Hidden labels are left out, so a text counts only if the player could see it.
    /// </summary>
    private static string Texts(GameObject root)
    {
        var labels = new List<Label>();
        Collect(root, labels);
        return string.Join("\n", labels.Where(l => l.gameObject.activeInHierarchy).Select(l => l.text));
    }

    private static void Collect(GameObject go, List<Label> into)
    {
        if (go.GetComponent<Label>() is { } l) into.Add(l);
        foreach (var child in go.transform.children) Collect(child.gameObject, into);
    }

    [Fact]
    public void DamagedProfileShowsWhereTheFileWasKeptAndGivesNoSecondGift()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bv-watch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The JSON breaks off before its closing braces, so neither the 500 coins nor the flag
            // can be read.
            File.WriteAllText(Path.Combine(dir, FileStore.FileName), "{\"ints\":{\"coin\":500,\"firstUndo\":1");
            // Opening succeeds despite the damage; the trouble is reported through the notice, not
            // as a failure.
            Assert.True(FileStore.TryOpen(dir, out var store, out var error), error);
            using (store)
            {
                var host = GameBoot.Headless(store: store);
                LoadVars.Instance!.Init();
                host.Frame();

                var notice = GameObject.Find("profileNotice")!;
                Assert.True(notice.activeInHierarchy, "no notice for a damaged profile");
                // A line break inside a message would split the phrases searched for below.
                var text = Texts(notice).Replace("\n", " ");
                Assert.Contains("profile.json could not be read", text);
                Assert.Contains("damaged-1", text);
                Assert.Contains("new profile", text);
                Assert.True(File.Exists(Path.Combine(dir, FileStore.FileName + ".damaged-1")));

                Assert.Equal((0, 0, 0), (Vars.undo, Vars.addBall, Vars.hpDown));
                // The flag is set although nothing was given, so the next start gives no gift
                // either.
                Assert.Equal(1, store.GetInt("firstUndo"));

                host.Click(notice.transform.Find("okBtn")!.gameObject);
                Assert.False(notice.activeInHierarchy, "the notice did not close");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void WarningStaysWhileSavingFailsAndGoesOnceARetrySucceeds()
    {
        var host = GameBoot.Headless();
        var store = host.memoryStore!;
        store.SetInt("firstUndo", 1);
        LoadVars.Instance!.Init();
        var warning = GameObject.Find("ProfileWatch")!.GetComponent<ProfileWatch>()!.warning;
        host.Frame();
        Assert.False(warning.activeInHierarchy);

        store.failSaves = "No space left on device";
        Vars.coin += 30;
        host.LoadScreen("TITLE");
        // Two full intervals, so the warning has to outlast a failed retry as well as the screen
        // change.
        host.RunFor(ProfileWatch.RetrySeconds * 2);
        Assert.True(warning.activeInHierarchy, "no warning while progress cannot be saved");
        Assert.Contains("No space left on device", Texts(warning));

        var saves = store.Saves;
        store.failSaves = null;
        // Half a second over one interval leaves room for one retry, which must write the pending
        // coins in exactly one save.
        host.RunFor(ProfileWatch.RetrySeconds + 0.5f);
        Assert.False(warning.activeInHierarchy, "the warning stayed after saving came back");
        Assert.Equal(saves + 1, store.Saves);
        Assert.False(store.unsaved);
    }
}
