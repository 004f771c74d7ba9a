using System.Collections;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// The turn end: the launcher moves to the landing place, the mascots swap, the field steps down a row.
public abstract partial class FieldController
{
    // ---- the turn end ----

    public virtual void resetShot()
    {
        Time.timeScale = Vars.startTimeScale;
        if (isHideItem) isHideItem = false;
        else
        {
            item_powerUp?.SetActive(true);
            item_hpDown?.SetActive(true);
            item_addBall?.SetActive(true);
            addBallRewardBtn?.SetActive(false);
        }
        if (!isClear)
        {
            btnShow(item_powerUp);
            btnShow(item_hpDown);
            btnShow(item_addBall);
            btnShow(addBallRewardBtn);
        }
        btnHide(callBallBtn);
        btnHide(undoBtn);
        if (isPowerUp)
        {
            isPowerUp = false;
            Vars.power = 1;
            setButtonAlpha(item_powerUp, 1);
            setBallPosColor(themeBallColor());
        }
        if (isAdd30)
        {
            isAdd30 = false;
            curBallCount -= 30;
            setButtonAlpha(item_addBall, 1);
        }
        Vars.power = 1;
        CancelInvoke();
        resetBallCount.gameObject.SetActive(false);

        var landX = firstBall != null ? firstBall.transform.localPosition.X : makeBallPos.X;
        ballPos.transform.localPosition = new Vector3(landX, bottomLine, 0);

        if (shooter == tovik) { shooter = tovik2; receiver = tovik; }
        else { shooter = tovik; receiver = tovik2; }
        swapDepth();
        makeRoomAtLauncher(landX);

        ballCountTxt.text = "x" + curBallCount;
        firstBall?.SendMessage(nameof(BallScript.remove));

        if (isClear) stageClear();
        else updateField();

        if (!isClear)
        {
            foreach (var pickup in addBallList)
            {
                if (pickup.destroyed) continue;
                if (pickupReturnSound) playSound("snd_shotSet", 0.2f);
                pickup.SendMessage(nameof(AddBall.getMove), ballPos.transform.localPosition);
            }
        }
        Invoke(nameof(moveBricks), 0.5f * Time.timeScale);
    }

    /// <summary>Gates toggle, used items go, and bricks move down a row, bottom row first.</summary>
    protected virtual void updateField()
    {
        var grid = Vars.bricksArr;
        int cols = Math.Min(gridX, grid.GetLength(0)), rows = Math.Min(gridY, grid.GetLength(1));
        for (var col = 0; col < cols; col++)
        {
            for (var row = rows - 1; row >= 0; row--)
            {
                var b = grid[col, row];
                if (b == null) continue;
                if (CellTypes.IsGate(b.type)) b.setOpen();
                if (b.isUsed)
                {
                    dropFromField(b);
                    removeItem(b);
                    grid[col, row] = null;
                    continue;
                }
                if (row + 1 < rows && grid[col, row + 1] == null && !isFixed(b.type))
                {
                    b.move();
                    grid[col, row + 1] = b;
                    grid[col, row] = null;
                    b.y += 1;
                    steppedDown(b, col, row + 1);
                }
            }
        }
    }

    /// <summary>A brick has stepped down into <paramref name="row"/>; reaching the danger row ends the game or takes an item off.</summary>
    protected virtual void steppedDown(BRICK b, int col, int row)
    {
        if (row == dangerRow) enteredDangerRow(b, col, row);
    }

    /// <summary>Anchored bricks, lock blocks and fixed gates never move.</summary>
    protected virtual bool isFixed(int type) => !CellTypes.Of(type).moves;

    protected virtual void enteredDangerRow(BRICK b, int col, int row)
    {
        if (CellTypes.EndsGameAtDangerRow(b.type)) gameOver();
        else
        {
            dropFromField(b);
            GameObject.Destroy(b.gameObject);
            Vars.bricksArr[col, row] = null;
        }
    }

    /// <summary>A cell leaving the field without breaking no longer counts towards clearing it.</summary>
    private void dropFromField(BRICK b) => brickArr.Remove(b);

    public virtual void moveBricks()
    {
        isShot = false;
        if (startLine > 0)
        {
            startLine -= 1;
            makeMoreBlock();
        }
        else checkColor();
    }

    /// <summary>Where the landing count stands: beside the landing spot, inside the frame, on the open side.</summary>
    public static Vector3 landingCountPlace(float landX)
    {
        var side = landX > 250f ? -1f : 1f;
        return new Vector3(landX + side * 62f, bottomLine + 16f, 0);
    }

    /// <summary>
    /// The mascot that waits for the next landing steps aside when it stands where the next volley starts,
    /// so the two are never drawn on one spot.
    /// </summary>
    private void makeRoomAtLauncher(float launchX)
    {
        if (receiver == null || shooter == receiver) return;
        var p = receiver.transform.localPosition;
        if (MathF.Abs(p.X) > 400f || MathF.Abs(p.X - launchX) >= 70f) return;
        var side = launchX > 0 ? -1f : 1f;
        Tween.Stop(receiver);
        Tween.MoveLocal(receiver, new Vector3(launchX + side * 80f, p.Y, p.Z), 0.2f);
    }

    /// <summary>The shooter is drawn in front of the receiver.</summary>
    public virtual void swapDepth()
    {
        setMascotDepth(shooter, 4, 5);
        setMascotDepth(receiver, 2, 3);
    }

    private static void setMascotDepth(GameObject? mascot, int body, int snap)
    {
        if (mascot == null) return;
        var s = mascot.transform.Find("Sprite")?.gameObject.GetComponent<Widget>();
        if (s != null) s.depth = body;
        var n = mascot.transform.Find("snap")?.gameObject.GetComponent<Widget>();
        if (n != null) n.depth = snap;
    }
}
