/*
 * Slides the bottom bar's buttons between their shown and hidden heights, and redraws each item
 * button from its stock in Vars. setItem runs at screen start and again after payItem or undo
 * takes an item from stock; paying with coins leaves the stock unchanged, so it needs no redraw.
 * The item and turn-end code dims buttons and tints the launch marker through the two helpers at
 * the end.
 */
using System.Collections;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// The bottom bar: buttons sliding in and out, item stock and prices, dimmed buttons.
public abstract partial class FieldController
{
    public const float btnInY = -576;
    public const float btnOutY = -876;

    public virtual void btnShow(GameObject? btn) => slideButton(btn, btnOutY, btnInY);
    public virtual void btnHide(GameObject? btn) => slideButton(btn, btnInY, btnOutY);

    private static void slideButton(GameObject? btn, float fromY, float toY)
    {
        if (btn == null) return;
        var p = btn.transform.localPosition;
        // A slide still running would keep pulling towards its old height, so it ends before the
        // new one starts.
        Tween.Stop(btn);
        Tween.MoveLocal(btn, new Vector3(p.X, fromY, p.Z), new Vector3(p.X, toY, p.Z), 0.3f);
    }

    /// <summary>Item buttons: the stock in green, or the coin price in white when there is none.</summary>
    public virtual void setItem()
    {
        // The price is only label text here; the coins charged come from the Item's own price, so
        // change both together.
        setItemButton(item_hpDown, Vars.hpDown, "100");
        setItemButton(item_addBall, Vars.addBall, "100");
        setItemButton(item_powerUp, Vars.powerUp, "100");
        setItemButton(undoBtn, Vars.undo, "200");
    }

    /// <summary>
    /// Stock 3 gives "x3" with the coin hidden; stock 0 gives the price, set 15 units right with
    /// the coin showing.
    /// </summary>
    private static void setItemButton(GameObject? btn, int stock, string price)
    {
        if (btn == null) return;
        var coin = btn.transform.Find("coinImg");
        var count = btn.transform.Find("itemCountTxt")?.gameObject.GetComponent<Label>();
        if (stock < 1)
        {
            coin?.gameObject.SetActive(true);
            if (count != null)
            {
                count.text = price;
                count.color = Color.white;
                count.transform.localPosition = new Vector3(15, -40, 0);
            }
        }
        else
        {
            coin?.gameObject.SetActive(false);
            if (count != null)
            {
                count.text = "x" + stock;
                count.color = Color.FromBytes(120, 230, 90);
                count.transform.localPosition = new Vector3(0, -40, 0);
            }
        }
    }

    protected static void setButtonAlpha(GameObject? btn, float a)
    {
        var s = btn?.GetComponent<Sprite>();
        if (s != null) s.alpha = a;
    }

    protected void setBallPosColor(Color col)
    {
        var s = ballPos.GetComponent<Sprite>();
        if (s != null) s.color = col;
    }
}
