/*
 * Checks the star gauge of a stage: how many stars a score earns, where the three markers sit and
 * how the bar fills. Every test takes its gauge from a stage with thresholds 100, 200 and 400, the
 * last of which is the full bar.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class StarObjTests
{
    private static StageFixture Gauge()
        => new(StageFixture.Grid(1, (10, 0, 1009)), stars: (100, 200, 400));

    /// <summary>
    /// Thresholds are inclusive, hence the pairs just below and exactly on each one. Scores past
    /// the last threshold stay at three stars.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(399, 2)]
    [InlineData(400, 3)]
    [InlineData(5000, 3)]
    public void StarsForAScore(int score, int stars) => Assert.Equal(stars, Gauge().gm.starObj!.getStar(score));

    [Fact]
    public void MarkersSitOnTheSpanByThreshold()
    {
        var so = Gauge().gm.starObj!;
        // The span is 234 wide and centred on 0, so a marker sits at (threshold ÷ 400 − 0.5) ×
        // 234: 100 gives −58.5, 200 gives 0 and 400 gives 117.
        Assert.Equal(new[] { -58.5f, 0f, 117f }, new[] { so.starImg_1!, so.starImg_2!, so.starImg_3! }.Select(m => m.transform.localPosition.X));
        Assert.All(new[] { so.starImg_1!, so.starImg_2!, so.starImg_3! }, m => Assert.Equal(StarObj.markerY, m.transform.localPosition.Y));
        Assert.Equal(0f, so.fillGuage!.fillAmount);
    }

    [Fact]
    public void TheGaugeFillsAndLightsTheMarkersReached()
    {
        var so = Gauge().gm.starObj!;
        so.getScore(200);
        // 200 of 400 is half the bar; 900 below is held at 1 and does not overfill it.
        Assert.Equal(0.5f, so.fillGuage!.fillAmount);
        Assert.Equal(new[] { true, true, false }, new[] { so.starImg_1!, so.starImg_2!, so.starImg_3! }.Select(m => m.color == Color.white));
        so.getScore(900);
        Assert.Equal(1f, so.fillGuage.fillAmount);
        Assert.Equal(Color.white, so.starImg_3!.color);
        // set puts the gauge back to its start: empty bar and unlit markers.
        so.set();
        Assert.Equal(0f, so.fillGuage.fillAmount);
        Assert.NotEqual(Color.white, so.starImg_1!.color);
    }
}
