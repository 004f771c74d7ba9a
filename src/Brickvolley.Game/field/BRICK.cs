using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>One occupied cell of the field: hit points, item dressing and the brick half of a contact.</summary>
public sealed class BRICK : Behaviour
{
    public Sprite img = null!;
    public Sprite lockImg = null!;
    public Sprite lazer = null!;
    public Sprite bomb = null!;
    public Sprite holl = null!;
    public Sprite hit = null!;
    public Label hpTxt = null!;
    public int hp;
    public int type;
    public int x;
    public int y;
    public Animator? anim;
    public Animator brickAnim = null!;
    public bool isUsed;
    public bool isOpen = true;
    public int animNum = 1;
    public int triggerType;
    public int bounceNum;

    /// <summary>Length of the vertical laser's beam: from the launcher's line to the field frame's top.</summary>
    public const float VerticalBeamLength = 870f;
    /// <summary>Field height the vertical beam is centred on.</summary>
    public const float VerticalBeamCentre = -61f;

    private static readonly string[] GateSteps = { nameof(OpenAnim), nameof(CloseAnim), nameof(lockOpenAnim), nameof(lockCloseAnim) };

    protected override void DefineMessages(MessageTable t)
    {
        t.On<BRICK>(nameof(OpenAnim), b => b.OpenAnim());
        t.On<BRICK>(nameof(CloseAnim), b => b.CloseAnim());
        t.On<BRICK>(nameof(lockOpenAnim), b => b.lockOpenAnim());
        t.On<BRICK>(nameof(lockCloseAnim), b => b.lockCloseAnim());
        t.On<BRICK>(nameof(setOpen), b => b.setOpen());
        t.On<BRICK>(nameof(move), b => b.move());
        t.On<BRICK>(nameof(remove), (b, m) => b.remove(m.Int));
    }

    public void setHp(int _hp)
    {
        hp = _hp;
        hpTxt.SetNumber(hp);
        hit.enabled = false;
    }

    public void setColor()
    {
        if (CellTypes.IsItemRange(type)) return;
        img.color = ColorManager.getColor(hp);
    }

    public void remove(int p)
    {
        if (!CellTypes.TakesDamage(type) || !isOpen || hp <= 0) return;
        hp = Math.Max(0, hp - p);
        hpTxt.SetNumber(hp);
        setColor();
        brickAnim.Play("HIT");
        if (hp == 0) Vars.activeController?.removeBrick(this);
    }

    public void setItem(int _type)
    {
        type = _type;
        var cell = transform.localPosition;
        switch (type)
        {
            case CellTypes.AddBall:
                img.spriteName = "brick_item_add";
                img.alpha = 1f;
                hpTxt.enabled = false;
                break;
            case CellTypes.LazerH:
                anim = lazer.GetComponent<Animator>();
                img.spriteName = "brick_item_h";
                hpTxt.enabled = false;
                // The beam is centred on the field's centre line, whatever the column.
                lazer.transform.localPosition = new Vector3(-cell.X, 0, 0);
                lazer.transform.localScale = new Vector3(1, 0, 1);
                break;
            case CellTypes.LazerV:
                anim = lazer.GetComponent<Animator>();
                img.spriteName = "brick_item_v";
                hpTxt.enabled = false;
                lazer.width = VerticalBeamLength;
                lazer.transform.localRotation = -90f;
                lazer.transform.localPosition = new Vector3(0, VerticalBeamCentre - cell.Y, 0);
                lazer.transform.localScale = new Vector3(1, 0, 1);
                break;
            case CellTypes.BounceUp:
                img.spriteName = "brick_item_up";
                hpTxt.enabled = false;
                triggerType = -14;
                break;
            case CellTypes.Bomb:
                anim = bomb.GetComponent<Animator>();
                img.spriteName = "brick_bomb";
                lazer.transform.localScale = new Vector3(0, 0, 1);
                hpTxt.enabled = false;
                break;
            case CellTypes.Hole:
                anim = holl.GetComponent<Animator>();
                img.enabled = false;
                holl.transform.localScale = new Vector3(1, 1, 1);
                hpTxt.enabled = false;
                triggerType = -16;
                break;
            case CellTypes.Gate:
                ShowLock("brick_close");
                isOpen = false;
                hpTxt.enabled = false;
                break;
            case CellTypes.GateOpen:
                ShowLock("brick_open");
                type = CellTypes.Gate;
                break;
            case CellTypes.Anchored:
                ShowLock("block_move_lock");
                break;
            case CellTypes.Lock:
                ShowLock("brick_lock");
                hpTxt.enabled = false;
                break;
            case CellTypes.FixedGate:
                ShowLock("brick_block_close");
                isOpen = false;
                hpTxt.enabled = false;
                break;
            case CellTypes.FixedGateOpen:
                ShowLock("brick_block_open");
                type = CellTypes.FixedGate;
                break;
        }
    }

