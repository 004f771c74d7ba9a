using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Factories of the field's objects. Bricks, balls and walls must be direct children of the field panel:
/// colliders only meet under a shared parent, compared in its frame.
/// </summary>
public static class FieldTemplates
{
    public static GameObject brick_rect(Transform parent) => Brick(parent, "brick_rect", -1, null);
    public static GameObject brick_tri_1(Transform parent) => Brick(parent, "brick_tri_1", -2, RightAngle.TopRight);
    public static GameObject brick_tri_2(Transform parent) => Brick(parent, "brick_tri_2", -3, RightAngle.BottomRight);
    public static GameObject brick_tri_3(Transform parent) => Brick(parent, "brick_tri_3", -4, RightAngle.BottomLeft);
    public static GameObject brick_tri_4(Transform parent) => Brick(parent, "brick_tri_4", -5, RightAngle.TopLeft);
    public static GameObject brick_item(Transform parent) => Brick(parent, "brick_item", -10, null);
    public static GameObject brick_obj(Transform parent) => Brick(parent, "brick_obj", -20, null);

    private static GameObject Brick(Transform parent, string body, int triggerType, RightAngle? triangle)
    {
        var go = new GameObject(body, parent);
        // First among the cell's components: the hit clip finds it at every frame it plays.
        var b = go.AddComponent<BRICK>();
        var s = FieldGeometry.BrickBody;

        var img = Child<Sprite>(go, "img");
        img.spriteName = body;
        img.width = s; img.height = s;
        img.depth = FieldGeometry.DepthBody;

        var lockImg = Child<Sprite>(go, "lockImg");
        lockImg.width = s; lockImg.height = s;
        lockImg.depth = FieldGeometry.DepthOverlay;
        lockImg.enabled = false;

        // The beam, the bomb flash and the hole rest collapsed until their clip opens them.
        var lazer = AnimatedLayer(go, "lazer", FieldGeometry.BeamWidth, FieldGeometry.BeamThickness, FieldGeometry.DepthBeam, new Vector3(1, 0, 1));
        var bomb = AnimatedLayer(go, "bomb", FieldGeometry.BombFlash, FieldGeometry.BombFlash, FieldGeometry.DepthBeam, new Vector3(0, 0, 1), "bomb_flash");
        var holl = AnimatedLayer(go, "holl", FieldGeometry.HoleSize, FieldGeometry.HoleSize, FieldGeometry.DepthBody, new Vector3(0, 0, 1));

        var hit = Child<Sprite>(go, "hit");
        hit.spriteName = "hit";
        hit.width = s; hit.height = s;
        hit.depth = FieldGeometry.DepthOverlay;
        hit.enabled = false;

        var hpTxt = Child<Label>(go, "hpTxt");
        hpTxt.color = Color.white;
        hpTxt.bold = true;
        hpTxt.fontSize = 26;
        hpTxt.alignment = TextAlign.Center;
        hpTxt.depth = FieldGeometry.DepthLabel;

        var area = go.AddComponent<AreaTrigger>();
        area.size = new Vector2(s, s);
        if (triangle is RightAngle corner)
        {
            area.triangle = true; area.corner = corner;
            // The number sits in the filled half, towards the right angle.
            var k = FieldGeometry.TriangleLabelShift;
            var sx = corner is RightAngle.TopRight or RightAngle.BottomRight ? k : -k;
            var sy = corner is RightAngle.TopRight or RightAngle.TopLeft ? k : -k;
            hpTxt.transform.localPosition = new Vector3(sx, sy, 0);
            hpTxt.fontSize = 22;
        }

        var brickAnim = go.AddComponent<Animator>();
        b.img = img; b.lockImg = lockImg; b.lazer = lazer; b.bomb = bomb; b.holl = holl; b.hit = hit;
        b.hpTxt = hpTxt; b.brickAnim = brickAnim;
        b.triggerType = triggerType;
        return go;
    }

    private static Sprite AnimatedLayer(GameObject go, string name, float w, float h, int depth, Vector3 restScale, string? sprite = null)
    {
        var layer = Child<Sprite>(go, name);
        layer.spriteName = sprite ?? name;
        layer.width = w; layer.height = h;
        layer.depth = depth;
        layer.transform.localScale = restScale;
        layer.gameObject.AddComponent<Animator>();
        return layer;
    }

