/*
 * Sends pointer events in screen pixels through a headless host and checks clicks, scrolling,
 * tweens and animation clips. Touch tests place areas in root units and turn the same units into
 * pixels with Px, so a press lands where the button was put. Input is followed by frames, because
 * the engine acts on it while frames run. The tween and animator tests use their own hosts and
 * advance time with RunFor.
 */
using System.Numerics;

namespace Brickvolley.Engine.Tests;

public class TouchTests
{
    private readonly HeadlessHost _host = new(screenWidth: 540, screenHeight: 960);
    /// <summary>
    /// Shared by the buttons a test makes; xunit creates a new instance per test, so it starts at
    /// zero.
    /// </summary>
    private int _clicks;

    private TouchArea Button(Transform? parent, Vector2 at)
    {
        var go = new GameObject("button", parent);
        go.transform.localPosition = new Vector3(at, 0);
        var t = go.AddComponent<TouchArea>();
        t.width = 200; t.height = 100;
        t.onClick = () => _clicks++;
        return t;
    }

    // Root (0, 0) is the screen centre; 960 pixels are 1280 units.
    private static Vector2 Px(float x, float y) => new(270 + x * 0.75f, 480 + y * 0.75f);

    [Fact]
    public void PressAndReleaseOverTheAreaClicksOnceAndRestoresTheScale()
    {
        var b = Button(null, Vector2.Zero);
        var p = Px(0, 0);
        _host.PointerDown(p.X, p.Y);
        _host.Frame();
        Assert.True(b.pressed);
        // The press changes the scale as feedback, which must be undone after the release.
        Assert.NotEqual(Vector3.One, b.transform.localScale);
        _host.Frames(2);
        _host.PointerUp(p.X, p.Y);
        _host.Frames(3);
        Assert.Equal(1, _clicks);
        Assert.Equal(Vector3.One, b.transform.localScale);
    }

