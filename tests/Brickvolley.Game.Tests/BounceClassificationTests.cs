/*
 * Checks how a brick turns the ball's position relative to its own into a bounce code. Contact
 * writes both positions into the static TRIGGER_VARS, from where getBounce and getBounceTriangle
 * read them, so it must run before either call. Codes 1 to 4 are the faces above, right, below and
 * left; 11 to 14 are the corners clockwise from the lower left; 21 to 24 are the slanted faces of
 * triangle types 1 to 4; 0 is no bounce.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class BounceClassificationTests
{
    private static BRICK Classifier()
    {
        var kit = new FieldKit();
        return kit.Brick(FieldTemplates.brick_rect, 5, 5, 10, 1);
    }

    private static void Contact(float brickx, float bricky, float ballx, float bally)
    {
        TRIGGER_VARS.brickx = brickx; TRIGGER_VARS.bricky = bricky;
        TRIGGER_VARS.ballx = ballx; TRIGGER_VARS.bally = bally;
    }

    /// <summary>
    /// A band excludes its edge: at an offset of exactly 30 across, the ball is outside the upper
    /// and lower band and gets 2. Beyond x = 350 the bands are 35 wide, so from 325 to 359 is 34,
    /// still inside, giving 1, while 360 is 35 and gives 0.
    /// </summary>
    [Theory]
    // Face bands.
    [InlineData(0, 0, 0, 40, 30, 1)]
    [InlineData(0, 0, 0, -40, 30, 3)]
    [InlineData(0, 0, 40, 0, 30, 2)]
    [InlineData(0, 0, -40, 0, 30, 4)]
    [InlineData(0, 0, 30, 0, 30, 2)]
    [InlineData(0, 0, -30, 0, 30, 4)]
    [InlineData(0, 0, 0, 30, 30, 1)]
    // Inside both bands the vertical one wins; exactly level gets 3.
    [InlineData(0, 0, 10, 10, 30, 1)]
    [InlineData(0, 0, 29, -29, 30, 3)]
    [InlineData(0, 0, 0, 0, 30, 3)]
    // Corners.
    [InlineData(0, 0, -40, -40, 30, 11)]
    [InlineData(0, 0, -40, 40, 30, 12)]
    [InlineData(0, 0, 40, 40, 30, 13)]
    [InlineData(0, 0, 40, -40, 30, 14)]
    // With no bands, an equal x counts as right and an equal y as above.
    [InlineData(0, 0, 0, 40, 0, 13)]
    [InlineData(0, 0, 0, -40, 0, 14)]
    [InlineData(0, 0, -40, 0, 0, 12)]
    // At x = 350 a corner is still allowed; beyond it only the bands widened to 35.
    [InlineData(300, 0, 350, 40, 30, 13)]
    [InlineData(300, 0, 351, 40, 30, 0)]
    [InlineData(325, 310, 359, 344, 30, 1)]
    [InlineData(325, 310, 357, 276, 30, 3)]
    [InlineData(325, 310, 360, 350, 30, 0)]
    [InlineData(-325, 310, -356, 278, 30, 3)]
    [InlineData(-325, 310, -360, 275, 30, 0)]
    [InlineData(-325, 310, -390, 280, 30, 4)]
    public void SquareContactsClassify(float bx, float by, float ux, float uy, float gap, int expected)
    {
        var brick = Classifier();
        TRIGGER_VARS.gap = gap;
        Contact(bx, by, ux, uy);
        Assert.Equal(expected, brick.getBounce());
        // The code is returned and also kept in bounceNum, and both must agree.
        Assert.Equal(expected, brick.bounceNum);
    }

    /// <summary>
    /// The slanted code is 20 plus the type. Types 1 to 4 keep two flat faces each: above and
    /// right, right and below, below and left, left and above. An offset of exactly 30 still
    /// belongs to the slant, 31 to the flat face.
    /// </summary>
    [Theory]
    // Triangle 1 (right angle top-right): slanted face from below and from the left; flat faces beyond 30.
    [InlineData(1, 0, -40, 21)]
    [InlineData(1, -40, 0, 21)]
    [InlineData(1, 0, 31, 1)]
    [InlineData(1, 0, 30, 21)]
    [InlineData(1, 31, 0, 2)]
    [InlineData(1, 30, 0, 21)]
    [InlineData(1, 40, 40, 13)]
    [InlineData(1, -40, -40, 11)]
    [InlineData(2, 0, -31, 3)]
    [InlineData(2, 0, 40, 22)]
    [InlineData(2, 31, 0, 2)]
    [InlineData(2, -40, 0, 22)]
    [InlineData(3, 0, -31, 3)]
    [InlineData(3, -31, 0, 4)]
    [InlineData(3, 0, 40, 23)]
    [InlineData(3, 40, 0, 23)]
    [InlineData(4, 0, 31, 1)]
    [InlineData(4, -31, 0, 4)]
    [InlineData(4, 0, -40, 24)]
    [InlineData(4, 40, 0, 24)]
    public void TriangleContactsClassify(int type, float ux, float uy, int expected)
    {
        var brick = Classifier();
        Contact(0, 0, ux, uy);
        Assert.Equal(expected, brick.getBounceTriangle(type));
        Assert.Equal(expected, brick.bounceNum);
    }

    [Theory]
    [InlineData(325, 310, 357, 276, 3)]
    [InlineData(325, 310, 360, 350, 0)]
    public void TriangleBesideTheWallUsesTheWidenedSquareBands(float bx, float by, float ux, float uy, int expected)
    {
        var brick = Classifier();
        // The ball is 32 across and 34 below. Bands widened from gap_tri would reach just 15 and
        // miss it, so a result of 3 shows which value is used.
        TRIGGER_VARS.gap_tri = 10; // the widening reads gap, not gap_tri
        Contact(bx, by, ux, uy);
        Assert.Equal(expected, brick.getBounceTriangle(1));
    }

    /// <summary>
    /// The bands are measured from the brick's centre, so half the body is the most they may reach.
    /// </summary>
    [Fact]
    public void FaceBandsLieInsideTheBrickBody()
    {
        Assert.True(TRIGGER_VARS.gap < FieldGeometry.BrickBody / 2, "square face bands reach outside the body");
        Assert.True(TRIGGER_VARS.gap_tri < FieldGeometry.BrickBody / 2, "triangle face bands reach outside the body");
    }
}
