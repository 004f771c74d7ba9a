/*
 * Covers what stays on screen around a turn, the shop button of the play screens and the short
 * form of large numbers. The turn tests press, release and run a StageFixture, then inspect the
 * aim ring and the two mascots. The others load a screen by name or call a static helper directly.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>What the field shows between presses and turns: nothing of an aim or a count left behind.</summary>
public class PlayLeftoverTests
{
    /// <summary>
    /// A brick of 50 hit points in the corner survives these few balls, so the stage does not end
    /// between turns.
    /// </summary>
    private static readonly int[][] OneBrick = StageFixture.Grid(1, (0, 0, 1050));

    /// <summary>
    /// Visibility is the sprite's enabled flag, so the ring object itself may stay active.
    /// </summary>
    private static bool RingShown(StageFixture s) => s.gm.point.GetComponent<Sprite>()!.enabled;

    [Fact]
    public void TheAimRingShowsOnlyWhileTheFingerAims()
    {
        var s = new StageFixture(OneBrick, startBall: 5);
        var p = s.Pixel(100, 0);
        s.host.PointerDown(p.X, p.Y);
        s.host.Frame();
        Assert.True(RingShown(s), "no ring under the aiming finger");
        s.host.PointerUp(p.X, p.Y);
        s.host.Frame();
        Assert.True(s.gm.isShot);
        Assert.False(RingShown(s), "the ring stayed after the release");
        s.RunTurn();
        Assert.False(RingShown(s), "the ring came back at the turn end");
    }

    [Fact]
    public void TheLandingCountStandsInsideTheFrameBesideTheLandingSpot()
    {
        // Both edges and the middle are tried. At 340 the count must stay within 330 and still
        // keep 50 away, so it has to stand at 290 or less, on the inner side.
        foreach (var x in new[] { -340f, 0f, 340f })
        {
            var place = FieldController.landingCountPlace(x);
            Assert.InRange(place.X, -330f, 330f);
            Assert.True(MathF.Abs(place.X - x) >= 50f, $"the count at {x} sits on the mascot");
            Assert.True(place.Y > FieldController.bottomLine, "the count sits below the launcher line");
        }
    }

    [Fact]
    public void TheTwoMascotsNeverStandOnOneSpotAfterATurn()
    {
        var s = new StageFixture(OneBrick, startBall: 3);
        for (var turn = 0; turn < 3; turn++)
        {
            s.ShootUp();
            s.RunTurn();
            // The half second gives the mascots time to finish moving after the turn; their
            // distance is judged at rest.
            s.host.RunFor(0.5f);
            var a = s.gm.tovik.transform.localPosition.X;
            var b = s.gm.tovik2.transform.localPosition.X;
            Assert.True(MathF.Abs(a - b) >= 70f, $"turn {turn}: mascots at {a} and {b}");
        }
    }
}

public class ModeShopButtonTests
{
    [Theory]
    [InlineData("GAME", "GameManager", true)]
    [InlineData("CLASSIC", "ClassicManager", true)]
    [InlineData("ONESHOT", "OneShotManager", false)]
    public void TheTopBarShopButtonOpensTheShopOverAFrozenField(string screen, string controller, bool has)
    {
        var host = GameBoot.Headless();
        host.LoadScreen(screen);
        host.Frame();
        host.RunFor(1f);
        var btn = GameObject.Find("shopBtn");
        Assert.Equal(has, btn != null);
        if (!has) return;
        var gm = GameObject.Find(controller)!.GetComponent<FieldController>()!;
        host.Click(btn!);
        host.Frame();
        Assert.True(gm.isShop, "the shop did not open");
        Assert.True(gm.shopPanel!.activeSelf);
        // Opening the shop sets the shared pause flag that holds the balls, and closeShop must
        // clear it or the field would stay frozen.
        Assert.True(Vars.pause, "the balls are not frozen");
        gm.closeShop();
        Assert.False(Vars.pause);
    }
}

public class NumberLabelTests
{
    /// <summary>
    /// Shortening starts at 10000 and cuts digits off instead of rounding: 12399 gives 12.3K, and
    /// 999999 gives 999K, not 1000K. A zero decimal is left out, as in 10K, and the small negative
    /// number is printed as it is.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10K")]
    [InlineData(12399, "12.3K")]
    [InlineData(999999, "999K")]
    [InlineData(1250000, "1.2M")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-5, "-5")]
    public void CountsStayShortAndNeverRoundUp(int n, string text) => Assert.Equal(text, NumberLabel.Short(n));
}
