/*
 * Checks the arithmetic of nested transforms and of the seeded random source. The transform tests
 * build small parent chains, set a position in one space and read it back in another, with
 * AssertNear absorbing float error. The random tests draw from RandomSource directly and check its
 * bounds, repeatability and handling of empty ranges.
 */
using System.Numerics;

namespace Brickvolley.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(1f, 1f, 0f, 10f, 20f)]
    [InlineData(2f, 0.5f, 0f, -30f, 7f)]
    [InlineData(1f, 1f, 90f, 10f, 0f)]
    [InlineData(0.5f, 3f, -37f, 123f, -45f)]
    [InlineData(1.5f, 1.5f, 180f, -64f, 310f)]
    public void PositionAndInverseTransformPointRoundTripUnderScaleAndRotation(float sx, float sy, float rot, float x, float y)
    {
        // The host is discarded because no frame has to run; positions are read straight after
        // they are set.
        _ = new HeadlessHost();
        var root = new GameObject("root");
        root.transform.localPosition = new Vector3(100, -50, 0);
        root.transform.localScale = new Vector3(sx, sy, 1);
        root.transform.localRotation = rot;
        var mid = new GameObject("mid", root.transform);
        mid.transform.localPosition = new Vector3(-20, 35, 0);
        mid.transform.localRotation = 30f;
        mid.transform.localScale = new Vector3(0.8f, 1.25f, 1);
        var leaf = new GameObject("leaf", mid.transform);

        var target = new Vector3(x, y, 0);
        // Setting a world position must work back through both parents, each with its own offset,
        // turn and scale, to find the leaf's local position.
        leaf.transform.position = target;
        AssertNear(target, leaf.transform.position, "position set then read back");
        // The leaf is a direct child of mid, so its local position is the target as seen from mid.
        AssertNear(leaf.transform.localPosition, mid.transform.InverseTransformPoint(target), "InverseTransformPoint of the parent gives the local position");
        AssertNear(target, mid.transform.TransformPoint(mid.transform.InverseTransformPoint(target)), "TransformPoint undoes InverseTransformPoint");
    }

    [Fact]
    public void RotationTurnsCounterClockwise()
    {
        _ = new HeadlessHost();
        var root = new GameObject("root");
        root.transform.localRotation = 90f;
        var child = new GameObject("child", root.transform);
        child.transform.localPosition = new Vector3(10, 0, 0);
        AssertNear(new Vector3(0, 10, 0), child.transform.position, "a quarter turn maps +x onto +y");
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001 units, since sines, cosines and divisions do
    /// not give exact floats.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
}

public class RandomSourceTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(30, 150)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void RangeStaysInsideTheHalfOpenInterval(int a, int b)
    {
        var r = new RandomSource(42);
        // Proves that the lower end is included, as the bounds check alone would pass without it.
        var seenLow = false;
        for (var i = 0; i < 20000; i++)
        {
            var v = r.Range(a, b);
            Assert.True(v >= a && v < b, $"Range({a}, {b}) gave {v}");
            seenLow |= v == a;
        }
        // Only narrow ranges are sure enough to hit one value: 30 to 150 has 120 values, each
        // expected about 167 times in 20000 draws. The cast to long matters, because int.MaxValue
        // - int.MinValue wraps to -1 as int and would count as narrow.
        if ((long)b - a <= 200) Assert.True(seenLow, $"Range({a}, {b}) never gave its lower end");
    }

    [Fact]
    public void SameSeedGivesTheSameSequenceAndAnEmptyRangeGivesItsStart()
    {
        var x = new RandomSource(7);
        var y = new RandomSource(7);
        var z = new RandomSource(8);
        // ToArray draws the numbers once; a lazy query would draw new ones at each enumeration.
        var xs = Enumerable.Range(0, 50).Select(_ => x.Range(0, 1000)).ToArray();
        Assert.Equal(xs, Enumerable.Range(0, 50).Select(_ => y.Range(0, 1000)).ToArray());
        Assert.NotEqual(xs, Enumerable.Range(0, 50).Select(_ => z.Range(0, 1000)).ToArray());
        Assert.Equal(5, x.Range(5, 5));
        // A reversed range counts as empty and gives its first argument.
        Assert.Equal(5, x.Range(5, 2));
    }
}
