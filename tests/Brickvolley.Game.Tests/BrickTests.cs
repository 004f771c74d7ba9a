using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>Damage, dressing, items, gates and the contact handler of a cell.</summary>
public class BrickTests
{
    private readonly FieldKit kit = new();

    /// <summary>A square brick at (3, 3) struck from below by a ball flying straight up, with the power-up on.</summary>
    private (BRICK brick, BallScript ball) HitFromBelowWithPowerUp(int hp)
    {
        ColorManager.endNum = 32;
        var b = kit.Brick(FieldTemplates.brick_rect, 3, 3, hp, 1);
        var ball = kit.Ball(FieldKit.Cell(3, 3) + new Vector3(0, -40, 0), 90);
        // Set after the brick and ball exist and before the touch, because the contact spends this
        // value: 20 hit points become 18, and 1 becomes 0 rather than -1.
        Vars.power = 2;
        FieldKit.Touch(b, ball);
        return (b, ball);
    }

    [Fact]
    public void DamageBeyondTheHitPointsLeavesZeroAndRemovesOnce()
    {
        var (b, ball) = HitFromBelowWithPowerUp(hp: 1);
        Assert.Equal(0, b.hp);
        Assert.Equal("0", b.hpTxt.text);
        // The brick is already at zero, so neither this call nor the second touch may report it
        // again; the controller must still hold one entry.
        b.remove(1);
        FieldKit.Touch(b, ball);
        Assert.Single(kit.ctl.removedBricks);
        Assert.Same(b, kit.ctl.removedBricks[0]);
    }

    [Fact]
    public void ContactSendsTheCodeAndDamagesWithThePower()
    {
        var (b, ball) = HitFromBelowWithPowerUp(hp: 20);
        // A hit from straight below is classified as code 3, which the brick keeps in bounceNum
        // and the ball in firstNum.
        Assert.Equal(3, b.bounceNum);
        Assert.Equal(3, ball.firstNum);
        Assert.Equal(18, b.hp);
        Assert.Equal(ColorManager.getColor(18), b.img.color);
        Assert.Equal("HIT", b.brickAnim.current);
        // The contact also leaves the brick's x and the ball's y in the static TRIGGER_VARS.
        Assert.Equal(FieldKit.Cell(3, 3).X, TRIGGER_VARS.brickx);
        Assert.Equal(ball.transform.localPosition.Y, TRIGGER_VARS.bally);
    }

    [Fact]
    public void UnclassifiedContactBesideTheWallStillCostsHitPoints()
    {
        // Column 10 on the top row with the ball at its outer side gives a contact that fits no
        // bounce code. The code stays 0, yet one hit point is lost.
        var b = kit.Brick(FieldTemplates.brick_rect, 10, 0, 5, 1);
        var ball = kit.Ball(new Vector3(360, 350, 0), 45);
        // Taken before the touch, so the comparison after Step shows that a 0 code leaves the
        // course alone.
        var v = ball.velocity;
        FieldKit.Touch(b, ball);
        Assert.Equal(0, b.bounceNum);
        Assert.Equal(4, b.hp);
        ball.Step();
        FieldKit.Near(v, ball.velocity, "a 0 code changed the course");
    }

    [Fact]
    public void ObjectsNotTaggedBallAreIgnored()
    {
        var b = kit.Brick(FieldTemplates.brick_rect, 3, 3, 5, 1);
        var ball = kit.Ball(FieldKit.Cell(3, 3) + new Vector3(0, -40, 0), 90);
        // Only the tag differs from an ordinary hit from below, so unchanged hit points and a
        // firstNum of 0 show that the contact handler goes by the tag.
        ball.gameObject.tag = "";
        FieldKit.Touch(b, ball);
        Assert.Equal(5, b.hp);
        Assert.Equal(0, ball.firstNum);
    }

    /// <summary>
    /// Starting from 5 hit points, types 24 and 21 drop to 4 and the other listed types stay at 5.
    /// </summary>
    [Theory]
    [InlineData(25, 5)]
    [InlineData(22, 5)]
    [InlineData(26, 5)]
    [InlineData(11, 5)]
    [InlineData(17, 5)]
    [InlineData(24, 4)]
    [InlineData(21, 4)]
    public void OnlyDamageableCellsLoseHitPoints(int type, int expectedHp)
    {
        // Types below 20 are built from the item template and the rest from the object template.
        var template = type < 20 ? (Func<Transform, GameObject>)FieldTemplates.brick_item : FieldTemplates.brick_obj;
        var b = kit.Brick(template, 3, 3, 5, type);
        b.remove(1);
        Assert.Equal(expectedHp, b.hp);
        // Even the two damaged types still have 4 hit points, so no case may report a removal.
        Assert.Empty(kit.ctl.removedBricks);
    }