    [Fact]
    public void ReleaseElsewhereDoesNotClick()
    {
        Button(null, Vector2.Zero);
        var p = Px(0, 0);
        // 400 units from the centre is pixel y 780, well outside a button that reaches 50 units
        // each way.
        var away = Px(0, 400);
        _host.PointerDown(p.X, p.Y);
        _host.Frame();
        _host.PointerUp(away.X, away.Y);
        _host.Frame();
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void AreaUnderAnInactiveParentOrDisabledTakesNoPress()
    {
        var parent = new GameObject("panel");
        Button(parent.transform, Vector2.Zero);
        parent.SetActive(false);
        var p = Px(0, 0);
        _host.Tap(p.X, p.Y);
        Assert.Equal(0, _clicks);
        // The parent is switched on again so that only the disabled component can stop the second
        // tap.
        parent.SetActive(true);
        parent.transform.GetChild(0).gameObject.GetComponent<TouchArea>()!.enabled = false;
        _host.Tap(p.X, p.Y);
        Assert.Equal(0, _clicks);
    }

    /// <summary>
    /// Builds a view 600 high over content 2000 high, which leaves a scroll range of 0 to 1400.
    /// </summary>
    private ScrollView View(out Transform content)
    {
        var go = new GameObject("view");
        var sv = go.AddComponent<ScrollView>();
        sv.viewWidth = 720; sv.viewHeight = 600; sv.contentHeight = 2000;
        content = new GameObject("content", go.transform).transform;
        sv.content = content;
        return sv;
    }

    [Fact]
    public void DraggingTheScrollViewDoesNotClickTheButtonUnderIt()
    {
        var sv = View(out var content);
        Button(content, Vector2.Zero);
        var p = Px(0, 0);
        _host.PointerDown(p.X, p.Y);
        _host.Frame();
        // Moves 10 pixels a frame, 100 in all, so the press turns into a drag step by step.
        for (var i = 1; i <= 10; i++) { _host.PointerMove(p.X, p.Y + i * 10); _host.Frame(); }
        _host.PointerUp(p.X, p.Y + 100);
        _host.Frame();
        Assert.Equal(0, _clicks);
        // 100 pixels are about 133 units at 0.75 pixels per unit, so a limit of 100 leaves room
        // for a drag threshold.
        Assert.True(sv.scroll > 100, $"the view should have scrolled, scroll {sv.scroll}");
    }

    [Fact]
    public void ButtonScrolledOutOfTheViewportCannotBePressed()
    {
        View(out var content);
        // The button covers y -550 to -450, beyond the 300 units that half the view height
        // reaches.
        Button(content, new Vector2(0, -500));
        var p = Px(0, -500);
        _host.Tap(p.X, p.Y);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void ScrollAndTargetStayInsideTheContent()
    {
        var sv = View(out var content);
        sv.scroll = 5000;
        // 2000 of content less 600 of view gives 1400.
        Assert.Equal(1400, sv.scroll);
        sv.scroll = -10;
        Assert.Equal(0, sv.scroll);
        sv.SetTarget(1400);
        // Shrinking the content after the target is set lowers the limit to 1000 - 600 = 400, so
        // the old target of 1400 is out of reach and the view must settle at 400.
        sv.contentHeight = 1000;
        _host.RunFor(3f);
        Assert.Equal(400, sv.scroll);
        Assert.Null(sv.target);
        // The content moves up by the scroll amount.
        Assert.Equal(400, content.localPosition.Y);
    }
}

public class TweenAndAnimatorTests
{
    [Fact]
    public void SlideEndsAtItsTargetAndCallsItsCallbackOnce()
    {
        var host = new HeadlessHost();
        var go = new GameObject("go");
        var done = 0;
        Tween.MoveLocal(go, new Vector3(100, 0, 0), 0.5f, () => done++);
        host.RunFor(0.25f);
        // Half of the 0.5 s has passed, so x should be near 50; the margin allows for frame
        // rounding and some easing.
        Assert.InRange(go.transform.localPosition.X, 40, 60);
        host.RunFor(1f);
        Assert.Equal(new Vector3(100, 0, 0), go.transform.localPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ReplacedOrStoppedSlideNeverCallsBackAndACallbackMayStartTheNext()
    {
        var host = new HeadlessHost();
        var go = new GameObject("go");
        var log = new List<string>();
        Tween.MoveLocal(go, new Vector3(100, 0, 0), 0.5f, () => log.Add("first"));
        // A second slide on the same object replaces the first, whose callback must then stay
        // silent. This callback starts a third, so both finish after about 0.4 s.
        Tween.MoveLocal(go, new Vector3(0, 100, 0), 0.2f, () =>
        {
            log.Add("second");
            Tween.MoveLocal(go, new Vector3(0, 0, 0), 0.2f, () => log.Add("third"));
        });
        host.RunFor(1f);
        Assert.Equal(new[] { "second", "third" }, log);
        Tween.MoveLocal(go, new Vector3(5, 5, 0), 0.2f, () => log.Add("stopped"));
        Tween.Stop(go);
        host.RunFor(0.5f);
        Assert.DoesNotContain("stopped", log);
    }

    [Fact]
    public void AnimatorPlaysAClipToItsEndInGameTime()
    {
        var host = new HeadlessHost();
        // The clip receives its time in seconds, not as a fraction: at its end t is 0.5 and the
        // scale 1.5.
        AnimClips.Register(new AnimClip("anim-test-grow", 0.5f, false, (g, t) => g.transform.localScale = new Vector3(1 + t, 1 + t, 1)));
        var go = new GameObject("go");
        var anim = go.AddComponent<Animator>();
        Time.timeScale = 2f;
        anim.Play("anim-test-grow");
        host.RunFor(0.1f);
        Assert.True(anim.isPlaying);
        // 0.3 s of real time in total is 0.6 s of game time, past the clip's 0.5 s.
        host.RunFor(0.2f);
        Assert.False(anim.isPlaying, "0.5 s of game time is 0.25 s real at scale 2");
        Assert.Equal(1.5f, go.transform.localScale.X, 4);
        // An unknown clip name must leave the animator idle without throwing.
        anim.Play("no such clip");
        Assert.False(anim.isPlaying);
    }
}
