/*
 * Feeds contact codes straight into a BallScript and compares the velocity that comes out, with no
 * brick taking part. bounce and triggerSide leave a pending result that Step turns into the new
 * velocity, while triggerTop and bounceUP change the velocity at once. Contacts made before the
 * same Step are combined, so their order matters. Code 1 stands for a top face, 4 for a left face,
 * 11 to 14 for corners and 21 to 24 for slanted faces.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>How a ball answers the brick's codes, and how reflections of one step combine.</summary>
public class BallBounceTests
{
    private readonly FieldKit kit = new();

    /// <summary>
    /// Angles are in degrees, with 0 to the right and 90 straight up.
    /// </summary>
    private BallScript Flying(float angle) => kit.Ball(new Vector3(0, 0, 0), angle);

    [Fact]
    public void TopFaceDoesNotTurnABallMovingUp()
    {
        var b = Flying(90);
        b.bounce(1);
        b.Step();
        FieldKit.Near(FieldKit.Dir(90), b.velocity, "a ball moving up was turned by a top face");
    }

    [Fact]
    public void TwoBottomCornersInOneStepActAsABottomFace()
    {
        var b = Flying(80);
        var v = b.velocity;
        b.bounce(11);
        b.bounce(14);
        Assert.NotEqual(Vector3.Zero, b.velocity_edge); // the first still ran its corner test
        b.Step();
        FieldKit.Near(new Vector3(v.X, -v.Y, 0), b.velocity, "pending flat-face result did not win");
    }

    [Fact]
    public void TopThenLeftFaceInOneStepTurnsBothComponents()
    {
        var b = Flying(-30);
        var v = b.velocity;
        b.bounce(1);
        // The left face reflects the pending vector, not the velocity: (0.87, -0.5) becomes (0.87,
        // 0.5) and then (-0.87, 0.5). Starting again from the velocity would lose the vertical
        // turn.
        b.bounce(4);
        b.Step();
        FieldKit.Near(new Vector3(-v.X, -v.Y, 0), b.velocity, "second reflection did not refine the pending vector");
    }

    [Fact]
    public void SideWallThenBrickFaceOnlyFlipsTheSide()
    {
        var b = Flying(-30);
        var v = b.velocity;
        b.triggerSide();
        b.bounce(1);
        // Once a side contact is pending, the face must leave no result of its own, or Step would
        // turn the vertical component as well.
        Assert.Equal(Vector3.Zero, b.velocity_normal);
        b.Step();
        FieldKit.Near(new Vector3(-v.X, v.Y, 0), b.velocity, "side flip after a wall contact");
    }

    /// <summary>
    /// Corners 11, 12, 13 and 14 face 225, 135, 45 and 315 degrees, and a reflection gives twice
    /// that plus 180 minus the old angle. For 12 at -30 this is 270 + 180 + 30 = 480, which is 120.
    /// </summary>
    [Theory]
    [InlineData(11, 150, 150, true)]
    [InlineData(11, 45, 225, false)]
    [InlineData(12, -30, 120, false)]
    [InlineData(12, 60, 60, true)]
    [InlineData(13, 100, 100, true)]
    [InlineData(13, -100, 10, false)]
    [InlineData(14, 30, 30, true)]
    [InlineData(14, 150, 300, false)]
    public void CornerReflectsOnlyABallMovingTowardsIt(int code, float angle, float expectedAngle, bool soundOnly)
    {
        var b = Flying(angle);
        b.bounce(code);
        // Read before Step: the collider is switched off only when the corner turns the ball.
        Assert.Equal(soundOnly, b.coll.enabled);
        b.Step();
        FieldKit.Near(FieldKit.Dir(expectedAngle), b.velocity, $"corner {code} at {angle}°");
    }

    /// <summary>
    /// In each row the smaller component is halved and the larger kept, and the result is not
    /// scaled back to full length: code 23 at 60° turns (0.5, 0.87) into (0.25, 0.87).
    /// </summary>
    [Theory]
    [InlineData(21, 170, false, true)]
    [InlineData(21, -60, true, false)]
    [InlineData(22, -170, false, true)]
    [InlineData(23, 60, true, false)]
    [InlineData(24, 20, false, true)]
    public void SlantedFaceHalvesAComponentOfABallMovingAway(int code, float angle, bool halveX, bool halveY)
    {
        var b = Flying(angle);
        var v = b.velocity;
        b.bounce(code);
        Assert.True(b.coll.enabled, "a ball moving away keeps its collider");
        b.Step();
        var expected = new Vector3(halveX ? 0.5f * v.X : v.X, halveY ? 0.5f * v.Y : v.Y, 0);
        FieldKit.Near(expected, b.velocity, $"slanted {code} at {angle}°");
    }

    [Fact]
    public void SlantedFaceMirrorsABallMovingTowardsIt()
    {
        var b = Flying(90);
        b.bounce(21); // straight up onto the lower-left face of triangle 1
        Assert.False(b.coll.enabled);
        b.Step();
        FieldKit.Near(FieldKit.Dir(180), b.velocity, "straight up onto a 45° face goes left");
    }

    /// <summary>
    /// Two neighbouring corners act as the face between them, in either order. For 13 then 14 at
    /// 170° only X flips, which gives 10°, whereas corner 13 alone would send the ball off along
    /// its diagonal.
    /// </summary>
    [Theory]
    [InlineData(13, 14, 170, true, false)]
    [InlineData(14, 13, -170, true, false)]
    [InlineData(11, 14, 80, false, true)]
    [InlineData(14, 11, 100, false, true)]
    [InlineData(11, 12, 10, true, false)]
    [InlineData(12, 11, -10, true, false)]
    [InlineData(12, 13, -80, false, true)]
    [InlineData(13, 12, -100, false, true)]
    public void CornerPairsMergeIntoAFlatFace(int first, int second, float angle, bool flipX, bool flipY)
    {
        var b = Flying(angle);
        var v = b.velocity;
        b.bounce(first);
        b.bounce(second);
        Assert.Equal(first, b.firstNum);
        Assert.Equal(second, b.secondNum);
        b.Step();
        FieldKit.Near(new Vector3(flipX ? -v.X : v.X, flipY ? -v.Y : v.Y, 0), b.velocity, $"pair {first}+{second}");
    }

    [Fact]
    public void CodeZeroFirstLeavesTheNextContactAsTheFirst()
    {
        var b = Flying(80);
        b.bounce(0);
        // A firstNum of 0 means that no contact is recorded yet, so the corner that follows takes
        // the first place and can still merge with the next one.
        Assert.Equal(0, b.firstNum);
        b.bounce(11);
        Assert.Equal(11, b.firstNum);
        b.bounce(14);
        b.Step();
        Assert.True(b.velocity.Y < 0, "the merge after a 0 code did not happen");
        Assert.Equal(0, b.firstNum);
        Assert.Equal(0, b.collCount);
    }

    [Fact]
    public void TopWallFlipsAtOnce()
    {
        var b = Flying(60);
        var v = b.velocity;
        b.triggerTop();
        FieldKit.Near(new Vector3(v.X, -v.Y, 0), b.velocity, "top wall");
        Assert.Equal(Vector3.Zero, b.velocity_normal);
    }

    [Fact]
    public void BounceUpPicksAWholeAngleFrom30To149AndTakesEffectAtOnce()
    {
        // The angle is picked anew on each call, so one ball would prove little about the range;
        // each is destroyed to keep the world from filling up.
        for (var i = 0; i < 200; i++)
        {
            var b = Flying(-90);
            b.bounceUP();
            Assert.InRange(b.upAng, 30, 149);
            Assert.Equal(MathF.Round(b.upAng), b.upAng);
            FieldKit.Near(FieldKit.Dir(b.upAng), b.velocity, "bounce-up direction");
            Assert.True(b.isSet);
            GameObject.Destroy(b.gameObject);
        }
    }
}
