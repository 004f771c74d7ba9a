using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// Building the field from the loaded level, and taking bricks off it.
public abstract partial class FieldController
{
    // ---- building ----

    /// <summary>Resets the screen for a new attempt once the level has arrived, then builds the field.</summary>
    public virtual void gameInit()
    {
        isAddBallReward = false;
        var ads = AdMobManager.Instance;
        if (ads != null && ads.isRewardAdsReady() && addBallRewardBtn != null)
        {
            Tween.Stop(addBallRewardBtn);
            addBallRewardBtn.SetActive(true);
            addBallRewardBtn.transform.localPosition = new Vector3(0, btnInY, 0);
            isHideItem = true;
            item_powerUp?.SetActive(false);
            item_hpDown?.SetActive(false);
            item_addBall?.SetActive(false);
        }
        else
        {
            addBallRewardBtn?.SetActive(false);
            isHideItem = false;
            item_powerUp?.SetActive(true);
            item_hpDown?.SetActive(true);
            item_addBall?.SetActive(true);
        }

        bgNum = bgNum >= 10 ? 1 : bgNum + 1;
        if (bg != null) bg.textureName = "back/" + bgNum;

        isAdd30 = false;
        isPowerUp = false;
        remailLine?.gameObject.SetActive(false);
        resultPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        shopPanel?.SetActive(false);
        continueTime = 0;
        if (gameOverCoinTxt != null) gameOverCoinTxt.text = Vars.coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        isPause = false;
        Vars.pause = false;
        isClear = false;
        if (c != null) { StopCoroutine(c); c = null; }

        ballPos.transform.localPosition = new Vector3(0, bottomLine, 0);
        Tween.Stop(tovik);
        Tween.Stop(tovik2);
        tovik.transform.localPosition = ballPos.transform.localPosition;
        tovik2.transform.localPosition = new Vector3(1000, bottomLine, 0);
        shooter = tovik;
        receiver = tovik2;
        swapDepth();

        gameEnd = false;
        firstBall = null;
        isShot = false;
        guide?.checkHide();

        score = 0;
        combo = 0;
        if (scoreTxt != null) scoreTxt.text = "0";

        makeStage();
        starSet();

        Vars.power = 1;
        setButtonAlpha(item_powerUp, 1);
        setButtonAlpha(item_addBall, 1);
        setBallPosColor(themeBallColor());

        place(item_powerUp, 200, btnInY);
        place(item_hpDown, -200, btnInY);
        place(item_addBall, 0, btnInY);
        place(callBallBtn, 0, btnOutY);
        place(undoBtn, 284, btnOutY);
    }

    private static void place(GameObject? go, float x, float y)
    {
        if (go == null) return;
        Tween.Stop(go);
        go.transform.localPosition = new Vector3(x, y, 0);
    }

    /// <summary>The start of every build: a game played, nothing left on the field, the given balls.</summary>
    protected void emptyField(int balls)
    {
        if (countsAsPlayed) Vars.playTime += 1;
        clearField();
        CancelInvoke();
        resetBallCount.gameObject.SetActive(false);
        Time.timeScale = Vars.startTimeScale;
        // Ball speed is counted per fixed step, so every mode runs the same step.
        Time.fixedDeltaTime = 0.008f;
        curBallCount = balls;
        brickArr = new List<BRICK>();
        Vars.bricksArr = new BRICK?[gridX, gridY];
        ballCountTxt.text = "x" + curBallCount;
    }

    /// <summary>Lays the visible rows of the level out on an empty field.</summary>
    public virtual void makeStage()
    {
        var level = Levels.Instance!;
        emptyField(startingBalls(level));

        if (stageTxt != null) stageTxt.text = Vars.selectStage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelImg1 != null && stageTxt != null) setImgPos(levelImg1, stageTxt);
        if (levelImg2 != null && gameResultTxt != null) setImgPos(levelImg2, gameResultTxt);

        startLine = level.startLine;

        var cubes = level.cubes;
        for (var col = 0; col < gridX; col++)
            for (var row = 0; row < level.showLine; row++)
            {
                var lr = row + startLine;
                if (col >= cubes.GetLength(0) || lr >= cubes.GetLength(1)) continue;
                placeCell(cubes[col, lr], col, row);
            }