    [Fact]
    public void ClosedGateDeflectsWithoutLossUntilOpened()
    {
        // Type 22 starts closed: the ball gets a deflection normal, but the gate keeps its 5 hit
        // points and hides their text.
        var gate = kit.Brick(FieldTemplates.brick_obj, 3, 3, 5, 22);
        var ball = kit.Ball(FieldKit.Cell(3, 3) + new Vector3(0, -40, 0), 80);
        FieldKit.Touch(gate, ball);
        Assert.Equal(5, gate.hp);
        Assert.NotEqual(Vector3.Zero, ball.velocity_normal);
        Assert.False(gate.hpTxt.enabled);

        // Opening shows the text and makes the same kind of touch cost a hit point, from 5 to 4.
        gate.setOpen();
        Assert.True(gate.isOpen);
        Assert.True(gate.hpTxt.enabled);
        FieldKit.Touch(gate, ball);
        Assert.Equal(4, gate.hp);
    }

    /// <summary>
    /// An open gate is given as 23 or 27 but reads back as 22 or 26, with the difference kept in
    /// isOpen. Code that tests the type alone therefore cannot tell an open gate from a closed one.
    /// Types 24 and 25 keep their number and count as open.
    /// </summary>
    [Theory]
    [InlineData(23, 22, true, "brick_open")]
    [InlineData(27, 26, true, "brick_block_open")]
    [InlineData(22, 22, false, "brick_close")]
    [InlineData(26, 26, false, "brick_block_close")]
    [InlineData(24, 24, true, "block_move_lock")]
    [InlineData(25, 25, true, "brick_lock")]
    public void GatesAndLocksAreDressed(int given, int readBack, bool open, string overlay)
    {
        var b = kit.Brick(FieldTemplates.brick_obj, 3, 3, 5, given);
        Assert.Equal(readBack, b.type);
        Assert.Equal(open, b.isOpen);
        Assert.True(b.lockImg.enabled);
        Assert.Equal(overlay, b.lockImg.spriteName);
    }

    /// <summary>
    /// Types 14 and 16 get a trigger type of their own, the negated type, while the other four
    /// share -10.
    /// </summary>
    [Theory]
    [InlineData(11, "brick_item_add", -10)]
    [InlineData(12, "brick_item_h", -10)]
    [InlineData(13, "brick_item_v", -10)]
    [InlineData(14, "brick_item_up", -14)]
    [InlineData(15, "brick_bomb", -10)]
    [InlineData(16, "brick_item", -16)]
    public void ItemsAreDressedAndHideTheirHitPoints(int type, string body, int trigger)
    {
        var b = kit.Brick(FieldTemplates.brick_item, 3, 3, 1, type);
        Assert.Equal(body, b.img.spriteName);
        Assert.Equal(trigger, b.triggerType);
        Assert.False(b.hpTxt.enabled);
        // Type 16 is the exception: it has a body sprite name but its body image stays off.
        Assert.Equal(type != 16, b.img.enabled);
    }

    [Fact]
    public void LaserTouchedByFiveBallsFiresFiveTimes()
    {
        var laser = kit.Brick(FieldTemplates.brick_item, 4, 7, 1, 12);
        var at = FieldKit.Cell(4, 7);
        // The five balls start 60 below the cell at offsets -20, -10, 0, 10 and 20 from its
        // centre, so all of them fly up into it within the ten frames.
        for (var i = 0; i < 5; i++) kit.Ball(new Vector3(at.X - 20 + 10 * i, at.Y - 60, 0), 90);
        kit.host.Frames(10);
        // Type 12 hands over its row, 7, and not its column, 4. One entry per ball shows that
        // being used does not stop the laser from firing again.
        Assert.Equal(new[] { 7, 7, 7, 7, 7 }, kit.ctl.lazerV);
        Assert.True(laser.isUsed);
        Assert.Equal("brick_item_h_on", laser.img.spriteName);
        Assert.Same(laser.lazer.GetComponent<Animator>(), laser.anim);
    }

    [Fact]
    public void HorizontalBeamIsCentredOnTheField()
    {
        var laser = kit.Brick(FieldTemplates.brick_item, 2, 4, 1, 12);
        // The beam's position is relative to its cell, so its offset must cancel the cell's own x
        // for the sum to land on the field's centre line at 0.
        Assert.Equal(0f, laser.lazer.transform.localPosition.X + laser.transform.localPosition.X, 3);
        // A resting beam is closed by a Y scale of 0. It is open 0.15 seconds after use and closed
        // again by 0.55 seconds.
        Assert.Equal(0f, laser.lazer.transform.localScale.Y);
        laser.useItem();
        kit.host.RunFor(0.15f);
        Assert.True(laser.lazer.transform.localScale.Y > 0.5f, "the beam did not open while firing");
        kit.host.RunFor(0.4f);
        Assert.Equal(0f, laser.lazer.transform.localScale.Y);
    }

