/*
 * Loads real screens on a headless host with a count of int.MaxValue and compares the text and
 * horizontal span of the resulting label with its surroundings. The coin test goes through the
 * saved store, while the stock test sets the static Vars and calls setItem itself. Both expect the
 * text to be capped before the width is measured.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>The largest counts a profile holds stay inside the plates that show them.</summary>
public class CountLabelTests
{
    /// <summary>
    /// Treats localPosition as the middle of the object, so x 100 and width 40 give 90 to 110.
    /// </summary>
    private static (float left, float right) Extent(GameObject go, float width)
    {
        var x = go.transform.localPosition.X;
        return (x - width / 2, x + width / 2);
    }

    // screen, label, the sprite it sits on, the icon at its left
    [Theory]
    [InlineData("TITLE", "goldCountTxt", "coinBar", "coin")]
    [InlineData("STAGE", "goldTxt", "coinBox", "coin")]
    public void HugestCoinCountStaysBetweenTheCoinAndTheEndOfItsBar(string screen, string label, string plate, string icon)
    {
        var host = GameBoot.Headless();
        host.memoryStore!.SetInt("firstUndo", 1);
        // Stored before LoadScreen, so the screen meets the oversized number as it would a saved
        // profile.
        host.memoryStore.SetInt("coin", int.MaxValue);
        host.LoadScreen(screen);
        host.Frames(2);

        var l = GameObject.Find(label)!.GetComponent<Label>()!;
        var bar = GameObject.Find(plate)!;
        var coin = l.gameObject.transform.parent!.Find(icon)!.gameObject;
        Assert.Equal(StoredKeys.MaxCount.ToString(), l.text);
        var (left, right) = Extent(l.gameObject, l.width);
        var barRight = Extent(bar, bar.GetComponent<Sprite>()!.width).right;
        var coinRight = Extent(coin, coin.GetComponent<Sprite>()!.width).right;
        Assert.True(left >= coinRight && right <= barRight,
            $"{label} spans {left:0}..{right:0}, outside the room {coinRight:0}..{barRight:0} beside its coin");
    }

    [Fact]
    public void HugestItemStockStaysUnderItsButton()
    {
        var s = new StageFixture(StageFixture.Grid(1, (5, 0, 1005)));
        Vars.hpDown = int.MaxValue;
        s.gm.setItem();
        var btn = s.gm.item_hpDown!;
        var l = btn.transform.Find("itemCountTxt")!.gameObject.GetComponent<Label>()!;
        Assert.Equal("x" + StoredKeys.MaxStock, l.text);
        // The division comes before the fallback, so 50 is already a half width and a button
        // without a Sprite counts as 100 wide.
        var half = btn.GetComponent<Sprite>()?.width / 2 ?? 50;
        Assert.True(l.width / 2 <= half, $"\"{l.text}\" is {l.width:0} wide under a button {2 * half:0} wide");
    }
}
