using Brickvolley.Engine;

namespace Brickvolley.Game;

// The items before the single shot: bought without a cloud save, and lasting until the next game.
public partial class OneShotManager
{
    /// <summary>From stock, else for coins; this mode asks for no cloud save when coins are spent.</summary>
    private bool payHere(Item item, out bool withCoins)
    {
        withCoins = false;
        if (item.TakeOne())
        {
            setItem();
            return true;
        }
        if (Vars.coin >= item.price)
        {
            Vars.coin -= item.price;
            withCoins = true;
            return true;
        }
        openShop();
        return false;
    }

    public override void powerUp(GameObject obj)
    {
        Log.Info("1");
        if (isShot) return;
        Log.Info("2");
        playSound("snd_btn", 1);
        if (isPowerUp) return;
        Log.Info("3");
        if (!payHere(Item.powerUp, out var coins)) return;
        Log.Info(coins ? "aa" : "a");
        isPowerUp = true;
        Vars.power = 2;
        setButtonAlpha(obj, 0.5f);
        setBallPosColor(Color.red);
        flashItemEffect(Color.red);
    }

    public override void add30(GameObject obj)
    {
        if (isShot) return;
        playSound("snd_btn", 1);
        if (isAdd30) return;
        if (!payHere(Item.addBall, out var coins)) return;
        Log.Info(coins ? "aa" : "a");
        isAdd30 = true;
        curBallCount += 30;
        ballCountTxt.text = "x" + curBallCount;
        setButtonAlpha(obj, 0.5f);
        flashItemEffect(Color.white);
    }

    /// <summary>Any number of times before the shot; emptying the field ends nothing.</summary>
    public override void hpDown()
    {
        if (isShot) return;
        playSound("snd_btn", 1);
        if (!payHere(Item.hpDown, out _)) return;
        if (hpDownEffect != null) hpDownEffect(framePanel.transform);
        gamePanel.GetComponent<Animator>()?.Play("hpDown");
        lowerAll(brickArr.ToArray());
    }

    /// <summary>The developer key: every brick on the grid takes an HP-down, item cells and all.</summary>
    public void hpDownField()
    {
        var all = new List<BRICK>();
        foreach (var b in Vars.bricksArr)
            if (b != null && !b.gameObject.destroyed) all.Add(b);
        lowerAll(all);
    }

    private void lowerAll(IReadOnlyList<BRICK> bricks)
    {
        var removal = new List<BRICK>();
        foreach (var b in bricks)
        {
            b.setHp(hpAfterHpDown(b.hp));
            b.setColor();
            if (b.hp <= 0) removal.Add(b);
        }
        foreach (var b in removal) removeBrick(b);
    }

    public override void openShop()
    {
        playSound("snd_btn", 1);
        shopPanel?.SetActive(true);
        handShopOwner();
        isShop = true;
    }

    /// <summary>Closing the shop leaves a pause as it was.</summary>
    public override void closeShop()
    {
        playSound("snd_btn", 1);
        isShop = false;
        shopPanel?.SetActive(false);
    }
}
