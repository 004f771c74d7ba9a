/*
 * Checks when delayed calls and coroutines run, by stepping a HeadlessHost frame by frame or for a
 * span of time. Each test builds its own host before the objects in it, then attaches probes that
 * write entries such as "a:ping" to a list. Invoke and StartCoroutine queue the work, Frame,
 * RunFor or RunUntil lets it come due, and the assertions read the order or absence of entries
 * afterwards. Probes also log other messages, so tests that compare whole sequences filter the
 * list first.
 */
using System.Collections;

namespace Brickvolley.Engine.Tests;

public class DelayedCallTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(1.6f)]
    [InlineData(2.2f)]
    public void DelayWrittenAsSecondsTimesScaleLastsThoseRealSeconds(float scale)
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var p = new GameObject("p").Probe(j, "p");
        Time.timeScale = scale;
        host.Frame();
        // Invoke counts game seconds, so the scale cancels out: at 1.6 the call is asked for 0.8
        // game seconds ahead, which pass in 0.5 real ones.
        p.Invoke("ping", 0.5f * Time.timeScale);
        var start = host.world.clock.realtimeSinceStartup;
        Assert.True(host.RunUntil(() => j.Contains("p:ping"), 2f), "the delayed call never ran");
        Assert.Equal(0.5, host.world.clock.realtimeSinceStartup - start, 2);
    }

    [Fact]
    public void CancelInvokeDropsOnlyThatBehavioursCalls()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        // Both probes sit on one object, which shows that cancelling goes by behaviour and not by
        // GameObject.
        var go = new GameObject("go");
        var a = go.Probe(j, "a");
        var b = go.Probe(j, "b");
        a.Invoke("ping", 0.1f);
        a.Invoke("pong", 0.2f);
        b.Invoke("ping", 0.1f);
        a.CancelInvoke();
        host.RunFor(0.5f);
        Assert.Equal(new[] { "b:ping" }, j.Where(e => e.EndsWith("ping") || e.EndsWith("pong")));
    }

    [Fact]
    public void CallAskedForLaterButDueSoonerRunsAtItsOwnTime()
    {
        // The scheduler skips frames with nothing due; a new call due before every waiting one must still run.
        var host = new HeadlessHost();
        var j = new List<string>();
        var a = new GameObject("a").Probe(j, "a");
        a.Invoke("pong", 1f);
        host.RunFor(0.2f);
        var asked = host.world.clock.time;
        a.Invoke("ping", 0.1f);
        Assert.True(host.RunUntil(() => j.Contains("a:ping"), 0.5f), "the sooner call waited for the later one");
        // Rounding to one decimal lets the call land a little after its due time, as it can only
        // run on a frame.
        Assert.Equal(0.1, host.world.clock.time - asked, 1);
        Assert.DoesNotContain("a:pong", j);
        Assert.True(host.RunUntil(() => j.Contains("a:pong"), 1f), "the later call was lost");
    }

    [Fact]
    public void CancellingOneNamedCallKeepsTheBehavioursOthers()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var a = new GameObject("a").Probe(j, "a");
        a.Invoke("ping", 0.1f);
        a.Invoke("pong", 0.1f);
        // Two calls of the same name are waiting here, at 0.1 and 0.2, and one CancelInvoke by
        // name has to remove both.
        a.Invoke("ping", 0.2f);
        a.CancelInvoke("ping");
        Assert.False(a.IsInvoking("ping"), "a cancelled call still counts as pending");
        Assert.True(a.IsInvoking("pong"), "the other call was cancelled too");
        // Cancelling a name with nothing pending must do no harm, nor block a later Invoke of that
        // name.
        a.CancelInvoke("ping");
        a.Invoke("ping", 0.3f);
        host.RunFor(0.5f);
        // The new ping is due at 0.3, after pong at 0.1. A cancelled ping that survived would show
        // up as an extra entry.
        Assert.Equal(new[] { "a:pong", "a:ping" }, j.Where(e => e.EndsWith("ping") || e.EndsWith("pong")));
        Assert.False(a.IsInvoking("ping") || a.IsInvoking("pong"), "a call that ran still counts as pending");
    }

    [Fact]
    public void CallCancelledByAnEarlierCallOfTheSameFrameDoesNotRun()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var a = new GameObject("a").Probe(j, "a");
        var b = new GameObject("b").Probe(j, "b");
        a.onUpdate = null;
        var canceller = new GameObject("c").AddComponent<Canceller>();
        canceller.victim = b;
        // Both calls are due at 0.1, and the canceller asks first, so its call runs first and must
        // still stop one already due in that frame.
        canceller.Invoke("cancel", 0.1f);
        b.Invoke("ping", 0.1f);
        host.RunFor(0.3f);
        Assert.DoesNotContain("b:ping", j);
    }

    private sealed class Canceller : Behaviour
    {
        /// <summary>
        /// Must be set before "cancel" comes due, because the handler uses it without a null check.
        /// </summary>
        public Behaviour victim = null!;
        protected override void DefineMessages(MessageTable t) => t.On<Canceller>("cancel", c => c.victim.CancelInvoke());
    }

    [Fact]
    public void ZeroSecondCallFromADelayedCallRunsInTheSameFrameAfterIt()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var a = new GameObject("a").Probe(j, "a");
        var b = new GameObject("b").Probe(j, "b");
        a.Invoke("chain", 0.05f);
        b.Invoke("ping", 0.05f);
        // The run stops once a:chain is logged, so b:ping and a:pong can be in the list only if
        // they ran before the host returned. The zero-second pong goes behind b:ping, which was
        // already due.
        host.RunUntil(() => j.Contains("a:chain"), 1f);
        Assert.Equal(new[] { "a:chain", "b:ping", "a:pong" }, j.Where(e => !e.EndsWith("update") && !e.EndsWith("fixed") && !e.EndsWith("start")));
    }

    [Fact]
    public void FailingCallIsLoggedAndTheOthersStillRun()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var a = new GameObject("a").Probe(j, "a");
        a.Invoke("boom", 0f);
        a.Invoke("ping", 0f);
        host.Frame();
        // Asked for after the failure, this shows that the behaviour can still schedule calls in
        // later frames.
        a.Invoke("pong", 0f);
        host.Frame();
        Assert.Contains("a:ping", j);
        Assert.Contains("a:pong", j);
        Assert.Contains(host.logs, l => l.level == LogLevel.Error && l.line.Contains("boom"));
    }

    [Fact]
    public void CallsOfADestroyedObjectNeverRun()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var a = new GameObject("a").Probe(j, "a");
        a.Invoke("ping", 0.1f);
        GameObject.Destroy(a.gameObject);
        host.RunFor(0.3f);
        Assert.DoesNotContain("a:ping", j);
        // The entry itself has to leave the scheduler, not just be skipped when its time comes.
        Assert.Equal(0, host.world.scheduler.Count);
    }

    [Fact]
    public void RoutineWaitsGameTime()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var a = new GameObject("a").Probe(j, "a");
        Time.timeScale = 2f;
        // Stays null if the routine never resumes, which keeps that failure apart from a wrong
        // time.
        double? at = null;
        a.StartCoroutine(Wait());
        host.RunFor(1f);
        // 0.6 s of game time at scale 2 is 0.3 s of real time.
        Assert.NotNull(at);
        Assert.Equal(0.3, at!.Value, 1);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.6f);
            at = host.world.clock.realtimeSinceStartup;
        }
    }

    [Fact]
    public void RoutineRunsToItsFirstWaitAtOnceAndEndsWithItsObject()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a").Probe(new List<string>(), "a");
        var steps = 0;
        a.StartCoroutine(Count());
        // No frame has run yet, so this step comes from StartCoroutine itself.
        Assert.Equal(1, steps);
        host.Frame();
        Assert.Equal(2, steps);
        GameObject.Destroy(a.gameObject);
        host.Frames(3);
        Assert.Equal(2, steps);

        IEnumerator Count()
        {
            // The loop has no end of its own, so the count can stop at 2 only because the object
            // was destroyed.
            while (true) { steps++; yield return null; }
        }
    }

    [Fact]
    public void RoutineYieldingAnotherRoutineWaitsForItsEnd()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a").Probe(new List<string>(), "a");
        var j = new List<string>();
        a.StartCoroutine(Outer());
        host.RunFor(1f);
        Assert.Equal(new[] { "inner start", "inner end", "outer end" }, j);

        IEnumerator Outer()
        {
            // Yielding the handle parks Outer until Inner ends. Were it resumed on the next frame,
            // "outer end" would come before "inner end", which waits 0.2 seconds.
            yield return a.StartCoroutine(Inner());
            j.Add("outer end");
        }

        IEnumerator Inner()
        {
            j.Add("inner start");
            yield return new WaitForSeconds(0.2f);
            j.Add("inner end");
        }
    }

    [Fact]
    public void StopCoroutineEndsOnlyThatRoutine()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a").Probe(new List<string>(), "a");
        int x = 0, y = 0;
        var rx = a.StartCoroutine(Loop(() => x++));
        a.StartCoroutine(Loop(() => y++));
        a.StopCoroutine(rx);
        host.Frames(3);
        // The one tick came from StartCoroutine, before the stop. The other loop has that tick
        // plus one for each of three frames, making 4.
        Assert.Equal(1, x);
        Assert.Equal(4, y);

        static IEnumerator Loop(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
    }
}