    [Fact]
    public void VerticalBeamKeepsItsPlaceWhileTheCellMovesDown()
    {
        var laser = kit.Brick(FieldTemplates.brick_item, 6, 2, 1, 13);
        // Adds the cell's position to the beam's offset, which gives the height of the beam in the
        // field.
        float BeamY() => laser.transform.localPosition.Y + laser.lazer.transform.localPosition.Y;
        // From the launcher's line to the top of the field frame, never into the bars.
        Assert.Equal(FieldController.bottomLine, BeamY() - laser.lazer.width / 2, 1);
        // The beam is turned by -90 degrees, so its width runs vertically and half of it on either
        // side of the centre gives the two ends.
        Assert.InRange(BeamY() + laser.lazer.width / 2, 340f, 376f);
        Assert.Equal(-90f, laser.lazer.transform.localRotation);
        var y0 = BeamY();
        laser.move();
        kit.host.RunFor(0.6f);
        Assert.Equal(FieldKit.Cell(6, 3).Y, laser.transform.localPosition.Y, 3);
        // The cell has gone down one row, so the beam's offset must have grown by the same
        // distance for the sum to stay at y0.
        Assert.Equal(y0, BeamY(), 3);
        laser.useItem();
        // Type 13 hands over its column, 6, which the move down did not change.
        Assert.Equal(new[] { 6 }, kit.ctl.lazerH);
        Assert.Equal("brick_item_v_on", laser.img.spriteName);
    }

    [Fact]
    public void BombFiresOnEveryTouchWithItsCell()
    {
        var bomb = kit.Brick(FieldTemplates.brick_item, 0, 3, 1, 15);
        var ball = kit.Ball(FieldKit.Cell(0, 3), 90);
        FieldKit.Touch(bomb, ball);
        FieldKit.Touch(bomb, ball);
        // Two touches give two entries of column and row, so a bomb is not used up by its first
        // touch.
        Assert.Equal(new[] { (0, 3), (0, 3) }, kit.ctl.bombs);
        Assert.Equal("block_bomb_on", bomb.img.spriteName);
        Assert.Equal("BOMB", bomb.anim!.current);
        Assert.Equal(Vector3.Zero with { Z = 1 }, bomb.lazer.transform.localScale);
    }

    [Fact]
    public void AddBallItemFiresOnceAndVanishes()
    {
        var item = kit.Brick(FieldTemplates.brick_item, 5, 5, 1, 11);
        var at = FieldKit.Cell(5, 5);
        // Both balls reach the item within the same ten frames, yet only one extra ball may be
        // asked for, since the item is used and hidden after its first contact.
        kit.Ball(new Vector3(at.X, at.Y - 60, 0), 90);
        kit.Ball(new Vector3(at.X + 10, at.Y - 60, 0), 90);
        kit.host.Frames(10);
        Assert.Single(kit.ctl.addBalls);
        Assert.True(item.isUsed);
        Assert.False(item.gameObject.activeSelf);
    }

    [Fact]
    public void BounceUpItemRelaunchesTheBallUpwards()
    {
        var item = kit.Brick(FieldTemplates.brick_item, 5, 5, 1, 14);
        // The ball starts straight down, so a positive vertical speed after the touch can only
        // come from the item.
        var ball = kit.Ball(FieldKit.Cell(5, 5), -90);
        FieldKit.Touch(item, ball);
        Assert.True(ball.velocity.Y > 0.49f, "the ball was not sent upwards");
        Assert.True(item.isUsed);
        Assert.Equal("brick_item_up_on", item.img.spriteName);
        Assert.Equal(Color.white, item.img.color);
    }

    [Fact]
    public void HoleTakesTheBall()
    {
        var hole = kit.Brick(FieldTemplates.brick_item, 5, 5, 1, 16);
        var ball = kit.Ball(FieldKit.Cell(5, 5), -90);
        FieldKit.Touch(hole, ball);
        // The hole clears isSet on the ball and passes the ball's game object to the controller.
        Assert.False(ball.isSet);
        Assert.Equal(new[] { ball.gameObject }, kit.ctl.holes);
        Assert.True(hole.isUsed);
        Assert.Equal("HOLL", hole.anim!.current);
        Assert.Equal(1f, hole.holl.transform.localScale.X);
        Assert.False(hole.img.enabled);
    }

    [Fact]
    public void MoveSlidesOneRowDownInHalfASecond()
    {
        var b = kit.Brick(FieldTemplates.brick_rect, 1, 1, 3, 1);
        b.move();
        kit.host.RunFor(0.25f);
        // Y falls as the row number grows, so row 2 is the lower bound. The margin of 1 on both
        // sides rules out a cell that has not started or has already arrived.
        Assert.InRange(b.transform.localPosition.Y, FieldKit.Cell(1, 2).Y + 1, FieldKit.Cell(1, 1).Y - 1);
        kit.host.RunFor(0.3f);
        // By 0.55 seconds the slide is over, and the position must equal the cell's place exactly,
        // without a rounding remainder.
        Assert.Equal(FieldKit.Cell(1, 2), b.transform.localPosition);
    }

    [Fact]
    public void NoControllerMeansNoCallsAndNoFailure()
    {
        // Cleared before the cells are built. The kit's controller object still exists, so its
        // empty list shows that no removal reached it, while the hit points drop to 0 all the
        // same.
        Vars.standInController = null;
        var b = kit.Brick(FieldTemplates.brick_rect, 1, 1, 1, 1);
        var laser = kit.Brick(FieldTemplates.brick_item, 2, 1, 1, 12);
        b.remove(1);
        laser.useItem();
        Assert.Equal(0, b.hp);
        Assert.Empty(kit.ctl.removedBricks);
    }
}
