namespace Brickvolley.Levels;

/// <summary>
/// Star thresholds. One star is any clear (1 point: every clear breaks at least one brick), so clearing a stage
/// always opens the next one. Two stars ask for the reference bot's score, three for 1.3 times it, both rounded
/// to tens. A stage not yet played by the bot gets an estimate from its counted cells.
/// </summary>
public static class Stars
{
    public const double ThreeStarFactor = 1.3;

    public static void Apply(LevelData d, Calibration.Entry? e)
    {
        var reference = e?.score ?? Estimate(d);
        d.star_1 = 1;
        d.star_2 = Math.Max(10, RoundTen(reference));
        d.star_3 = Math.Max(d.star_2 + 10, RoundTen(reference * ThreeStarFactor));
    }

    public static int RoundTen(double v) => (int)Math.Round(v / 10.0, MidpointRounding.AwayFromZero) * 10;

    /// <summary>About eight bricks broken per volley: 5·k·(k+1) points for each volley of k bricks.</summary>
    public static int Estimate(LevelData d)
    {
        var counted = d.Cells().Count(x => Designer.IsCountedInStage(LevelData.Type(x.value)));
        var volleys = Math.Max(1, counted / 8);
        var perVolley = counted / (double)volleys;
        return (int)(volleys * 5 * perVolley * (perVolley + 1));
    }
}
