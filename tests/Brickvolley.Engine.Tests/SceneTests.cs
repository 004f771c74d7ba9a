/*
 * These tests cover the scene tree: messages, destruction, lookup by name, activity inherited from
 * parents, and the order of children and roots. GameObjects are created without being handed a
 * world, so each test makes a HeadlessHost first, even where it drops the reference. Tree changes
 * are checked straight after the call, while starts, updates and screen loads need a host.Frame.
 * Where behaviour matters, Probes write to a list that the asserts read.
 */
using System.Numerics;

namespace Brickvolley.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void MessageToAMissingObjectOrHandlerDoesNothing()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var go = new GameObject("a");
        go.Probe(j, "a");
        go.SendMessage("nothing", 3);
        // Find returns null for an unknown name, so the ?. skips the call.
        GameObject.Find("missing")?.SendMessage("ping");
        go.SendMessage("arg", "text");
        host.Frame();
        // The filter drops the entries that the frame itself adds. The single one left shows that
        // "arg" was delivered once and "nothing" left no trace.
        Assert.Equal(new[] { "a:arg 0 text" }, j.Where(e => e.Contains("arg") || e.Contains("nothing")));
    }

    [Fact]
    public void MessageRunsOnEveryBehaviourOfTheObjectThatHasTheHandler()
    {
        _ = new HeadlessHost();
        var j = new List<string>();
        var go = new GameObject("a");
        go.Probe(j, "one");
        go.Probe(j, "two");
        go.SendMessage("ping");
        // No frame has run, so messages are delivered during the call, in the order the behaviours
        // were added.
        Assert.Equal(new[] { "one:ping", "two:ping" }, j);
    }

    [Fact]
    public void LoadingAScreenDestroysWhatDoesNotSurviveAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        host.world.screens["B"] = () => new GameObject("built");
        var keep = new GameObject("keep");
        var kept = new GameObject("kept child", keep.transform);
        // The mark is put on the child only, yet its parent "keep" must survive as well, as
        // checked below.
        GameObject.DontDestroyOnLoad(kept);
        var gone = new GameObject("gone");
        gone.Probe(j, "gone");
        new GameObject("gone child", gone.transform).Probe(j, "child");
        host.world.LoadScreen("B");
        // LoadScreen only records the request, so the old objects can still be found until the
        // frame ends.
        Assert.NotNull(GameObject.Find("gone"));
        host.Frame();
        Assert.Null(GameObject.Find("gone"));
        Assert.Contains("gone:destroy", j);
        Assert.Contains("child:destroy", j);
        Assert.NotNull(GameObject.Find("keep"));
        Assert.NotNull(GameObject.Find("kept child"));
        // The screen's own object must not be swept away with the old ones.
        Assert.NotNull(GameObject.Find("built"));
        Assert.Equal("B", host.world.currentScreen);
    }

    [Fact]
    public void DestroyIsRecursiveAndDelayedDestroyCountsGameTime()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        GameObject.Destroy(parent);
        // Without a delay the whole branch is marked destroyed during the call, before any frame
        // runs.
        Assert.True(child.destroyed, "children go with their parent");
        var later = new GameObject("later");
        Time.timeScale = 2f;
        GameObject.Destroy(later, 1f);
        // 0.45 s real at scale 2 is 0.9 s of game time, just short of the 1 s delay. The next 0.1
        // s brings it to 1.1 s.
        host.RunFor(0.45f);
        Assert.False(later.destroyed, "destroyed too early");
        host.RunFor(0.1f);
        Assert.True(later.destroyed, "1 s of game time at scale 2 is 0.5 s real");
    }

    [Fact]
    public void FindSkipsInactiveObjectsAndTransformFindDoesNot()
    {
        _ = new HeadlessHost();
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.transform);
        new GameObject("leaf", hidden.transform);
        hidden.SetActive(false);
        // "leaf" is switched on itself but hidden by its parent, and that is enough for Find to
        // skip it.
        Assert.Null(GameObject.Find("leaf"));
        // Transform.Find walks a slash-separated path down from root and ignores activity.
        Assert.NotNull(root.transform.Find("hidden/leaf"));
        hidden.SetActive(true);
        Assert.NotNull(GameObject.Find("leaf"));
    }

    [Fact]
    public void ReparentingChangesActiveInHierarchy()
    {
        _ = new HeadlessHost();
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("go");
        Assert.True(go.activeInHierarchy);
        go.transform.SetParent(off.transform);
        Assert.False(go.activeInHierarchy, "an object under an inactive parent is inactive");
        go.transform.SetParent(null);
        // The object's own switch was never touched, so leaving the inactive parent is enough to
        // make it active again.
        Assert.True(go.activeInHierarchy);
    }

    [Fact]
    public void ActiveInHierarchyFollowsMovesBetweenBranchesDownToGrandchildren()
    {
        _ = new HeadlessHost();
        var outer = new GameObject("outer");
        var inner = new GameObject("inner", outer.transform);
        var lit = new GameObject("lit");
        var go = new GameObject("go", lit.transform);
        var leaf = new GameObject("leaf", go.transform);
        Assert.True(leaf.activeInHierarchy);
        outer.SetActive(false);
        // (new parent, leaf active afterwards): an inactive grandparent counts; active to active keeps it on.
        foreach (var (to, active) in new (GameObject? to, bool active)[] { (inner, false), (outer, false), (lit, true), (null, true), (inner, false) })
        {
            // A null target makes "go" a root object. The last entry leaves it under "inner",
            // which the check after the loop relies on.
            go.transform.SetParent(to?.transform);
            Assert.Equal(active, leaf.activeInHierarchy);
            Assert.Equal(active, go.activeInHierarchy);
        }
        // Neither "inner" nor "go" was switched off itself, so turning on "outer" must reach
        // "leaf" three levels down.
        outer.SetActive(true);
        Assert.True(leaf.activeInHierarchy);
    }

    [Fact]
    public void UpdatesAndStartFollowMovesBetweenBranches()
    {
        // The step loops keep "may it run" between frames; every move that changes activity must reach it.
        var host = new HeadlessHost();
        var j = new List<string>();
        var off = new GameObject("off");
        off.SetActive(false);
        var a = new GameObject("a");
        var b = new GameObject("b");
        var go = new GameObject("go", a.transform);
        go.Probe(j, "p");
        // "late" is born under an inactive parent, so its start stays pending through all the
        // frames of the loop.
        var late = new GameObject("late", off.transform);
        late.Probe(j, "q");
        host.Frame();
        // (new parent, updates that frame): active to active keeps it running.
        foreach (var (to, runs) in new (GameObject to, bool runs)[] { (b, true), (off, false), (off, false), (a, true), (b, true) })
        {
            go.transform.SetParent(to.transform);
            // Clearing before each frame means that a "p:update" found afterwards belongs to this
            // frame.
            j.Clear();
            host.Frame();
            Assert.Equal(runs, j.Contains("p:update"));
        }
        Assert.DoesNotContain("q:start", j);
        // Moving under an active parent is enough: start and the first update both come in the
        // very next frame.
        late.transform.SetParent(a.transform);
        j.Clear();
        host.Frame();
        Assert.Contains("q:start", j);
        Assert.Contains("q:update", j);
    }

    /// <summary>
    /// The rows move the first, a middle and the last of five children.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void MovingAChildAwayKeepsTheOthersInOrderAndAddsItLast(int moved)
    {
        var host = new HeadlessHost();
        var a = new GameObject("a");
        var kids = Enumerable.Range(0, 5).Select(i => new GameObject("k" + i, a.transform)).ToArray();
        var rootsBefore = host.world.roots.Select(r => r.name).ToList();
        kids[moved].transform.SetParent(null);
        Assert.Equal(kids.Where((_, i) => i != moved).Select(k => k.name), a.transform.children.Select(c => c.gameObject.name));
        Assert.Equal(rootsBefore.Append("k" + moved), host.world.roots.Select(r => r.name));
        kids[moved].transform.SetParent(a.transform);
        // A returning child goes to the end (index 4), not back to its old place.
        Assert.Equal("k" + moved, a.transform.GetChild(4).gameObject.name);
        Assert.Equal(rootsBefore, host.world.roots.Select(r => r.name));
        // Child 1 is never the one moved, so it is still under "a". Destroy takes it out of the
        // child list at once, leaving 4.
        GameObject.Destroy(kids[1]);
        Assert.DoesNotContain(a.transform.children, c => c.gameObject.name == "k1");
        Assert.Equal(4, a.transform.childCount);
    }
}
