/*
 * Checks the rules that Singleton services share, using LoadVars, ObjectPool and AdMobManager. An
 * instance is made on first use or taken from the scene, survives a screen change and isn't
 * replaced once destroyed.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class CoreSingletonTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own host and the quitting
    /// state of one doesn't reach the next.
    /// </summary>
    private readonly HeadlessHost host = GameBoot.Headless();

    [Fact]
    public void FirstUseCreatesOneNamedLongLivedInstance()
    {
        var a = LoadVars.Instance;
        var b = LoadVars.Instance;
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal("LoadVars", a!.gameObject.name);
        host.LoadScreen("ART");
        Assert.Same(a, LoadVars.Instance);
        Assert.False(a.gameObject.destroyed, "the service did not survive a screen change");
    }

    [Fact]
    public void NoInstanceIsHandedOutAfterDestroy()
    {
        var a = LoadVars.Instance!;
        GameObject.Destroy(a.gameObject);
        Assert.Null(LoadVars.Instance);
        Assert.True(Singleton<LoadVars>.applicationIsQuitting);
    }

    [Fact]
    public void AnInstanceAlreadyInTheSceneIsUsed()
    {
        var placed = new GameObject("placedPool").AddComponent<ObjectPool>();
        Assert.Same(placed, ObjectPool.Instance);
    }

    [Fact]
    public void DestroyingAStraySecondCopyKeepsTheService()
    {
        // Asked for first, so this copy is the service before the stray one exists.
        var live = AdMobManager.Instance!;
        var stray = new GameObject("stray").AddComponent<AdMobManager>();
        GameObject.Destroy(stray.gameObject);
        Assert.Same(live, AdMobManager.Instance);
    }

    [Fact]
    public void TwoThreadsAskingAtOnceGetTheSameInstance()
    {
        // Taken on the test's thread and set as current in each worker, so that both ask within
        // the same world.
        var world = host.world;
        // The barrier releases both threads together, to make their first requests overlap.
        using var start = new Barrier(2);
        var got = new LoadVars?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            World.SetCurrent(world);
            start.SignalAndWait();
            got[i] = LoadVars.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        var all = new List<LoadVars>();
        // Equal references alone would miss a surplus copy left in the world, so the instances
        // there are counted too.
        world.Collect(all);
        Assert.Single(all);
    }
}
