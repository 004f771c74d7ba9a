/*
 * These tests pin down the order in which one engine frame does its work, how real time turns into
 * fixed steps, and when behaviours start and stop. A test makes a HeadlessHost first, then builds
 * objects and drives the host with Frame, Frames, Step or RunFor. Probes append entries such as
 * "ball:fixed" to a shared list, and the asserts compare positions in that list. Setup frames let
 * the start entries through, and the list is cleared before the frame under test. Hooks such as
 * onFixed and onUpdate change the world in the middle of a frame.
 */
using System.Collections;
using System.Numerics;

namespace Brickvolley.Engine.Tests;

public class FrameOrderTests
{
    private sealed class Stepper : Behaviour
    {
        public List<string> journal = null!;
        public override void FixedUpdate() => journal.Add("fixed");
        public override void Update() => journal.Add("update");
    }

    [Fact]
    public void FrameRunsInputStepsContactsUpdateCallsRoutinesTweensThenScreenLoad()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        host.world.screens["next"] = () => j.Add("screen");
        var field = new GameObject("field");
        var area = Kit.Box(field.transform, "area", Vector2.Zero, new Vector2(40, 40));
        area.Probe(j, "area");
        // The ball waits 200 units from the area's centre, so the setup frame gives no contact and
        // the only one comes from the move in onFixed.
        var ball = Kit.Ball(field.transform, "ball", new Vector2(200, 0));
        var mover = ball.Probe(j, "ball");
        var button = new GameObject("button");
        button.AddComponent<TouchArea>().onClick = () => j.Add("click");
        host.Frame(); // starts
        var anim = new GameObject("anim");
        AnimClips.Register(new AnimClip("order-test", 1f, false, (_, _) => j.Add("anim")));
        anim.AddComponent<Animator>();

        // Set up between frames: a routine waiting one frame, a slide and a clip that end in the next frame.
        mover.StartCoroutine(Routine(j));
        // A duration of 0.001 s is shorter than the 0.008 s frame below, so the tween completes
        // and calls back within that frame.
        Tween.MoveLocal(anim, Vector3.One, 0.001f, () => j.Add("tween"));
        anim.GetComponent<Animator>()!.Play("order-test");
        j.Clear();
        // The frame under test: a click, one step moving the ball into the area, then Update asks for a
        // delayed call and a screen.
        mover.onFixed = p => p.transform.localPosition = Vector3.Zero;
        // Both calls only queue work. The zero-delay "ping" still runs in this frame, after
        // Update, and the screen's delegate runs last of all.
        mover.onUpdate = p => { p.Invoke("ping", 0f); host.world.LoadScreen("next"); };
        host.PointerDown(270, 480);
        host.PointerUp(270, 480);
        // 0.008 s is exactly one fixed step (125 per second), so there is one round of FixedUpdate
        // and contacts to place in the order.
        host.Frame(0.008f);

