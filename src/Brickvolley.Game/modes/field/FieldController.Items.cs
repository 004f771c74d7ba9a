using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// The four items: payment, their effects, and the undo snapshot and its restore.
public abstract partial class FieldController
{
    public const int itemPrice = Item.StockPrice;
    public const int undoPrice = Item.UndoPrice;

    /// <summary>The item flash on the field; plays "addBall".</summary>
    public Widget? itemEffect;
    /// <summary>The HP-down flash, created under the frame panel at each use.</summary>
    public Func<Transform, GameObject>? hpDownEffect;

    /// <summary>
    /// Takes one item from stock, else its price in coins. Short of both, the shop opens and nothing changes.
    /// </summary>
    protected bool payItem(Item item, out bool withCoins)
    {
        using var save = PlayerPrefs.Batch();
        withCoins = false;
        if (item.TakeOne())
        {
            setItem();
            return true;
        }
        if (Vars.coin >= item.price)
        {
            spendCoin(item.price);
            withCoins = true;
            return true;
        }
        openShop();
        return false;
    }

    protected void spendCoin(int price)
    {
        Vars.coin -= price;
        if (coinSpendSavesToCloud) LoadVars.Instance?.useCoin();
    }

    /// <summary>
    /// No item while a volley flies. Between the turn end and the result panel the item buttons are still in
    /// reach: once the attempt has ended (lost, cleared, continuing) no item may be paid for or change the field.
    /// </summary>
    protected bool itemsLocked() => isShot || (itemsLockAtGameEnd && gameEnd);

    public virtual void add30(GameObject obj)
    {
        if (itemsLocked()) return;
        playSound("snd_btn", 1);
        if (isAdd30) return;
        if (!payItem(Item.addBall, out var withCoins)) return;
        itemTrace(withCoins ? "aa" : "a");
        isAdd30 = true;
        curBallCount += 30;
        ballCountTxt.text = "x" + curBallCount;
        setButtonAlpha(obj, 0.5f);
        flashItemEffect(Color.white);
    }

    public virtual void powerUp(GameObject obj)
    {
        itemTrace("1");
        if (itemsLocked()) return;
        itemTrace("2");
        playSound("snd_btn", 1);
        if (isPowerUp) return;
        itemTrace("3");
        if (!payItem(Item.powerUp, out var withCoins)) return;
        itemTrace(withCoins ? "aa" : "a");
        isPowerUp = true;
        Vars.power = 2;
        setButtonAlpha(obj, 0.5f);
        setBallPosColor(Color.red);
        flashItemEffect(Color.red);
    }

    protected void flashItemEffect(Color col)
    {
        if (itemEffect == null) return;
        itemEffect.color = col;
        itemEffect.gameObject.SetActive(true);
        itemEffect.GetComponent<Animator>()?.Play("addBall");
    }

    /// <summary>Hit points an HP-down leaves a brick: 3 less below 9, else a third less.</summary>
    public static int hpAfterHpDown(int hp) => hp < 9 ? hp - 3 : hp - hp / 3;

    public virtual void hpDown()
    {
        if (itemsLocked()) return;
        playSound("snd_btn", 1);
        if (!payItem(Item.hpDown, out _)) return;

        if (hpDownEffect != null) hpDownEffect(framePanel.transform);
        var removal = new List<BRICK>();
        foreach (var b in brickArr)
        {
            b.setHp(hpAfterHpDown(b.hp));
            if (b.hp <= 0) removal.Add(b);
            else b.setColor();
        }
        foreach (var b in removal) removeBrick(b);
        if (brickArr.Count == 0 && startLine == 0)
        {
            isClear = true;
            stageClear();
        }
        gamePanel.GetComponent<Animator>()?.Play("hpDown");
    }

    /// <summary>The undo snapshot: the volley's balls and every cell's value, open gates as their open kind.</summary>
    public virtual void makeUndoData()
    {
        if (!layout.undo) return;
        UNDO_DATA.ballCount = shotBallCount;
        UNDO_DATA.undoBrick = snapshotGrid(cellScale);
    }

    public virtual void undo()
    {
        if (!isShot || gameEnd) return;
        if (Item.undo.TakeOne()) setItem();
        else if (Vars.coin >= Item.undo.price) spendCoin(Item.undo.price);
        else
        {
            // The balls in flight wait while the player is in the shop.
            Vars.pause = true;
            isPause = true;
            openShop();
            return;
        }

        playSound("snd_call", 1);
        if (c != null) { StopCoroutine(c); c = null; }
        foreach (var b in ballList.ToArray()) returnToPool(b);
        ballList.Clear();
        firstBall = null;
        stopSnap(shooter);

        Time.timeScale = Vars.startTimeScale;
        btnShow(item_powerUp);
        btnShow(item_hpDown);
        btnShow(item_addBall);
        btnHide(callBallBtn);
        btnHide(undoBtn);

        CancelInvoke();
        resetBallCount.gameObject.SetActive(false);
        ballPos.transform.localPosition = makeBallPos;
        ballCountTxt.text = "x" + curBallCount;

        foreach (var p in addBallList)
            if (!p.destroyed) GameObject.Destroy(p);
        addBallList = new List<GameObject>();
        restoreUndoData();
        isShot = false;
    }

    /// <summary>Rebuilds the field from the snapshot, without entrance animation or sound.</summary>
    protected virtual void restoreUndoData()
    {
        // Balls are pooled, never destroyed: those still on the field go back to the pool.
        foreach (var child in gamePanel.transform.children.ToArray())
        {
            if (child.gameObject.GetComponent<BallScript>() != null) returnToPool(child.gameObject);
            else GameObject.Destroy(child.gameObject);
        }
        walls(gamePanel.transform);

        brickArr = new List<BRICK>();
        Vars.bricksArr = new BRICK?[gridX, gridY];
        var snap = UNDO_DATA.undoBrick;
        for (var x = 0; x < Math.Min(gridX, snap.GetLength(0)); x++)
            for (var y = 0; y < Math.Min(gridY, snap.GetLength(1)); y++)
                placeCell(snap[x, y], x, y);
        checkColor();
    }

    private static void returnToPool(GameObject ball)
    {
        var bs = ball.GetComponent<BallScript>();
        if (bs != null) bs.remove();
        else ObjectPool.Instance?.pushBall(ball);
    }

    /// <summary>
    /// The undo snapshot of the grid with cells stored as code × <paramref name="scale"/> + hit points;
    /// open gates are stored as their open-at-start kind.
    /// </summary>
    protected int[,] snapshotGrid(int scale)
    {
        var snap = new int[gridX, gridY];
        var grid = Vars.bricksArr;
        for (var x = 0; x < Math.Min(gridX, grid.GetLength(0)); x++)
            for (var y = 0; y < Math.Min(gridY, grid.GetLength(1)); y++)
            {
                var b = grid[x, y];
                if (b == null || b.gameObject.destroyed) continue;
                snap[x, y] = CellTypes.StoredType(b.type, b.isOpen) * scale + b.hp;
            }
        return snap;
    }
}
