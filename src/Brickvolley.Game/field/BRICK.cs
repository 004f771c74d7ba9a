using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>One occupied cell of the field. (Skeleton: filled in with the brick rules.)</summary>
public partial class BRICK : Behaviour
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

    public void setHp(int _hp) { }
    public void setColor() { }
    public void remove(int p) { }
    public void setItem(int _type) { }
    public void setOpen() { }
    public void OpenAnim() { }
    public void CloseAnim() { }
    public void lockOpenAnim() { }
    public void lockCloseAnim() { }
    public void move() { }
    public void useItem() { }
    public void useBounceUp() { }
    public void useInhole() { }
    public int getBounce() => 0;
    public int getBounceTriangle(int type) => 0;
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
