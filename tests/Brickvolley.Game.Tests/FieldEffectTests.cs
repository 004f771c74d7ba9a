/*
 * Drives pickups, pop-ups and effects built from FieldTemplates on a FieldKit, advancing the host
 * in exact steps. Timed checks sample just before and just after the expected moment. The
 * recording controller supplies the counts and, in the pop-up test, a callback that does a mode
 * controller's share of removing a brick. The last test compares the templates' own settings with
 * a table.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>The add-ball pickup, the score pop-up and the self-removing effects.</summary>
public class FieldEffectTests
{
    private readonly FieldKit kit = new();

    private AddBall Pickup(Vector3 at)
    {
        var go = FieldTemplates.addBallPickup(kit.panel.transform);
        go.transform.localPosition = at;
        return go.GetComponent<AddBall>()!;
    }

    [Fact]
    public void PickupFallsTwentyUnitsAFrameOntoTheBottomLine()
    {
        var p = Pickup(new Vector3(40, 300, 0));
        // 39 frames of 20 units take the pickup from 300 to -480, one step short of the line.
        kit.host.Frames(39, 1f / 30f);
        Assert.Equal(-480f, p.transform.localPosition.Y);
        Assert.True(p.isMove);
        // This frame is a quarter as long, yet the pickup still lands: the step is per frame, not
        // per second. A full step would reach -500, so the position is held at -496.
        kit.host.Frame(1f / 120f);
        Assert.Equal(new Vector3(40, -496, 0), p.transform.localPosition);
        Assert.False(p.isMove);
        kit.host.Frames(5);
        Assert.Equal(-496f, p.transform.localPosition.Y);
    }

    [Fact]
    public void PickupFliesAt1000UnitsASecondAndPaysOneBallOnce()
    {
        // Starts on the bottom line, 500 units from the target, so the flight at 1000 units a
        // second takes 0.5 s.
        var p = Pickup(new Vector3(-200, -496, 0));
        kit.host.Frame();
        var go = p.gameObject;
        go.SendMessage("getMove", new Vector3(300, -496, 0));
        // The repeated message must neither restart the flight nor earn a second ball.
        go.SendMessage("getMove", new Vector3(300, -496, 0));
        kit.host.RunFor(0.45f);
        Assert.Equal(0, kit.ctl.ballAdds);
        kit.host.RunFor(0.1f);
        Assert.Equal(1, kit.ctl.ballAdds);
        Assert.True(go.destroyed);
        // Calling add directly on the destroyed pickup must not pay again either.
        p.add();
        Assert.Equal(1, kit.ctl.ballAdds);
    }

    [Fact]
    public void ThirdBrickOfAVolleyPopsUpThirtyInTheThemeColour()
    {
        Vars.colorNum = 3;
        var combo = 0;
        var popups = new List<GameObject>();
        // RecordingController only records a removal, so this callback does the rest: it raises
        // the combo by 10 per brick (10, 20, 30), spawns both effects at the brick and destroys
        // it.
        kit.ctl.onRemoveBrick = b =>
        {
            combo += 10;
            var eff = FieldTemplates.effect(kit.panel.transform);
            eff.transform.localPosition = b.transform.localPosition;
            var pop = FieldTemplates.scoreEff(kit.panel.transform);
            pop.transform.localPosition = b.transform.localPosition;
            pop.SendMessage("setScore", combo);
            popups.Add(pop);
            GameObject.Destroy(b.gameObject);
        };
        for (var c = 3; c < 6; c++)
        {
            // One hit point each, so a single touch breaks the brick and triggers the callback.
            var b = kit.Brick(FieldTemplates.brick_rect, c, 4, 1, 1);
            FieldKit.Touch(b, kit.Ball(FieldKit.Cell(c, 4) + new Vector3(0, -40, 0), 90));
        }
        Assert.Equal(3, popups.Count);
        var third = popups[2].GetComponent<scoreEffect>()!.txt;
        Assert.Equal("30", third.text);
        Assert.Equal(ColorManager.scoreColor[3], third.color);

        var y0 = popups[2].transform.localPosition.Y;
        // The samples at 0.9 s and 1.1 s bracket the pop-up's one-second life. Position and alpha
        // must be read while it still exists.
        kit.host.RunFor(0.9f);
        Assert.True(popups[2].transform.localPosition.Y > y0, "the pop-up does not rise");
        Assert.True(third.alpha < 1f, "the pop-up does not fade");
        kit.host.RunFor(0.2f);
        Assert.All(popups, p => Assert.True(p.destroyed, "a pop-up outlived its second"));
        Assert.Null(GameObject.Find("effect"));
    }

    [Fact]
    public void ItemEffectRemovesItsObjectAfterOneSecondOfGameTime()
    {
        var go = new GameObject("hpDown", kit.panel.transform);
        go.AddComponent<ItemEffect>();
        // At double speed, 0.45 s of running is 0.9 s of game time and 0.55 s is 1.1 s, so the
        // effect must go between the two checks. A timer that ignored timeScale would leave it
        // alive at the second.
        Time.timeScale = 2f;
        kit.host.RunFor(0.45f);
        Assert.False(go.destroyed);
        kit.host.RunFor(0.1f);
        Assert.True(go.destroyed);
    }

    [Fact]
    public void TemplatesCarryTheirTriggerTypesAndShapes()
    {
        // Each row gives the template, its triggerType, whether its area is a triangle, the corner
        // of the right angle and the sprite name. The corner is compared for triangles only, so
        // the other rows leave it at default.
        var cases = new (Func<Transform, GameObject> make, int trigger, bool tri, RightAngle corner, string body)[]
        {
            (FieldTemplates.brick_rect, -1, false, default, "brick_rect"),
            (FieldTemplates.brick_tri_1, -2, true, RightAngle.TopRight, "brick_tri_1"),
            (FieldTemplates.brick_tri_2, -3, true, RightAngle.BottomRight, "brick_tri_2"),
            (FieldTemplates.brick_tri_3, -4, true, RightAngle.BottomLeft, "brick_tri_3"),
            (FieldTemplates.brick_tri_4, -5, true, RightAngle.TopLeft, "brick_tri_4"),
            (FieldTemplates.brick_item, -10, false, default, "brick_item"),
            (FieldTemplates.brick_obj, -20, false, default, "brick_obj"),
        };
        foreach (var (make, trigger, tri, corner, body) in cases)
        {
            var go = make(kit.panel.transform);
            var b = go.GetComponent<BRICK>()!;
            var area = go.GetComponent<AreaTrigger>()!;
            Assert.Equal(trigger, b.triggerType);
            Assert.Equal(body, b.img.spriteName);
            Assert.Equal(new Vector2(62, 62), area.size);
            Assert.Equal(tri, area.triangle);
            if (tri) Assert.Equal(corner, area.corner);
            Assert.True(b.hpTxt.depth > b.img.depth, $"{body}: label under the body");
            Assert.False(b.lockImg.enabled);
            Assert.NotNull(b.lazer.GetComponent<Animator>());
        }
        var ball = FieldTemplates.ball(kit.panel.transform);
        Assert.Equal("BALL", ball.tag);
        Assert.Equal(12f, ball.GetComponent<CircleCollider>()!.radius);
        // Balls fly out from under the mascots (depths 2 to 5) and never hide them.
        Assert.True(ball.GetComponent<Sprite>()!.depth < 2, "balls drawn over the mascots");
    }
}
