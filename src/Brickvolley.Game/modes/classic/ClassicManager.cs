using System.Collections;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Controller of the Classic screen ("CLASSIC"): an endless field that gains one generated row per turn.
/// The turn loop, removal and items are the shared field controller's; what Classic does differently is here.
/// </summary>
public partial class ClassicManager : FieldController
{
    /// <summary>Classic cells are code × 1000000 + hit points, leaving room for hit points up to 999999.</summary>
    public const int CellScale = 1000000;
    public const int MaxHp = CellScale - 1;
    /// <summary>Colour themes; the day button steps through them.</summary>
    public const int ThemeCount = 8;

    public const int AddBallCell = CellTypes.AddBall * CellScale;
    public const int LazerHCell = CellTypes.LazerH * CellScale;
    public const int LazerVCell = CellTypes.LazerV * CellScale;
    public const int BounceUpCell = CellTypes.BounceUp * CellScale;
    public const int BombCell = CellTypes.Bomb * CellScale;

    /// <summary>The row generated for line <see cref="FieldController.startLine"/>, one value per column.</summary>
    public List<int> numArr = new();
    /// <summary>A wash over the field that shows the day theme.</summary>
    public Sprite? dayTint;

    public ClassicManager()
    {
        curBallCount = 1;
        startLine = 1;
    }

    protected override void DefineMessages(MessageTable t)
    {
        base.DefineMessages(t);
        t.On<ClassicManager>(nameof(loadStage), m => m.loadStage());
        defineEndMessages(t);
    }

    public override FieldLayout layout => FieldLayout.FieldOnly with { undo = true, shopButton = true };
    public override int cellScale => CellScale;
    protected override bool pickupReturnSound => false;
    protected override bool recallOncePerVolley => true;
    protected override bool rewardAdBlocksPause => false;
    protected override float continueSoundVolume => 1;

    /// <summary>The day theme is set before the first game; there is no level to ask for.</summary>
    public override void Start()
    {
        setDay();
        base.Start();
    }

    protected override void developerKeys()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1)) gameOver();
    }

    // ---- cells ----

    protected override bool holesCount => true;

    // ---- rows ----

    /// <summary>Fills <see cref="numArr"/> for the current line: the bricks of its band, then the special draws.</summary>
    public void makeLine()
    {
        var line = startLine;
        numArr = new List<int>(gridX);
        for (var x = 0; x < gridX; x++)
        {
            var h = line;
            if (line >= 31 && line <= 60) { if (Rand.Range(0, 5) == 0) h = 2 * line; }
            else if (line >= 61 && line <= 100) { if (Rand.Range(0, 3) == 0) h = 2 * line; }
            else if (line >= 101) { if (Rand.Range(0, 2) == 0) h = 2 * line; }
            // The cell value holds six digits of hit points; an endless game must not spill into the code.
            numArr.Add(CellTypes.Square * CellScale + Math.Clamp(h, 1, MaxHp));
        }

        var k = Rand.Range(4, 7);
        if (line > 30)
        {
            if (line <= 60) k = Rand.Range(3, 6);
            else if (line <= 100) k = Rand.Range(2, 5);
            else k = Rand.Range(2, 4);
        }

        numArr[Rand.Range(0, gridX)] = AddBallCell;
        for (var i = 1; i < k; i++)
        {
            var t = Rand.Range(0, 10);
            var col = Rand.Range(0, gridX);
            if (CellTypes.IsItemRange(numArr[col] / CellScale)) continue; // an item cell already: the draw is lost
            numArr[col] = t switch
            {
                0 => LazerHCell,
                1 => LazerVCell,
                2 => BounceUpCell,
                3 => BombCell,
                _ => 0,
            };
        }
    }

    /// <summary>Places the generated row as row 0.</summary>
    public override void makeMoreBlock()
    {
        for (var x = 0; x < gridX && x < numArr.Count; x++)
        {
            var b = placeCell(numArr[x], x, 0);
            b?.brickAnim?.Play("BRICK_IN");
        }
        checkColor();
    }

    /// <summary>Clears the field and the balls; there is no level to read.</summary>
    public override void makeStage()
    {
        emptyField(1);
        GC.Collect();
        playSound("snd_gameSet", 1);
    }

    public override void loadStage() => gameInit();

    public override void gameInit()
    {
        startLine = 1;
        makeLine();
        base.gameInit();
        makeMoreBlock();
    }

    public override void moveBricks()
    {
        isShot = false;
        startLine += 1;
        makeLine();
        makeMoreBlock();
        checkColor();
    }

    // ---- the day button ----

    /// <summary>The aim guide (and the field wash) take the theme colour.</summary>
    public void setDay()
    {
        guide?.setColor();
        if (dayTint != null)
        {
            var c = ColorManager.ByTheme(ColorManager.scoreColor, Vars.colorNum);
            dayTint.color = new Color(c.r, c.g, c.b, dayTint.alpha);
        }
    }

    public void changeDay()
    {
        playSound("snd_btn", 1);
        var next = Vars.colorNum + 1;
        Vars.colorNum = next >= ThemeCount || next < 0 ? 0 : next;
        foreach (var b in brickArr) b.setColor();
        setDay();
        recolourBalls();
    }
}