    private static T Child<T>(GameObject parent, string name) where T : Component, new()
        => new GameObject(name, parent.transform).AddComponent<T>();

    /// <summary>A ball, parked; tagged "BALL" so bricks answer it.</summary>
    public static GameObject ball(Transform? parent)
    {
        var go = new GameObject("ball", parent) { tag = "BALL" };
        go.transform.localPosition = BallScript.ParkingPlace;
        var img = go.AddComponent<Sprite>();
        img.spriteName = "ball";
        img.width = FieldGeometry.BallSize; img.height = FieldGeometry.BallSize;
        img.depth = FieldGeometry.DepthBall;
        var coll = go.AddComponent<CircleCollider>();
        coll.radius = FieldGeometry.BallRadius;
        var bs = go.AddComponent<BallScript>();
        bs.coll = coll;
        bs.img = img;
        return go;
    }

    /// <summary>The top wall and the two side walls, as children of the field panel.</summary>
    public static void walls(Transform fieldPanel)
    {
        Wall(fieldPanel, "wall_top", 1,
            new Vector2(FieldGeometry.TopWallWidth, FieldGeometry.TopWallHeight),
            new Vector3(0, FieldGeometry.TopWallBottom + FieldGeometry.TopWallHeight / 2, 0));
        var side = new Vector2(FieldGeometry.SideWallThickness, FieldGeometry.SideWallHeight);
        var cx = FieldGeometry.SideWallInner + FieldGeometry.SideWallThickness / 2;
        Wall(fieldPanel, "wall_left", 2, side, new Vector3(-cx, 0, 0));
        Wall(fieldPanel, "wall_right", 2, side, new Vector3(cx, 0, 0));
    }

    private static GameObject Wall(Transform parent, string name, int type, Vector2 size, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var area = go.AddComponent<AreaTrigger>();
        area.size = size;
        go.AddComponent<TriggerEnter>().triggerType = type;
        return go;
    }

    /// <summary>The break burst, gone after 1 s.</summary>
    public static GameObject effect(Transform parent)
    {
        var go = spriteObject(parent, "effect", "effect_break", FieldGeometry.BreakEffectSize, FieldGeometry.DepthEffect);
        go.AddComponent<Animator>().Play(FieldClips.BreakBurst);
        go.AddComponent<ClearEffect>();
        return go;
    }

    /// <summary>How far above its brick a score pop-up starts.</summary>
    public const float PopupLift = 34f;

    /// <summary>The score pop-up; "setScore" fills it.</summary>
    public static GameObject scoreEff(Transform parent)
    {
        var go = new GameObject("scoreEff", parent);
        // The number floats up from above the brick, clear of the numbers on the bricks around it.
        var txtGo = new GameObject("txt", go.transform);
        txtGo.transform.localPosition = new Vector3(0, PopupLift, 0);
        var txt = txtGo.AddComponent<Label>();
        txt.bold = true;
        txt.fontSize = 32;
        txt.outline = new Color(0.04f, 0.05f, 0.1f, 0.85f);
        txt.alignment = TextAlign.Center;
        txt.depth = FieldGeometry.DepthPopup;
        go.AddComponent<scoreEffect>().txt = txt;
        go.AddComponent<ClearEffect>();
        return go;
    }

    /// <summary>The falling add-ball pickup.</summary>
    public static GameObject addBallPickup(Transform parent)
    {
        var go = spriteObject(parent, "addBall", "pickup_add", FieldGeometry.PickupSize, FieldGeometry.DepthBall);
        go.AddComponent<AddBall>();
        return go;
    }

    /// <summary>An object under <paramref name="parent"/> that shows one square sprite.</summary>
    private static GameObject spriteObject(Transform parent, string name, string look, float size, int depth)
    {
        var go = new GameObject(name, parent);
        var sp = go.AddComponent<Sprite>();
        sp.spriteName = look;
        sp.width = size; sp.height = size;
        sp.depth = depth;
        return go;
    }
}
