using Brickvolley.Engine;

namespace Brickvolley.Game;

// HP-down before the single shot: any number of times, and emptying the field ends nothing.
public partial class OneShotManager
{
    public override void hpDown()
    {
        if (itemsLocked()) return;
        playSound("snd_btn", 1);
        if (!payItem(Item.hpDown, out _)) return;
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
}