    private void ShowLock(string spriteName)
    {
        lockImg.spriteName = spriteName;
        lockImg.enabled = true;
    }

    public void setOpen()
    {
        animNum = 1;
        // A picture sequence still running from an earlier toggle would share animNum and never end.
        foreach (var step in GateSteps) CancelInvoke(step);
        var fixedGate = type == CellTypes.FixedGate;
        if (isOpen)
        {
            isOpen = false;
            hpTxt.enabled = false;
            Invoke(fixedGate ? "lockCloseAnim" : "CloseAnim", 0.2f);
        }
        else
        {
            isOpen = true;
            hpTxt.enabled = true;
            Invoke(fixedGate ? "lockOpenAnim" : "OpenAnim", 0.2f);
        }
    }

    public void OpenAnim() => GateStep(nameof(OpenAnim), "brick_close", opening: true, "brick_open");
    public void CloseAnim() => GateStep(nameof(CloseAnim), "brick_close", opening: false, "brick_close");
    public void lockOpenAnim() => GateStep(nameof(lockOpenAnim), "brick_block_close", opening: true, "brick_block_open");
    public void lockCloseAnim() => GateStep(nameof(lockCloseAnim), "brick_block_close", opening: false, "brick_block_close");

    private void GateStep(string self, string frames, bool opening, string last)
    {
        var n = animNum;
        animNum = n + 1;
        if (n >= 4)
        {
            lockImg.spriteName = last;
            return;
        }
        var digit = opening ? n + 1 : 5 - n;
        lockImg.spriteName = frames + digit.ToString(CultureInfo.InvariantCulture);
        Invoke(self, 0.3f);
    }

    public void move()
    {
        Tween.Stop(gameObject);
        var from = transform.localPosition;
        Tween.MoveLocal(gameObject, from, from - new Vector3(0, FieldGeometry.Cell, 0), 0.5f);
        // The vertical beam keeps its place on the screen while the cell slides down.
        if (type == CellTypes.LazerV) lazer.transform.localPosition += new Vector3(0, FieldGeometry.Cell, 0);
    }

    public void useItem()
    {
        switch (type)
        {
            case CellTypes.AddBall:
                isUsed = true;
                gameObject.SetActive(false);
                Vars.activeController?.addBall(this);
                break;
            case CellTypes.LazerH:
                FieldSound.Lazer(0.05f);
                isUsed = true;
                img.spriteName = "brick_item_h_on";
                anim?.Play("RAZER");
                Vars.activeController?.Lazer_V(y);
                break;
            case CellTypes.LazerV:
                FieldSound.Lazer(0.05f);
                isUsed = true;
                img.spriteName = "brick_item_v_on";
                anim?.Play("RAZER");
                Vars.activeController?.Lazer_H(x);
                break;
            case CellTypes.Bomb:
                FieldSound.Lazer(0.05f);
                isUsed = true;
                img.spriteName = "block_bomb_on";
                anim?.Play("BOMB");
                Vars.activeController?.bomb(x, y);
                break;
        }
    }

    public void useBounceUp()
    {
        isUsed = true;
        img.spriteName = "brick_item_up_on";
        img.color = Color.white;
    }

    public void useInhole()
    {
        FieldSound.Play("snd_hole", 0.01f);
        isUsed = true;
        holl.color = Color.white;
        anim?.Play("HOLL");
    }

    public override void OnTriggerEnter(Collider2D other)
    {
        // A ball's tag and place come from its circle, without a trip to its object.
        var circle = other as CircleCollider;
        if ((circle != null ? circle.objectTag : other.gameObject.tag) != "BALL") return;
        var bp = circle != null ? circle.objectPosition : other.transform.localPosition;
        var cp = transform.localPosition;
        // Left for whatever reads the last contact; the classification below takes its inputs directly.
        TRIGGER_VARS.ballx = bp.X;
        TRIGGER_VARS.bally = bp.Y;
        TRIGGER_VARS.brickx = cp.X;
        TRIGGER_VARS.bricky = cp.Y;
        // The ball's behaviour is told directly; a ball-tagged object without one gets the message by name.
        var ball = other.owner as BallScript;
        switch (triggerType)
        {
            case -1:
            case -20:
                bounceNum = SquareContact(bp.X, bp.Y, cp.X, cp.Y, TRIGGER_VARS.gap);
                Bounce(ball, other, bounceNum);
                remove(Vars.power);
                break;
            case -2:
            case -3:
            case -4:
            case -5:
                bounceNum = TriangleContact(-triggerType - 1, bp.X, bp.Y, cp.X, cp.Y, TRIGGER_VARS.gap_tri, TRIGGER_VARS.gap);
                Bounce(ball, other, bounceNum);
                remove(Vars.power);
                break;
            case -10:
                useItem();
                break;
            case -14:
                if (ball != null) { if (!ball._gone) ball.bounceUP(); }
                else other.gameObject.SendMessage(nameof(BallScript.bounceUP));
                useBounceUp();
                break;
            case -16:
                if (ball != null) { if (!ball._gone) ball.inHole(); }
                else other.gameObject.SendMessage(nameof(BallScript.inHole));
                useInhole();
                break;
        }
    }