        checkColor();
        playSound("snd_gameSet", 1);
        if (Vars.checkPlay % 5 == 0 && Vars.checkPlay < 14) showReview();
        updateRemainLine();
    }

    /// <summary>Empties the field panel (bricks, balls in flight, effects) and puts the walls back.</summary>
    protected virtual void clearField()
    {
        foreach (var child in gamePanel.transform.children.ToArray()) GameObject.Destroy(child.gameObject);
        walls(gamePanel.transform);
    }

    /// <summary>Brings the next hidden level row in at the top.</summary>
    public virtual void makeMoreBlock()
    {
        var cubes = Levels.Instance!.cubes;
        for (var col = 0; col < gridX; col++)
        {
            if (col >= cubes.GetLength(0) || startLine >= cubes.GetLength(1)) continue;
            var b = placeCell(cubes[col, startLine], col, 0);
            b?.brickAnim?.Play("BRICK_IN");
        }
        checkColor();
        updateRemainLine();
    }

    protected void updateRemainLine()
    {
        if (remailLine == null) return;
        if (startLine > 0)
        {
            remailLine.gameObject.SetActive(true);
            remailLine.text = "LINE : " + startLine;
        }
        else remailLine.gameObject.SetActive(false);
    }

    /// <summary>The template of a cell type, or none for types that have no cell.</summary>
    public virtual Func<Transform, GameObject>? templateFor(int type) => CellTypes.Of(type).template switch
    {
        CellTemplate.Rect => brick_rect,
        CellTemplate.Tri1 => brick_tri_1,
        CellTemplate.Tri2 => brick_tri_2,
        CellTemplate.Tri3 => brick_tri_3,
        CellTemplate.Tri4 => brick_tri_4,
        CellTemplate.Item => brick_item,
        CellTemplate.Obj => brick_obj,
        _ => null,
    };

    /// <summary>Creates the cell of a stored value at a grid cell; empty and unknown cells give none.</summary>
    protected BRICK? placeCell(int value, int col, int row)
    {
        if (value <= 0) return null;
        return createBrick(value / cellScale, value % cellScale, col, row);
    }

    public virtual BRICK? createBrick(int type, int hp, int col, int row)
    {
        // A brick held in row 0 by a blocked cell keeps its place; the level cell that would land on it is dropped.
        var held = Vars.bricksArr[col, row];
        if (held != null && !held.gameObject.destroyed)
        {
            Log.Warn($"cell {col},{row} is still taken; the new level cell there is dropped");
            return null;
        }
        var template = templateFor(type);
        if (template == null)
        {
            Log.Warn($"cell type {type} at {col},{row} has no brick kind; left empty");
            return null;
        }
        makeType = type;
        maekHp = hp;
        makeBrick = template(gamePanel.transform);
        makeBrick.transform.localPosition = FieldGeometry.CellCentre(col, row);
        makeBrick.name = "BRICK_" + col + "," + row;
        _makeBrick = makeBrick.GetComponent<BRICK>();
        if (_makeBrick == null)
        {
            GameObject.Destroy(makeBrick);
            return null;
        }
        _makeBrick.setHp(maekHp);
        _makeBrick.setItem(makeType);
        _makeBrick.x = col;
        _makeBrick.y = row;
        Vars.bricksArr[col, row] = _makeBrick;
        if (isCounted(makeType)) brickArr.Add(_makeBrick);
        return _makeBrick;
    }

    /// <summary>Colours every counted brick by its hit points against the strongest one.</summary>
    public virtual void checkColor()
    {
        ColorManager.startNum = 0;
        ColorManager.endNum = 0;
        foreach (var b in brickArr)
        {
            if (ColorManager.startNum == 0 || b.hp < ColorManager.startNum) ColorManager.startNum = b.hp;
            if (ColorManager.endNum == 0 || ColorManager.endNum < b.hp) ColorManager.endNum = b.hp;
        }
        foreach (var b in brickArr) b.setColor();
    }

    /// <summary>Centres a picture and a label as one line.</summary>
    public static void setImgPos(Sprite img, Label txt)
    {
        img.gameObject.SetActive(true);
        var w1 = (int)img.width;
        var w2 = (int)txt.width;
        var p = img.transform.localPosition;
        img.transform.localPosition = new Vector3(-(w1 + w2) / 2, p.Y, p.Z);
        txt.transform.localPosition = img.transform.localPosition + new Vector3(w1 + 10, 0, 0);
    }
}
