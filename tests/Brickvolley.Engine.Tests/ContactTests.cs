/*
 * Checks how the engine reports a circle meeting a rectangular or triangular area: once while an
 * overlap lasts, and afresh after the pair was parted. A typical test puts boxes and balls under
 * one parent, attaches probes that write "label:contact other" into a journal, runs steps on a
 * headless host and reads the journal. Other tests move circles in bulk through the physics world
 * and check that transforms and detection agree on their place. Two randomized tests build the
 * expected journal with the plain pair test Overlaps, so they pin both the contacts and their
 * order.
 */
using System.Numerics;

namespace Brickvolley.Engine.Tests;

public class ContactTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so host, journal and parent
    /// object start fresh. Circles and areas meet only under the same parent, which is why the
    /// tests hang them under _field.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _j = new();
    private readonly GameObject _field = new("field");

    /// <summary>
    /// The colon ends the label, so "b1" does not count lines of "b10". The count covers everything
    /// since the journal was last cleared, so the numbers the tests expect are running totals, not
    /// contacts of the latest step.
    /// </summary>
    private int Contacts(string label) => _j.Count(e => e.StartsWith(label + ":contact"));

    /// <summary>
    /// The brick reaches 31 from its centre and the ball has radius 12, so they overlap below x =
    /// 43. The ball goes from 39 to 35 and overlaps in all five steps, yet only the first reports.
    /// </summary>
    [Fact]
    public void ContactIsReportedOnceWhileTheCircleKeepsOverlapping()
    {
        Kit.Box(_field.transform, "brick", Vector2.Zero, new Vector2(62, 62)).Probe(_j, "brick");
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(40, 0));
        for (var i = 0; i < 5; i++)
        {
            ball.transform.localPosition += new Vector3(-1, 0, 0);
            _host.Step();
        }
        Assert.Equal(1, Contacts("brick"));
    }

    /// <summary>
    /// No step runs between off and on, so detection never sees the circle missing. The toggle
    /// alone must still make the contact new. The extra step at the end shows that it is reported
    /// once more, not on every step from then on.
    /// </summary>
    [Fact]
    public void SwitchingTheCircleOffAndOnWhileOverlappingReportsAgain()
    {
        Kit.Box(_field.transform, "brick", Vector2.Zero, new Vector2(62, 62)).Probe(_j, "brick");
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(30, 0));
        _host.Step();
        var coll = ball.GetComponent<CircleCollider>()!;
        coll.enabled = false;
        coll.enabled = true;
        _host.Step();
        _host.Step();
        Assert.Equal(2, Contacts("brick"));
    }

    /// <summary>
    /// The same rule from the area's side, with a whole step while it is off. That step must add
    /// nothing, and the overlap that is still there when the area comes back counts as new.
    /// </summary>
    [Fact]
    public void SwitchingTheAreaOffForAStepAndOnAgainReportsAgain()
    {
        var brick = Kit.Box(_field.transform, "brick", Vector2.Zero, new Vector2(62, 62));
        brick.Probe(_j, "brick");
        Kit.Ball(_field.transform, "ball", new Vector2(30, 0));
        _host.Step();
        brick.GetComponent<AreaTrigger>()!.enabled = false;
        _host.Step();
        Assert.Equal(1, Contacts("brick"));
        brick.GetComponent<AreaTrigger>()!.enabled = true;
        _host.Step();
        Assert.Equal(2, Contacts("brick"));
    }

    /// <summary>
    /// Via the parent, the brick goes inactive together with the ball; otherwise only the ball
    /// does. Both ways the pair is parted for one step, so the return gives a second contact.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeactivatingAndReactivatingTheBallReportsAgain(bool viaParent)
    {
        var holder = new GameObject("holder", _field.transform);
        Kit.Box(_field.transform, "brick", Vector2.Zero, new Vector2(62, 62)).Probe(_j, "brick");
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(30, 0));
        _host.Step();
        var target = viaParent ? _field : ball;
        target.SetActive(false);
        _host.Step();
        target.SetActive(true);
        _host.Step();
        Assert.Equal(2, Contacts("brick"));
        Assert.NotNull(holder);
    }

    /// <summary>
    /// The brick overlaps both balls, and its handler destroys it on the first contact. The ball of
    /// the pair being delivered, b1, still hears that contact, but the pair with b2, found in the
    /// same step, is dropped for both sides.
    /// </summary>
    [Fact]
    public void DestroyedAreaGetsNoFurtherContactsInTheSameStep()
    {
        var brick = Kit.Box(_field.transform, "brick", Vector2.Zero, new Vector2(62, 62));
        var probe = brick.Probe(_j, "brick");
        probe.onContact = (p, _) => GameObject.Destroy(p.gameObject);
        Kit.Ball(_field.transform, "b1", new Vector2(30, 0)).Probe(_j, "b1");
        Kit.Ball(_field.transform, "b2", new Vector2(-30, 0)).Probe(_j, "b2");
        _host.Step();
        Assert.Equal(1, Contacts("brick"));
        Assert.Equal(1, Contacts("b1"));
        Assert.Equal(0, Contacts("b2"));
    }

    /// <summary>
    /// The bricks' inner edges are at x = ±1.5 and their lower edges at y = -31, so the ball at (0,
    /// -40) is about 9.1 from each corner, inside its radius of 12. Disabling the collider
    /// therefore doesn't cancel contacts already found, unlike destroying or deactivating the
    /// object.
    /// </summary>
    [Fact]
    public void CircleSwitchedOffByAContactStillGetsTheOtherContactsOfItsStep()
    {
        // Two corners of neighbouring bricks met in one step: the ball hears both, though the first
        // reflection switches its collider off.
        Kit.Box(_field.transform, "left", new Vector2(-32.5f, 0), new Vector2(62, 62)).Probe(_j, "left");
        Kit.Box(_field.transform, "right", new Vector2(32.5f, 0), new Vector2(62, 62)).Probe(_j, "right");
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(0, -40));
        ball.Probe(_j, "ball").onContact = (p, _) => p.GetComponent<CircleCollider>()!.enabled = false;
        _host.Step();
        Assert.Equal(new[] { "ball:contact left", "ball:contact right" }, _j.Where(e => e.StartsWith("ball:contact")));
    }

    // Delivery remembers each area's one handler, its object's active flag and which balls have no handler:
    // the cases where what it remembers goes stale under it.

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandlerAddedToAnAreaHearsContactsAsTheWalkWould(bool duringTheContact)
    {
        // The first probe is on the brick before any contact, so delivery already knows a single
        // handler when the second one arrives, either during the first contact or between steps.
        var brick = Kit.Box(_field.transform, "brick", Vector2.Zero, new Vector2(62, 62));
        var first = brick.Probe(_j, "first");
        // The marker limits this to one extra probe; without it, each later contact would add
        // another. The probe added in mid-delivery must hear the very contact that added it.
        if (duringTheContact)
            first.onContact = (p, _) => { if (p.GetComponent<Marker>() == null) { p.gameObject.AddComponent<Marker>(); p.gameObject.Probe(_j, "second"); } };
        Kit.Ball(_field.transform, "b1", new Vector2(30, 0));
        _host.Step();
        if (!duringTheContact) brick.Probe(_j, "second");
        Kit.Ball(_field.transform, "b2", new Vector2(-30, 0));
        _host.Step();
        // Only a probe added during the contact hears b1. One added after the step misses it,
        // because b1 goes on overlapping and isn't reported again.
        var heard = duringTheContact
            ? new[] { "first:contact b1", "second:contact b1", "first:contact b2", "second:contact b2" }
            : new[] { "first:contact b1", "first:contact b2", "second:contact b2" };
        Assert.Equal(heard, _j.Where(e => e.Contains(":contact")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABallThatGainsAHandlerHearsItsContacts(bool duringTheContact)
    {
        // The first contact shows the ball without a handler; the second brings one.
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(0, -30));
        // The ball at y = -30 overlaps this brick, whose lower edge is at -31. The brick added
        // below it later has its upper edge at -29, so the ball touches both.
        Kit.Box(_field.transform, "one", Vector2.Zero, new Vector2(62, 62)).Probe(_j, "one");
        _host.Step();
        var two = Kit.Box(_field.transform, "two", new Vector2(0, -60), new Vector2(62, 62)).Probe(_j, "two");
        // The area's handler runs before the ball's handlers are looked up for the same pair. A
        // probe put on the ball here therefore still hears "contact two", the same outcome as one
        // added before the step.
        if (duringTheContact) two.onContact = (_, other) => other.gameObject.Probe(_j, "ball");
        else ball.Probe(_j, "ball");
        _host.Step();
        Assert.Equal(new[] { "one:contact ball", "two:contact ball", "ball:contact two" }, _j.Where(e => e.Contains(":contact")));
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("the other")]
    [InlineData("the other's holder")]
    public void AnAreaSwitchedOffByAnEarlierContactOfTheStepGetsNothingMore(string switchedOff)
    {
        // Contacts come in the order the areas were made: "first" is heard before "second".
        var holder = new GameObject("holder", _field.transform);
        // Both balls are within reach of both bricks, at the corners either side of the 3-unit
        // gap. That gives four possible contacts, taken ball by ball and, for each ball, area by
        // area.
        var first = Kit.Box(_field.transform, "first", new Vector2(-32.5f, 0), new Vector2(62, 62));
        var second = Kit.Box(_field.transform, "second", new Vector2(32.5f, 0), new Vector2(62, 62));
        first.Probe(_j, "first").onContact = (p, _) =>
        {
            if (switchedOff == "itself") p.gameObject.SetActive(false);
            else if (switchedOff == "the other") second.SetActive(false);
            else
            {
                // Moved into a branch already switched off: only the move tells.
                holder.SetActive(false);
                // The new parent is inactive already, so second's own active flag never changes.
                // Delivery has to notice that it is no longer active in the hierarchy.
                second.transform.SetParent(holder.transform);
            }
        };
        second.Probe(_j, "second");
        Kit.Ball(_field.transform, "b1", new Vector2(0, -40));
        Kit.Ball(_field.transform, "b2", new Vector2(0, 40));
        _host.Step();
        // Switching itself off costs "first" only b2, while "second" hears both. When "second" is
        // the one switched off, it hears nothing, since its first turn comes after the handler has
        // run.
        var heard = switchedOff == "itself"
            ? new[] { "first:contact b1", "second:contact b1", "second:contact b2" }
            : new[] { "first:contact b1", "first:contact b2" };
        Assert.Equal(heard, _j.Where(e => e.Contains(":contact")));
    }

    [Theory]
    [InlineData("destroyed by the area")]
    [InlineData("switched off by the area")]
    [InlineData("destroyed by itself")]
    public void ABallGoneMidStepGetsNoMoreContacts(string how)
    {
        // The left brick acts only on "ball"; "other" passes through untouched and shows that
        // losing one ball in mid-step leaves the next ball's contacts whole.
        Kit.Box(_field.transform, "left", new Vector2(-32.5f, 0), new Vector2(62, 62)).Probe(_j, "left").onContact = (_, other) =>
        {
            if (other.name != "ball") return;
            if (how == "destroyed by the area") GameObject.Destroy(other.gameObject);
            else if (how == "switched off by the area") other.gameObject.SetActive(false);
        };
        Kit.Box(_field.transform, "right", new Vector2(32.5f, 0), new Vector2(62, 62)).Probe(_j, "right");
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(0, -40));
        ball.Probe(_j, "ball").onContact = (p, _) => { if (how == "destroyed by itself") GameObject.Destroy(p.gameObject); };
        var other = Kit.Ball(_field.transform, "other", new Vector2(0, 40));
        _host.Step();
        var heard = new List<string> { "left:contact ball" };
        // The area is told first. If its handler removes the ball, the ball's own handler is
        // skipped even for this pair; if the ball destroys itself, it has already heard "left". In
        // no case does "right" hear the ball.
        if (how == "destroyed by itself") heard.Add("ball:contact left");
        heard.AddRange(new[] { "left:contact other", "right:contact other" });
        Assert.Equal(heard, _j.Where(e => e.Contains(":contact")));
        Assert.NotNull(other);
    }

    /// <summary>
    /// A circle reports its object's tag and local position whichever way they were last changed:
    /// by the transform, through the collider, in bulk through the physics world, or after the
    /// object was destroyed.
    /// </summary>
    [Fact]
    public void ACircleTellsItsObjectsTagAndPlaceHoweverTheyChange()
    {
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(5, 6));
        var coll = ball.GetComponent<CircleCollider>()!;
        Assert.Equal("BALL", coll.objectTag);
        ball.tag = "OTHER";
        Assert.Equal("OTHER", coll.objectTag);
        // objectPosition is the object's place, not the circle's centre, so this offset must not
        // show up in it.
        coll.offset = new Vector2(3, 0);
        ball.transform.localPosition = new Vector3(-0f, 7, 1);
        Assert.Equal(new Vector3(-0f, 7, 1), coll.objectPosition);
        // Equality treats -0 and 0 as the same, so the sign needs a check of its own.
        Assert.True(float.IsNegative(coll.objectPosition.X));
        // The offset has to be back at zero before MovableSlot is asked below, since a shifted
        // circle gets no slot.
        coll.offset = Vector2.Zero;
        coll.MoveObject(new Vector3(8, 9, 0));
        Assert.Equal(new Vector3(8, 9, 0), coll.objectPosition);
        var physics = _host.world.physics;
        var slot = physics.MovableSlot(coll, ball.transform);
        physics.MoveCircle(slot, new Vector3(10, 11, 0));
        // MoveCircle changes the place held by the physics world; WriteBack brings the transforms
        // named here in line with their slots. The two arrays are matched by index.
        physics.WriteBack(new[] { ball.transform }, new[] { slot });
        Assert.Equal(ball.transform.localPosition, coll.objectPosition);
        GameObject.Destroy(ball);
        ball.tag = "GONE";
        Assert.Equal("GONE", coll.objectTag);
        Assert.Equal(ball.transform.localPosition, coll.objectPosition);
    }

    /// <summary>
    /// Brick and ball have the same centre, so only their different parents keep them from meeting.
    /// </summary>
    [Fact]
    public void CollidersUnderDifferentParentsNeverMeet()
    {
        var other = new GameObject("other");
        Kit.Box(other.transform, "brick", Vector2.Zero, new Vector2(62, 62)).Probe(_j, "brick");
        Kit.Ball(_field.transform, "ball", Vector2.Zero);
        _host.Step();
        Assert.Equal(0, Contacts("brick"));
    }

    [Theory]
    // Right angle bottom-left: the filled half is below the diagonal from top-left to bottom-right.
    [InlineData(RightAngle.BottomLeft, 20f, 20f, 10f, false)]
    // (6, 6) is 8.5 units from the hypotenuse x + y = 0, (20, 20) is 28.3.
    [InlineData(RightAngle.BottomLeft, 6f, 6f, 10f, true)]
    [InlineData(RightAngle.BottomLeft, -20f, -20f, 10f, true)]
    [InlineData(RightAngle.TopRight, -20f, -20f, 10f, false)]
    [InlineData(RightAngle.TopRight, -6f, -6f, 10f, true)]
    [InlineData(RightAngle.TopLeft, 20f, -20f, 10f, false)]
    [InlineData(RightAngle.TopLeft, 6f, -6f, 10f, true)]
    [InlineData(RightAngle.BottomRight, -20f, 20f, 10f, false)]
    [InlineData(RightAngle.BottomRight, -6f, 6f, 10f, true)]
    // Beyond a leg of the triangle: an ordinary box edge.
    [InlineData(RightAngle.BottomLeft, -38f, 0f, 10f, true)]
    [InlineData(RightAngle.BottomLeft, -42f, 0f, 10f, false)]
    public void TriangleAreaMeetsOnlyCirclesTouchingItsFilledHalf(RightAngle corner, float x, float y, float r, bool contact)
    {
        // The box is 62 wide, so its legs are 31 from the centre. A circle at x = -38 is 7 from
        // the left leg and touches with radius 10; at x = -42 it is 11 away and misses.
        var tri = Kit.Box(_field.transform, "tri", Vector2.Zero, new Vector2(62, 62));
        var area = tri.GetComponent<AreaTrigger>()!;
        area.triangle = true;
        area.corner = corner;
        tri.Probe(_j, "tri");
        Kit.Ball(_field.transform, "ball", new Vector2(x, y), r);
        _host.Step();
        Assert.True((Contacts("tri") == 1) == contact, $"circle at ({x}, {y}) r {r} against a {corner} triangle: contact expected {contact}");
    }

    [Theory]
    // Areas and circles far outside the field's grid, and areas spanning many cells, still meet exactly.
    [InlineData(5000f, 5000f, 40f, 5000f, 5030f, true)]
    [InlineData(-5000f, 0f, 40f, -5000f, 40f, false)]
    [InlineData(0f, 0f, 2000f, 990f, 0f, true)]
    [InlineData(0f, 0f, 2000f, 1020f, 0f, false)]
    public void DetectionIsExactAnywhere(float ax, float ay, float size, float bx, float by, bool contact)
    {
        // An area meets a ball up to half its size plus 12 away along an axis. Size 40 reaches 32,
        // so a distance of 30 touches and 40 doesn't; size 2000 reaches 1012, so 990 touches and
        // 1020 doesn't.
        Kit.Box(_field.transform, "area", new Vector2(ax, ay), new Vector2(size, size)).Probe(_j, "area");
        Kit.Ball(_field.transform, "ball", new Vector2(bx, by));
        _host.Step();
        Assert.True((Contacts("area") == 1) == contact, $"ball at ({bx}, {by}) against a {size} area at ({ax}, {ay})");
    }

    /// <summary>
    /// Moves a set of circles by the same amount in each fixed step, straight in the physics world.
    /// The transforms and slots arrays go together by index, and slots are valid only while the
    /// circle layout stays as it was when they were asked for.
    /// </summary>
    private sealed class BulkMover : IFixedStep
    {
        public PhysicsWorld physics = null!;
        public Transform[] transforms = null!;
        public int[] slots = null!;
        public Vector3 by;
        public bool writeBack = true;

        public void FixedStep()
        {
            // A negative slot marks a circle that can't be moved in bulk, so it is passed over.
            foreach (var slot in slots)
                if (slot >= 0) physics.MoveCircle(slot, physics.CirclePosition(slot) + by);
            // With writeBack off, the new place exists only in the physics world, and reading a
            // transform has to fetch it from there.
            if (writeBack) physics.WriteBack(transforms, slots);
        }
    }

    [Fact]
    public void ABallMovedInBulkReadsItsNewPlaceWithoutWriteBackThroughSlotShiftsNewCirclesAndItsEnd()
    {
        // The shifted parent makes local and world positions differ, so a mix-up of the two shows:
        // b at local x = 50 is at world x = 150.
        _field.transform.localPosition = new Vector3(100, 0, 0);
        var a = Kit.Ball(_field.transform, "a", new Vector2(-50, -100));
        var b = Kit.Ball(_field.transform, "b", new Vector2(50, -100));
        var physics = _host.world.physics;
        var mover = new BulkMover
        {
            physics = physics,
            transforms = new[] { a.transform, b.transform },
            slots = new[] { physics.MovableSlot(a.GetComponent<CircleCollider>(), a.transform), physics.MovableSlot(b.GetComponent<CircleCollider>(), b.transform) },
            by = new Vector3(0, 10, -0f),
            writeBack = false,
        };
        _host.world.AddFixedStep(mover);
        _host.Step();
        // The mover leaves before any ball is destroyed, because the slots it holds would then
        // point at the wrong circles.
        _host.world.RemoveFixedStep(mover);
        Assert.Equal(new Vector3(50, -90, 0), b.transform.localPosition);
        Assert.Equal(new Vector3(150, -90, 0), b.transform.position);
        Assert.Equal(new Vector3(0, 0, 0), b.transform.InverseTransformPoint(new Vector3(150, -90, 0)));
        // The earlier ball goes: the later one's circle moves down a slot, its place with it.
        GameObject.Destroy(a);
        Assert.Equal(new Vector3(-50, -90, 0), a.transform.localPosition);
        Assert.Equal(new Vector3(50, -90, 0), b.transform.localPosition);
        // A circle added later starts where the object is, and detection sees both there.
        var second = b.AddComponent<CircleCollider>();
        // The two circles on b, with radius 12 and 1, both lie over the small brick placed at the
        // ball's position, which explains the two contacts below.
        second.radius = 1;
        Assert.Equal(new Vector3(50, -90, 0), b.transform.localPosition);
        Kit.Box(_field.transform, "brick", new Vector2(50, -90), new Vector2(4, 4)).Probe(_j, "brick");
        _host.Step();
        Assert.Equal(2, Contacts("brick"));
        // An ordinary move must start from the bulk-moved place: -90 becomes -89, where the place
        // before the bulk move would have given -99.
        b.transform.localPosition += new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(50, -89, 0), b.transform.localPosition);
    }

    /// <summary>
    /// MovableSlot answers -1 for a circle that is shifted, shares its object with another circle
    /// or an area, is null, or is paired with the transform of a different object.
    /// </summary>
    [Fact]
    public void OnlyALoneCircleWithoutOffsetOrAreaOnItsObjectIsMovedInBulk()
    {
        var physics = _host.world.physics;
        var plain = Kit.Ball(_field.transform, "plain", Vector2.Zero);
        var shifted = Kit.Ball(_field.transform, "shifted", Vector2.Zero);
        shifted.GetComponent<CircleCollider>()!.offset = new Vector2(1, 0);
        var twice = Kit.Ball(_field.transform, "twice", Vector2.Zero);
        twice.AddComponent<CircleCollider>();
        var withArea = Kit.Ball(_field.transform, "withArea", Vector2.Zero);
        withArea.AddComponent<AreaTrigger>();
        Assert.True(physics.MovableSlot(plain.GetComponent<CircleCollider>(), plain.transform) >= 0);
        Assert.Equal(-1, physics.MovableSlot(plain.GetComponent<CircleCollider>(), withArea.transform));
        Assert.Equal(-1, physics.MovableSlot(null, plain.transform));
        foreach (var go in new[] { shifted, twice, withArea })
            Assert.Equal(-1, physics.MovableSlot(go.GetComponent<CircleCollider>(), go.transform));
        // Code that keeps slots can compare this version to learn that they are out of date.
        // Setting an offset must change it, since the plain circle loses its slot by that.
        var version = physics.circleLayoutVersion;
        plain.GetComponent<CircleCollider>()!.offset = new Vector2(0, 2);
        Assert.NotEqual(version, physics.circleLayoutVersion);
        Assert.Equal(-1, physics.MovableSlot(plain.GetComponent<CircleCollider>(), plain.transform));
    }

    /// <summary>
    /// Bulk moves and ordinary moves are mixed here. The first step takes the ball from y = -100 to
    /// -90, still out of reach.
    /// </summary>
    [Fact]
    public void ACircleMovedInBulkMeetsAreasAtItsNewPlaceAndStartsFromWhereOthersPutIt()
    {
        // The ball's top reaches the brick's bottom edge (y = −11) only from y = −23 up.
        Kit.Box(_field.transform, "brick", new Vector2(0, 20), new Vector2(62, 62)).Probe(_j, "brick");
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(0, -100));
        var physics = _host.world.physics;
        var mover = new BulkMover
        {
            physics = physics,
            transforms = new[] { ball.transform },
            slots = new[] { physics.MovableSlot(ball.GetComponent<CircleCollider>(), ball.transform) },
            by = new Vector3(0, 10, 0),
        };
        _host.world.AddFixedStep(mover);
        _host.Step();
        Assert.Equal(new Vector3(0, -90, 0), ball.transform.localPosition);
        Assert.Equal(0, Contacts("brick"));
        // The mover has to continue from here and arrive at -20, which touches the brick. Had it
        // continued from the old -90, the ball would be at -80 and meet nothing.
        ball.transform.localPosition = new Vector3(0, -30, 0);
        _host.Step();
        Assert.Equal(new Vector3(0, -20, 0), ball.transform.localPosition);
        Assert.Equal(1, Contacts("brick"));
    }

    [Fact]
    public void MovedAreaAndChangedOffsetAreSeenAtTheNextStep()
    {
        var brick = Kit.Box(_field.transform, "brick", new Vector2(500, 0), new Vector2(62, 62));
        brick.Probe(_j, "brick");
        Kit.Ball(_field.transform, "ball", Vector2.Zero);
        _host.Step();
        // The offset alone carries the area from x = 500 onto the ball at 0, while the object
        // stays where it is.
        brick.GetComponent<AreaTrigger>()!.offset = new Vector2(-500, 0);
        _host.Step();
        Assert.Equal(1, Contacts("brick"));
        brick.GetComponent<AreaTrigger>()!.offset = Vector2.Zero;
        // This step sees the area away from the ball and so ends the overlap. Without it, the move
        // below would merely continue the old contact, and no second one would be reported.
        _host.Step();
        brick.transform.localPosition = new Vector3(20, 0, 0);
        _host.Step();
        Assert.Equal(2, Contacts("brick"));
    }

    /// <summary>
    /// With its offset the area ends at x = 41, and the ball reaches down to 38. Centred on the
    /// object it would end at 31 and miss, so the test passes only if values set before attaching
    /// are used.
    /// </summary>
    [Fact]
    public void ColliderSetUpBeforeItIsAttachedWorks()
    {
        var brick = new GameObject("brick", _field.transform);
        brick.AddComponent(new AreaTrigger { size = new Vector2(62, 62), offset = new Vector2(10, 0) });
        brick.Probe(_j, "brick");
        Kit.Ball(_field.transform, "ball", new Vector2(50, 0));
        _host.Step();
        Assert.Equal(1, Contacts("brick"));
    }

    /// <summary>
    /// No step runs between the destruction and the new box at the same place, under a ball that
    /// was already overlapping. What was remembered about the first area must not silence the
    /// second.
    /// </summary>
    [Fact]
    public void DestroyedAreaIdReusedByANewAreaReportsAFreshContact()
    {
        var first = Kit.Box(_field.transform, "first", Vector2.Zero, new Vector2(62, 62));
        Kit.Ball(_field.transform, "ball", Vector2.Zero);
        _host.Step();
        GameObject.Destroy(first);
        Kit.Box(_field.transform, "second", Vector2.Zero, new Vector2(62, 62)).Probe(_j, "second");
        _host.Step();
        Assert.Equal(1, Contacts("second"));
    }

    [Fact]
    public void ContactsMatchATestOfEveryPairOnABusyField()
    {
        // Bricks on the grid (some triangles, one cell holding two), walls spanning many cells, areas far off
        // the grid, some moving now and then; circles small and large wandering over all of it, some stepping
        // exactly onto cell edges.
        var rng = new Random(12345);
        var areas = new List<(GameObject go, AreaTrigger area)>();
        // Areas are listed in the order they are made, which is also the order in which one ball's
        // contacts are delivered. The pair test below relies on that, and on no area being removed
        // during the run.
        void Add(string name, Vector2 at, Vector2 size, RightAngle? corner = null)
        {
            var go = Kit.Box(_field.transform, name, at, size);
            go.Probe(_j, name);
            var area = go.GetComponent<AreaTrigger>()!;
            if (corner is RightAngle c) { area.triangle = true; area.corner = c; }
            areas.Add((go, area));
        }
        // Cells are 65 apart and bricks 62 wide, leaving gaps of 3. About two thirds of the cells
        // get a brick, and about one brick in five is a triangle.
        for (var r = 0; r < 14; r++)
            for (var c = 0; c < 11; c++)
                if (rng.Next(3) != 0)
                    Add($"b{c}.{r}", new Vector2(-325 + 65 * c, 310 - 65 * r), new Vector2(62, 62),
                        rng.Next(5) == 0 ? (RightAngle)rng.Next(4) : null);
        Add("second", new Vector2(-325, 310), new Vector2(20, 20));
        Add("left", new Vector2(-385, -78), new Vector2(50, 1000));
        Add("right", new Vector2(385, -78), new Vector2(50, 1000));
        Add("top", new Vector2(0, 368), new Vector2(800, 50));
        Add("far", new Vector2(3000, -2500), new Vector2(40, 40));
        var balls = new List<(GameObject go, float r, Vector2 v)>();
        for (var i = 0; i < 60; i++)
        {
            // Every tenth ball has a radius from 40 to 99, wide enough to span several cells; the
            // others have 12.
            var radius = i % 10 == 0 ? 40f + rng.Next(60) : 12f;
            var at = new Vector2(rng.Next(-700, 700), rng.Next(-700, 700));
            // The last ball is put beside the "far" area, to give detection some work off the
            // grid.
            if (i == 59) at = new Vector2(3000, -2470);
            var v = new Vector2(rng.Next(-15, 16), rng.Next(-15, 16));
            balls.Add((Kit.Ball(_field.transform, $"c{i}", at, radius), radius, v));
        }
        // For each ball, the indices of the areas it overlapped in the step before. An area is
        // expected in the journal only if it is missing from this set.
        var before = balls.Select(_ => new HashSet<int>()).ToList();
        var expected = new List<string>();
        for (var step = 0; step < 120; step++)
        {
            _j.Clear();
            expected.Clear();
            // Now and then areas move: down a row, far off the grid, or back into the field.
            if (step % 15 == 14)
                for (var m = 0; m < 6; m++)
                {
                    var t = areas[rng.Next(areas.Count)].go.transform;
                    t.localPosition = rng.Next(3) switch
                    {
                        0 => t.localPosition - new Vector3(0, 65, 0),
                        1 => new Vector3(rng.Next(-4000, 4000), rng.Next(-4000, 4000), 0),
                        _ => new Vector3(-325 + 65 * rng.Next(11), 310 - 65 * rng.Next(14), 0),
                    };
                }
            // The expected lines are worked out ball by ball, then area by area, from the places
            // the objects will have during the step. This order must match delivery, since the
            // lists are compared in sequence.
            for (var i = 0; i < balls.Count; i++)
            {
                var (go, r, v) = balls[i];
                var p = go.transform.localPosition + new Vector3(v, 0);
                // Every few steps a ball's edge lands exactly on a cell edge.
                if (step % 7 == i % 7) p.X = -357.5f + 65 * rng.Next(-3, 14) - r;
                go.transform.localPosition = p;
                var c = new Vector2(p.X, p.Y);
                var now = new HashSet<int>();
                for (var a = 0; a < areas.Count; a++)
                {
                    var at = new Vector2(areas[a].go.transform.localPosition.X, areas[a].go.transform.localPosition.Y);
                    // Offsets stay at zero in this test, so the object's local position is the
                    // area's centre.
                    if (!areas[a].area.Overlaps(at, c, r)) continue;
                    now.Add(a);
                    if (!before[i].Contains(a)) expected.Add($"{areas[a].go.name}:contact {go.name}");
                }
                before[i] = now;
            }
            _host.Step();
            Assert.Equal(expected, _j.Where(e => e.Contains(":contact")).ToList());
        }
    }

    [Theory]
    // From open space onto a brick: along an axis, diagonally at a corner, grazing a face at exactly the
    // radius and a hair inside it. Every step's contact is what the pair test says.
    [InlineData(-300f, 0f, 1.3f, 0f)]
    [InlineData(0f, 300f, 0f, -0.7f)]
    [InlineData(-250f, -250f, 0.9f, 0.9f)]
    [InlineData(-200f, 43f, 1.1f, 0f)]
    [InlineData(-200f, 42.999996f, 1.1f, 0f)]
    [InlineData(16.25f, -500f, 0f, 2.5f)]
    public void ABallFromOpenSpaceMeetsTheBrickAtTheFirstStepItOverlaps(float x, float y, float vx, float vy)
    {
        // A ball passing at y = 43 is exactly 31 + 12 from the brick's centre line. The 500 steps
        // carry each ball across or past the brick and away again, so leaving is covered too.
        var brick = Kit.Box(_field.transform, "brick", Vector2.Zero, new Vector2(62, 62));
        brick.Probe(_j, "brick");
        var area = brick.GetComponent<AreaTrigger>()!;
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(x, y));
        var was = false;
        var expected = 0;
        for (var step = 0; step < 500; step++)
        {
            var p = ball.transform.localPosition + new Vector3(vx, vy, 0);
            ball.transform.localPosition = p;
            var now = area.Overlaps(Vector2.Zero, new Vector2(p.X, p.Y), 12f);
            // Only a change from apart to overlapping adds a contact. Comparing the totals after
            // every step catches a contact that comes a step early or late, which a single check
            // at the end would miss.
            if (now && !was) expected++;
            was = now;
            _host.Step();
            Assert.True(expected == Contacts("brick"), $"step {step}, ball at ({p.X}, {p.Y}): {Contacts("brick")} contacts, {expected} expected");
        }
    }

    [Theory]
    // A ball resting in open space; then an area comes to it in one of the ways an area can.
    [InlineData("added")]
    [InlineData("moved")]
    [InlineData("switched on")]
    [InlineData("activated")]
    [InlineData("grown")]
    [InlineData("offset")]
    [InlineData("replaced")]
    public void AnAreaComingNextToABallInOpenSpaceIsMetAtTheNextStep(string how)
    {
        // Bystanders, so that one area coming is a small change and not a new field.
        for (var k = 0; k < 6; k++) Kit.Box(_field.transform, $"row{k}", new Vector2(-325 + 65 * k, 310), new Vector2(62, 62));
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(100, -200));
        // 19 units clear of the ball, or overlapping it for the cases that only switch it on.
        var near = how is "switched on" or "activated";
        // In the far case the lower edge is at y = -181, 19 above the ball's centre and beyond its
        // radius of 12. In the near case it is at -206, so the overlap exists but the area is
        // switched off.
        var old = Kit.Box(_field.transform, "old", new Vector2(100, near ? -175 : -150), new Vector2(62, 62));
        old.Probe(_j, "old");
        var area = old.GetComponent<AreaTrigger>()!;
        if (how == "switched on") area.enabled = false;
        if (how == "activated") old.SetActive(false);
        if (how == "moved") old.transform.localPosition = new Vector3(-300, 200, 0);
        // The quiet steps let detection settle on a ball with nothing near it, before the area
        // arrives.
        for (var i = 0; i < 3; i++) _host.Step();
        Assert.Equal(0, Contacts("old"));
        // Each change leaves the area within 12 of the ball's centre at (100, -200). Moving to
        // -160 puts the lower edge at -191, growing to 80 puts it at -190, and the offset of -20
        // puts it at -201.
        switch (how)
        {
            case "added": Kit.Box(_field.transform, "old", new Vector2(105, -210), new Vector2(10, 10)).Probe(_j, "old"); break;
            case "moved": old.transform.localPosition = new Vector3(100, -160, 0); break;
            case "switched on": area.enabled = true; break;
            case "activated": old.SetActive(true); break;
            case "grown": area.size = new Vector2(62, 80); break;
            case "offset": area.offset = new Vector2(0, -20); break;
            case "replaced":
                GameObject.Destroy(old);
                _host.Step();
                // The replacement logs under the label "old" as well, so the single check at the
                // end serves all cases.
                Kit.Box(_field.transform, "new", new Vector2(100, -180), new Vector2(20, 20)).Probe(_j, "old");
                break;
        }
        _host.Step();
        Assert.Equal(1, Contacts("old"));
        Assert.NotNull(ball);
    }

    [Fact]
    public void AnAreaMovedUnderTheBallsParentIsMetThereAndOneMovedAwayIsNot()
    {
        var other = new GameObject("other");
        for (var k = 0; k < 6; k++) Kit.Box(_field.transform, $"row{k}", new Vector2(-325 + 65 * k, 310), new Vector2(62, 62));
        var brick = Kit.Box(other.transform, "brick", Vector2.Zero, new Vector2(62, 62));
        brick.Probe(_j, "brick");
        var stay = Kit.Box(_field.transform, "stay", new Vector2(0, -200), new Vector2(62, 62));
        stay.Probe(_j, "stay");
        Kit.Ball(_field.transform, "ball", new Vector2(20, 0));
        Kit.Ball(_field.transform, "low", new Vector2(20, -200));
        _host.Step();
        Assert.Equal((0, 1), (Contacts("brick"), Contacts("stay")));
        // Positions stay as they are and only the parents are swapped: the brick comes within
        // reach of "ball", and "stay" is taken away from "low".
        brick.transform.SetParent(_field.transform);
        stay.transform.SetParent(other.transform);
        _host.Step();
        stay.transform.SetParent(_field.transform);
        _host.Step();
        // Back under the field, the low ball's area is met afresh: it was out of reach for a step.
        Assert.Equal((1, 2), (Contacts("brick"), Contacts("stay")));
    }

    [Fact]
    public void ABallReParentedMeetsOnlyTheAreasUnderItsNewParent()
    {
        // Two circles on one object and a ball beside it that never moves: a re-parent changes exactly the
        // moved object's circles; moving the shared parent's own parent changes no one's.
        var holder = new GameObject("holder", _field.transform);
        var other = new GameObject("other");
        var off = new GameObject("off");
        off.SetActive(false);
        Kit.Box(holder.transform, "brick", Vector2.Zero, new Vector2(62, 62)).Probe(_j, "brick");
        var ball = Kit.Ball(holder.transform, "ball", new Vector2(20, 0));
        // With the second circle, the ball's object makes two contacts with the brick, and "still"
        // makes the third.
        ball.AddComponent<CircleCollider>().radius = 5;
        Kit.Ball(holder.transform, "still", new Vector2(-20, 0));
        _host.Step();
        Assert.Equal(3, Contacts("brick"));
        // Brick and balls move together and keep their common parent, so no pair is parted and the
        // total stays at 3.
        holder.transform.SetParent(other.transform);
        _host.Step();
        ball.transform.SetParent(other.transform);
        _host.Step();
        Assert.Equal(3, Contacts("brick"));
        // Back under the brick's parent after a step away: both circles meet it afresh.
        ball.transform.SetParent(holder.transform);
        _host.Step();
        Assert.Equal(5, Contacts("brick"));
        ball.transform.SetParent(off.transform);
        _host.Step();
        ball.transform.SetParent(holder.transform);
        _host.Step();
        Assert.Equal(7, Contacts("brick"));
        // Through a switched-off branch and back within one step: nothing seen in between.
        ball.transform.SetParent(off.transform);
        ball.transform.SetParent(holder.transform);
        _host.Step();
        Assert.Equal(7, Contacts("brick"));
    }

    [Fact]
    public void ABallLostToNaNOrInfinityMeetsNothingAndSpoilsNoOneElsesContacts()
    {
        Kit.Box(_field.transform, "brick", Vector2.Zero, new Vector2(62, 62)).Probe(_j, "brick");
        // The last value is finite, but its square overflows to infinity, so a distance worked out
        // from it is no more usable than from the others. Only the first ball has NaN in both
        // coordinates.
        var lost = new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 3e38f }
            .Select((v, i) => Kit.Ball(_field.transform, $"lost{i}", new Vector2(v, i == 0 ? v : 0))).ToList();
        lost.Add(Kit.Ball(_field.transform, "nan-radius", new Vector2(-200, -200), float.NaN));
        // The lost balls have probes too, so a false contact on either side would show in the
        // journal.
        foreach (var b in lost) b.Probe(_j, b.name);
        var ball = Kit.Ball(_field.transform, "ball", new Vector2(200, 0));
        ball.Probe(_j, "ball");
        _host.Step();
        // The good ball has to be met on a later step as well, while the lost ones are still
        // around.
        ball.transform.localPosition = new Vector3(30, 0, 0);
        _host.Step();
        Assert.Equal(new[] { "brick:contact ball", "ball:contact brick" }, _j.Where(e => e.Contains(":contact")));
        // Back on the field, a lost ball is met like any other.
        lost[0].transform.localPosition = new Vector3(-30, 0, 0);
        _host.Step();
        Assert.Equal(1, Contacts("lost0"));
    }

    [Fact]
    public void AVastAreaIsMetEverywhereAndTheFieldWorksAgainOnceItIsGone()
    {
        // The area covers both balls, the one on the field and the one at (4000, 4000).
        var vast = Kit.Box(_field.transform, "vast", Vector2.Zero, new Vector2(1e9f, 1e9f));
        vast.Probe(_j, "vast");
        Kit.Ball(_field.transform, "inside", new Vector2(100, -300));
        Kit.Ball(_field.transform, "off the grid", new Vector2(4000, 4000));
        _host.Step();
        Assert.Equal(2, Contacts("vast"));
        GameObject.Destroy(vast);
        // The lower edge is at y = -291, 9 from the centre of the ball "inside", so the brick is
        // met at the first step without the vast area. The other ball is far out of reach.
        Kit.Box(_field.transform, "brick", new Vector2(100, -260), new Vector2(62, 62)).Probe(_j, "brick");
        _host.Step();
        Assert.Equal(1, Contacts("brick"));
    }

    [Fact]
    public void ContactsMatchATestOfEveryPairWhileAreasComeAndGo()
    {
        // Small balls crossing mostly open space while bricks appear, go away, switch off and on, move a
        // little or far, grow and shrink; now and then the whole field moves down a row at once.
        var rng = new Random(4242);
        var areas = new List<(GameObject go, AreaTrigger area)>();
        GameObject NewBrick(int k)
        {
            var go = Kit.Box(_field.transform, $"a{k}", new Vector2(-325 + 65 * rng.Next(11), 310 - 65 * rng.Next(14)), new Vector2(62, 62));
            go.Probe(_j, go.name);
            return go;
        }
        for (var k = 0; k < 30; k++)
        {
            var go = NewBrick(k);
            areas.Add((go, go.GetComponent<AreaTrigger>()!));
        }
        var wall = Kit.Box(_field.transform, "wall", new Vector2(-410, 0), new Vector2(100, 1600));
        wall.Probe(_j, "wall");
        // The wall has to be the last entry: the code below leaves out the last index so that the
        // wall is never changed, moved or destroyed.
        areas.Add((wall, wall.GetComponent<AreaTrigger>()!));
        var balls = new List<(GameObject go, float r, Vector2 v)>();
        for (var i = 0; i < 80; i++)
        {
            // One ball in sixteen is large and one is a mere point with radius 0.
            var r = i % 16 == 0 ? 30f : i % 16 == 1 ? 0f : 12f;
            var at = new Vector2(rng.Next(-360, 360), rng.Next(-500, 360));
            // The fractions keep both components away from zero, so no ball stands still along
            // either axis.
            var v = new Vector2(rng.Next(-9, 10) + 0.25f, rng.Next(-9, 10) - 0.5f);
            balls.Add((Kit.Ball(_field.transform, $"c{i}", at, r), r, v));
        }
        // The sets hold the objects themselves and not list indices, because a replaced brick
        // takes over the index of the one destroyed.
        var before = balls.Select(_ => new HashSet<GameObject>()).ToList();
        var expected = new List<string>();
        var made = areas.Count;
        for (var step = 0; step < 300; step++)
        {
            _j.Clear();
            expected.Clear();
            // Every fortieth step has no single changes, because all bricks move down together in
            // it.
            var changes = step % 40 == 39 ? 0 : rng.Next(4);
            for (var m = 0; m < changes; m++)
            {
                var k = rng.Next(areas.Count - 1);
                var (go, area) = areas[k];
                switch (rng.Next(7))
                {
                    case 0:
                        GameObject.Destroy(go);
                        var fresh = NewBrick(made++);
                        // The new brick takes its predecessor's place in the list, so from here on
                        // the list is no longer in the order of making.
                        areas[k] = (fresh, fresh.GetComponent<AreaTrigger>()!);
                        break;
                    case 1: area.enabled = !area.enabled; break;
                    case 2: go.SetActive(!go.activeSelf); break;
                    case 3: go.transform.localPosition += new Vector3(rng.Next(-20, 21), rng.Next(-20, 21), 0); break;
                    case 4: go.transform.localPosition = new Vector3(rng.Next(-400, 400), rng.Next(-520, 380), 0); break;
                    case 5: area.size = new Vector2(rng.Next(4, 130), rng.Next(4, 130)); break;
                    default: area.offset = new Vector2(rng.Next(-30, 31), rng.Next(-30, 31)); break;
                }
            }
            if (step % 40 == 39)
                foreach (var (go, _) in areas.Take(areas.Count - 1))
                    go.transform.localPosition -= new Vector3(0, 65, 0);
            // Taken once all changes are made: the expected result depends on the state at the
            // step, not on what an area went through before it.
            var live = areas.Where(a => a.area.enabled && a.go.activeInHierarchy).ToList();
            for (var i = 0; i < balls.Count; i++)
            {
                var (go, r, v) = balls[i];
                var p = go.transform.localPosition + new Vector3(v, 0);
                // Past the border the velocity turns round for the next step. The tuple was
                // unpacked into copies, so it has to be stored back below for the turn to last.
                if (p.X < -400 || p.X > 400) v.X = -v.X;
                if (p.Y < -540 || p.Y > 400) v.Y = -v.Y;
                // Now and then a centre lands exactly on a quarter-cell edge.
                if (step % 11 == i % 11) p.X = -357.5f + 16.25f * rng.Next(-20, 45);
                balls[i] = (go, r, v);
                go.transform.localPosition = p;
                var c = new Vector2(p.X, p.Y);
                var now = new HashSet<GameObject>();
                // One ball's contacts come in the order their areas were made.
                foreach (var (ago, area) in live.OrderBy(a => a.go.instanceId))
                {
                    // Offsets change in this test, so the pair test takes the area's own centre
                    // and not the object's position.
                    if (!area.Overlaps(area.center, c, r)) continue;
                    now.Add(ago);
                    if (!before[i].Contains(ago)) expected.Add($"{ago.name}:contact {go.name}");
                }
                before[i] = now;
            }
            _host.Step();
            Assert.Equal(expected, _j.Where(e => e.Contains(":contact")).ToList());
        }
    }
}

/// <summary>Marks an object once, so a handler adds its extra handler only the first time.</summary>
public sealed class Marker : Behaviour { }