    private static void Bounce(BallScript? ball, Collider2D other, int code)
    {
        if (ball != null) { if (!ball._gone) ball.bounce(code); }
        else other.gameObject.SendMessage(nameof(BallScript.bounce), code);
    }

    /// <summary>Classifies the contact held in <see cref="TRIGGER_VARS"/> on a square face.</summary>
    public int getBounce()
    {
        bounceNum = 0;
        bounceNum = SquareContact(TRIGGER_VARS.ballx, TRIGGER_VARS.bally, TRIGGER_VARS.brickx, TRIGGER_VARS.bricky, TRIGGER_VARS.gap);
        return bounceNum;
    }

    /// <summary>Classifies the contact held in <see cref="TRIGGER_VARS"/> on triangle brick <paramref name="type"/> (1..4).</summary>
    public int getBounceTriangle(int type)
    {
        bounceNum = 0;
        bounceNum = TriangleContact(type, TRIGGER_VARS.ballx, TRIGGER_VARS.bally, TRIGGER_VARS.brickx, TRIGGER_VARS.bricky,
            TRIGGER_VARS.gap_tri, TRIGGER_VARS.gap);
        return bounceNum;
    }

    /// <summary>
    /// The bounce code of a ball at (bx, by) touching a square cell centred at (cx, cy): a face inside the bands
    /// of half-width <paramref name="gap"/> (the vertical band first), a corner elsewhere, and beside a side wall
    /// faces only, on bands widened by 5 (0 outside them).
    /// </summary>
    public static int SquareContact(float bx, float by, float cx, float cy, float gap)
    {
        if (cx - gap < bx && bx < cx + gap) return by > cy ? 1 : 3;
        if (cy - gap < by && by < cy + gap) return bx > cx ? 2 : 4;
        if (bx >= -350 && bx <= 350) return Corner(bx, by, cx, cy);
        return Widened(bx, by, cx, cy, gap);
    }

    /// <summary>
    /// The bounce code on triangle brick <paramref name="type"/> (1..4): only a contact clearly beyond one of
    /// its two flat faces gets a face code; the rest of the bands is the slanted face. Beside a side wall the
    /// widened square bands of <paramref name="gap"/> apply.
    /// </summary>
    public static int TriangleContact(int type, float bx, float by, float cx, float cy, float gapTri, float gap)
    {
        var g = gapTri;
        if (cx - g < bx && bx < cx + g)
        {
            return type switch
            {
                1 => by > cy + g ? 1 : 21,
                2 => by < cy - g ? 3 : 22,
                3 => by < cy - g ? 3 : 23,
                4 => by > cy + g ? 1 : 24,
                _ => 0,
            };
        }
        if (cy - g < by && by < cy + g)
        {
            return type switch
            {
                1 => bx > cx + g ? 2 : 21,
                2 => bx > cx + g ? 2 : 22,
                3 => bx < cx - g ? 4 : 23,
                4 => bx < cx - g ? 4 : 24,
                _ => 0,
            };
        }
        if (bx < -350 || bx > 350) return Widened(bx, by, cx, cy, gap);
        return Corner(bx, by, cx, cy);
    }

    private static int Corner(float bx, float by, float cx, float cy)
    {
        if (cx > bx) return cy > by ? 11 : 12;
        return cy > by ? 14 : 13;
    }

    // Beside a side wall the corner codes would fight the wall's own reflection: only faces, on wider bands.
    private static int Widened(float bx, float by, float cx, float cy, float gap)
    {
        var w = gap + 5;
        if (cx - w < bx && bx < cx + w) return by > cy ? 1 : 3;
        if (cy - w < by && by < cy + w) return bx > cx ? 2 : 4;
        return 0;
    }
}

/// <summary>Collision scratch values and constants shared by all bricks.</summary>
public static class TRIGGER_VARS
{
    public static float gap = 30;
    public static float gap_tri = 30;
    public static float ballx, bally, brickx, bricky;

    static TRIGGER_VARS() { StaticState.Register(Reset); }

    public static void Reset()
    {
        gap = 30; gap_tri = 30; ballx = bally = brickx = bricky = 0;
    }
}