        var firstFixed = j.IndexOf("ball:fixed");
        Assert.True(j.IndexOf("area:contact ball") > firstFixed && j.IndexOf("ball:contact area") > j.IndexOf("area:contact ball"),
            "contacts come after the step's FixedUpdates: " + string.Join(", ", j));
        // IndexOf gives -1 for a missing entry, which would pass a plain "less than" check, so
        // presence is tested as well. The "greater than" checks fail by themselves when their
        // later entry is missing.
        Assert.True(j.IndexOf("click") >= 0 && j.IndexOf("click") < firstFixed, "the pointer is handled before the fixed steps: " + string.Join(", ", j));
        Assert.True(j.IndexOf("ball:update") > j.IndexOf("ball:contact area"), "Update comes after the fixed steps: " + string.Join(", ", j));
        Assert.True(j.IndexOf("ball:ping") > j.IndexOf("ball:update"), "delayed calls come after Update: " + string.Join(", ", j));
        Assert.True(j.IndexOf("routine") > j.IndexOf("ball:ping"), "routines come after delayed calls: " + string.Join(", ", j));
        Assert.True(j.IndexOf("tween") > j.IndexOf("routine"), "tweens come after routines: " + string.Join(", ", j));
        // LastIndexOf looks at the clip's final sample, so an earlier sample in the list does not
        // matter.
        Assert.True(j.LastIndexOf("anim") > j.IndexOf("tween"), "animations come after tweens: " + string.Join(", ", j));
        Assert.Equal("screen", j[^1]);
    }

    /// <summary>
    /// Nothing is logged before the yield, so the entry marks the moment the routine is resumed,
    /// not the StartCoroutine call.
    /// </summary>
    private static IEnumerator Routine(List<string> j)
    {
        yield return null;
        j.Add("routine");
    }

    [Fact]
    public void FixedUpdateRunsInCreationOrderThenDetectionThenContactsOneAtATime()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var field = new GameObject("field");
        Kit.Box(field.transform, "wall", new Vector2(100, 0), new Vector2(20, 400)).Probe(j, "wall");
        var a = Kit.Ball(field.transform, "a", new Vector2(0, 0)).Probe(j, "a");
        var b = Kit.Ball(field.transform, "b", new Vector2(0, 50)).Probe(j, "b");
        // This step gets the start entries out of the way while both balls are still at x 0, clear
        // of the wall at x 100.
        host.Step();
        j.Clear();
        // Both balls reach the wall in the same step; each contact reports where both balls already are.
        a.onFixed = p => p.transform.localPosition = new Vector3(95, 0, 0);
        b.onFixed = p => p.transform.localPosition = new Vector3(95, 50, 0);
        var seen = new List<string>();
        // Reading 95 for b proves that b's FixedUpdate had already run when a's contact was
        // reported, although b was created after a.
        a.onContact = (p, _) => seen.Add($"a sees b at {b.transform.localPosition.X}");
        host.Step();

        // Fixed updates follow creation order. Each contact pair is then reported to both sides
        // before the next pair begins. Update entries are filtered out because they are not the
        // subject here.
        Assert.Equal(new[] { "wall:fixed", "a:fixed", "b:fixed", "wall:contact a", "a:contact wall", "wall:contact b", "b:contact wall" },
            j.Where(e => !e.EndsWith(":update")).ToArray());
        Assert.Equal(new[] { "a sees b at 95" }, seen);
    }

    /// <summary>
    /// The expected counts are 125 steps per game second times the scale: 1.6 gives 200 and 2.2
    /// gives 275.
    /// </summary>
    [Theory]
    [InlineData(1f, 125)]
    [InlineData(1.6f, 200)]
    [InlineData(2.2f, 275)]
    public void FixedStepsPerRealSecondFollowTheTimeScale(float scale, int stepsPerSecond)
    {
        var host = new HeadlessHost();
        Time.timeScale = scale;
        host.Frames(60);
        Assert.Equal(stepsPerSecond, host.world.clock.fixedStepCount);
        // Sixty frames make one real second, so 300 frames make five. A 1/60 s frame is about 2.08
        // steps at scale 1, so the exact multiple holds only if the leftover time is carried from
        // frame to frame.
        host.Frames(240);
        Assert.Equal(5 * stepsPerSecond, host.world.clock.fixedStepCount);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void RealFrameTimeIsClampedToATenthOfASecond(float realSeconds)
    {
        var host = new HeadlessHost();
        host.Frame(realSeconds);
        // Infinity is cut to 0.1 s like any long frame, while NaN counts as no time at all.
        var expected = float.IsNaN(realSeconds) ? 0 : 0.1;
        Assert.Equal(expected, host.world.clock.realtimeSinceStartup, 6);
        // 0.1 s divided by 0.008 s is 12.5, so 12 whole steps run.
        Assert.Equal(float.IsNaN(realSeconds) ? 0 : 12, host.world.clock.fixedStepCount);
    }

    [Fact]
    public void InsideAStepTheClockReadsTheStepTimeAndLength()
    {
        var host = new HeadlessHost();
        var times = new List<(double time, float dt)>();
        var go = new GameObject("p");
        var p = go.Probe(new List<string>(), "p");
        host.Frame(0.008f);
        // The hook is set after the first frame, so the step ending at 0.008 is not recorded.
        p.onFixed = _ => times.Add((host.world.clock.time, Time.deltaTime));
        // 0.024 s holds three steps, which read 0.016, 0.024 and 0.032 on the clock.
        host.Frame(0.024f);
        Assert.Equal(3, times.Count);
        Assert.Equal(0.016, times[0].time, 6);
        Assert.Equal(0.024, times[1].time, 6);
        Assert.Equal(0.032, times[2].time, 6);
        Assert.All(times, t => Assert.Equal(0.008f, t.dt, 6));
        // Once the frame is over, deltaTime is the frame's length again, not the step's.
        Assert.Equal(0.024f, Time.deltaTime, 6);
    }

    [Fact]
    public void StartRunsBeforeTheFirstUpdateAndWaitsWhileTheObjectIsInactive()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        child.Probe(j, "c");
        host.Frames(3);
        Assert.Empty(j);
        parent.SetActive(true);
        host.Frame(0.008f);
        // One 0.008 s frame after activation is enough for all three, and start comes before the
        // fixed step as well as before Update.
        Assert.Equal(new[] { "c:start", "c:fixed", "c:update" }, j);
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsBeforeItsFirstUpdate()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var spawner = new GameObject("s").Probe(j, "s");
        host.Frame(0.008f);
        // The hook removes itself first, so just one "late" object is made.
        spawner.onUpdate = p => { p.onUpdate = null; new GameObject("late").Probe(j, "late"); };
        j.Clear();
        host.Frame(0.008f);
        Assert.DoesNotContain("late:update", j);
        host.Frame(0.008f);
        Assert.True(j.IndexOf("late:start") < j.IndexOf("late:update"), string.Join(", ", j));
    }

    [Fact]
    public void DestroyingAnotherObjectDuringUpdateStopsItsUpdateAtOnce()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var first = new GameObject("first").Probe(j, "first");
        var second = new GameObject("second").Probe(j, "second");
        host.Frame(0.008f);
        // "first" was created earlier and so updates earlier, which means "second" is destroyed
        // while its own turn in the same pass is still to come.
        first.onUpdate = _ => GameObject.Destroy(second.gameObject);
        j.Clear();
        host.Frame(0.008f);
        Assert.DoesNotContain("second:update", j);
        Assert.Contains("second:destroy", j);
        j.Clear();
        host.Frame(0.008f);
        Assert.DoesNotContain("second:fixed", j);
    }

    [Fact]
    public void PlayersTickInTheOrderTheyWereMadeAndOneStartedMidPassWaitsIfItCameFirst()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        // The clip of "b" starts the players of "a" (made before it) and "c" (made after it) in its first tick.
        Animator? a = null, c = null;
        AnimClips.Register(new AnimClip("player-order-log", 1f, false, (g, _) => j.Add(g.name)));
        AnimClips.Register(new AnimClip("player-order-start", 1f, false, (g, t) =>
        {
            j.Add(g.name);
            // Play samples a clip at once with t at 0. Testing t > 0 skips that sample and waits
            // for the first real tick, and the isPlaying test keeps later ticks from starting the
            // players again.
            if (t > 0 && !a!.isPlaying) { a.Play("player-order-log"); c!.Play("player-order-log"); }
        }));
        var objects = new[] { "a", "idle", "b", "c", "d" }.Select(n => new GameObject(n)).ToArray();
        var players = objects.Select(o => o.AddComponent<Animator>()).ToArray();
        a = players[0];
        c = players[3];
        host.Frame();
        // "d" is started before "b" on purpose: the ticks must follow creation order, not the
        // order of the Play calls.
        players[4].Play("player-order-log");
        players[2].Play("player-order-start");
        j.Clear();
        host.Frame(0.1f);
        // A clip's start is applied at once; "c" then ticks in the same pass, "a" (already passed) does not.
        Assert.Equal(new[] { "b", "a", "c", "c", "d" }, j);
        j.Clear();
        host.Frame(0.1f);
        Assert.Equal(new[] { "a", "b", "c", "d" }, j);
        // A finished clip leaves its player idle until it is given one again.
        players[1].Play("player-order-log");
        // 1.5 s outlasts the 1 s clips, so every player is idle afterwards.
        host.RunFor(1.5f);
        j.Clear();
        players[0].Play("player-order-log");
        host.Frame(0.1f);
        // The first "a" is the sample made by Play and the second is the frame's tick. The other
        // players stay silent.
        Assert.Equal(new[] { "a", "a" }, j);
    }
}
