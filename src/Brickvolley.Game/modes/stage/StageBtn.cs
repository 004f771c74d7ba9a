using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>One stage button of the select grid: face, number, star badge.</summary>
public class StageBtn : Behaviour
{
    public Sprite img = null!;
    public Sprite star = null!;
    public Label stageTxt = null!;
    public int stageNum;
    /// <summary>The press area; switched off for a locked stage.</summary>
    public TouchArea touch = null!;
    /// <summary>The three star slots of the badge, left to right; the earned ones lit.</summary>
    public Sprite[] pips = Array.Empty<Sprite>();
    /// <summary>The stage number under the padlock of a locked stage.</summary>
    public Label? lockTxt;
    /// <summary>Takes a press on a locked stage, so the player hears why it does not open.</summary>
    public TouchArea? lockTouch;
    public bool isLocked { get; private set; }

    public void stageSet(int num, bool isLock, bool cur)
    {
        stageTxt.text = stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        stageTxt.alpha = 0.7f;
        isLocked = isLock;
        if (isLock)
        {
            img.spriteName = "levelselect_lock";
            stageTxt.gameObject.SetActive(false);
            if (!Vars.isTest) touch.enabled = false;
        }
        else img.spriteName = cur ? "levelselect_play" : "levelselect_clear";
        if (lockTxt != null)
        {
            lockTxt.gameObject.SetActive(isLock);
            lockTxt.text = stageTxt.text;
        }
        if (lockTouch != null) lockTouch.enabled = isLock && !touch.enabled;

        if (num > 0)
        {
            star.gameObject.SetActive(true);
            star.spriteName = "star_" + num.ToString(System.Globalization.CultureInfo.InvariantCulture);
            star.MakePixelPerfect();
            // Always three slots, so a one-star stage reads as two stars short.
            for (var k = 0; k < pips.Length; k++)
            {
                pips[k].enabled = true;
                pips[k].spriteName = k < num ? "star_pip" : "star_pip_empty";
                pips[k].transform.localPosition = new Vector3((k - (pips.Length - 1) * 0.5f) * 30f, 0, 0);
            }
        }
        else star.gameObject.SetActive(false);
    }

    public void btnClick() => GameObject.Find(nameof(SelectStagePanel))?.SendMessage(nameof(SelectStagePanel.setStage), stageNum);

    /// <summary>A press on a locked stage: the tile shakes and the screen says which stage opens it.</summary>
    public void lockedClick() => GameObject.Find(nameof(SelectStagePanel))?.GetComponent<SelectStagePanel>()?.lockedStage(this);

    /// <summary>The button template: face with a touch area, number label, star badge with three stars.</summary>
    public static GameObject Template(Transform? parent)
    {
        var go = new GameObject("STAGE", parent);
        var img = UiKit.AddSprite(go, "levelselect_clear", 2, 124, 124);
        var t = go.AddComponent<TouchArea>();
        t.width = 124;
        t.height = 124;
        var txt = UiKit.MakeLabel(go.transform, "stageTxt", "", 0, 8, 46, 3);
        var lockTxt = UiKit.MakeLabel(go.transform, "lockTxt", "", 0, -40, 24, 3, Palette.Steel);
        lockTxt.gameObject.SetActive(false);
        var lockGo = UiKit.Node(go.transform, "lockTouch");
        var lt = lockGo.AddComponent<TouchArea>();
        lt.width = 124;
        lt.height = 124;
        lt.pressedScale = 1f;
        lt.enabled = false;
        var star = UiKit.MakeSprite(go.transform, "star", "star_3", 0, -40, 3);
        var pips = new Sprite[3];
        for (var k = 0; k < 3; k++) pips[k] = UiKit.MakeSprite(star.transform, "pip" + (k + 1), "star_pip", 0, 0, 4);
        var b = go.AddComponent<StageBtn>();
        b.img = img;
        b.star = star;
        b.stageTxt = txt;
        b.touch = t;
        b.pips = pips;
        b.lockTxt = lockTxt;
        b.lockTouch = lt;
        t.onClick = b.btnClick;
        lt.onClick = b.lockedClick;
        return go;
    }
}
