/*
 * Rates a score against the level's three star thresholds and shows it as a filling bar with three
 * markers. The thresholds are read afresh from Levels.Instance, so set needs the level in place:
 * it alone positions the markers. getScore then fills the bar and lights markers, while getStar
 * only returns a count.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The star gauge of the stage screen: the score against the level's three thresholds.</summary>
public class StarObj : Behaviour
{
    public const float span = 234f;
    public const float markerY = 32f;
    public static readonly Color markerOff = Color.FromBytes(110, 110, 120);

    public Sprite? starImg_1;
    public Sprite? starImg_2;
    public Sprite? starImg_3;
    public Sprite? fillGuage;
    public int score;

    private static (int s1, int s2, int s3) thresholds()
    {
        var l = Levels.Instance;
        return l == null ? (0, 0, 0) : (l.star_1, l.star_2, l.star_3);
    }

    /// <summary>Marker x for a threshold on the 234-unit span from −117 to 117.</summary>
    public static float markerX(int threshold, int star3)
        => star3 == 0 ? span / 2 : (float)threshold / star3 * span - span / 2;

    public void set()
    {
        score = 0;
        var (s1, s2, s3) = thresholds();
        if (fillGuage != null) fillGuage.fillAmount = 0;
        foreach (var m in new[] { starImg_1, starImg_2, starImg_3 })
            if (m != null) m.color = markerOff;
        // With a first threshold of 250 and a third of 1000, 250 / 1000 * 234 - 117 gives x =
        // -58.5.
        place(starImg_1, markerX(s1, s3));
        place(starImg_2, markerX(s2, s3));
        place(starImg_3, span / 2);
    }

    private static void place(Sprite? marker, float x)
    {
        if (marker != null) marker.transform.localPosition = new Vector3(x, markerY, 0);
    }

    public void getScore(int s)
    {
        var (s1, s2, s3) = thresholds();
        light(starImg_1, s1, s);
        light(starImg_2, s2, s);
        light(starImg_3, s3, s);
        // The cast keeps the fraction, so 300 of 1200 fills 0.25; a third threshold of 0 shows a
        // full bar instead of dividing by it.
        if (fillGuage != null) fillGuage.fillAmount = s3 <= 0 ? 1f : Math.Min(1f, (float)s / s3);
    }

    private void light(Sprite? marker, int threshold, int s)
    {
        if (marker != null && threshold > score && threshold <= s) marker.color = Color.white;
    }

    public int getStar(int s)
    {
        var (s1, s2, s3) = thresholds();
        // Tested from the highest down; with no level all thresholds are 0, so a score of 0
        // returns 3.
        if (s >= s3) return 3;
        if (s >= s2) return 2;
        if (s >= s1) return 1;
        return 0;
    }
}
