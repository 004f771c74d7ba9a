using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>One stage button of the select grid: face, number, star badge.</summary>
public partial class StageBtn : Behaviour
{
    public Sprite img = null!;
    public Sprite star = null!;
    public Label stageTxt = null!;
    public int stageNum;
    /// <summary>The press area; switched off for a locked stage.</summary>
    public TouchArea touch = null!;
    /// <summary>The stars drawn on the badge, left to right.</summary>
    public Sprite[] pips = Array.Empty<Sprite>();

    public void stageSet(int num, bool isLock, bool cur)
    {
        stageTxt.text = stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        stageTxt.alpha = 0.7f;
        if (isLock)
        {
            img.spriteName = "levelselect_lock";
            stageTxt.gameObject.SetActive(false);
            if (!Vars.isTest) touch.enabled = false;
        }
        else img.spriteName = cur ? "levelselect_play" : "levelselect_clear";

        if (num > 0)
        {
            star.gameObject.SetActive(true);
            star.spriteName = "star_" + num.ToString(System.Globalization.CultureInfo.InvariantCulture);
            star.MakePixelPerfect();
            var shown = Math.Min(num, pips.Length);
            for (var k = 0; k < pips.Length; k++)
            {
                pips[k].enabled = k < shown;
                pips[k].transform.localPosition = new Vector3((k - (shown - 1) * 0.5f) * 30f, 0, 0);
            }
        }
        else star.gameObject.SetActive(false);
    }

    public void btnClick() => GameObject.Find("SelectStagePanel")?.SendMessage("setStage", stageNum);

    /// <summary>The button template: face with a touch area, number label, star badge with three stars.</summary>
    public static GameObject Template(Transform? parent)
    {
        var go = new GameObject("STAGE", parent);
        var img = FrontUi.AddSprite(go, "levelselect_clear", 2, 124, 124);
        var t = go.AddComponent<TouchArea>();
        t.width = 124;
        t.height = 124;
        var txt = FrontUi.MakeLabel(go.transform, "stageTxt", "", 0, 8, 46, 3);
        var star = FrontUi.MakeSprite(go.transform, "star", "star_3", 0, -40, 3);
        var pips = new Sprite[3];
        for (var k = 0; k < 3; k++) pips[k] = FrontUi.MakeSprite(star.transform, "pip" + (k + 1), "star_pip", 0, 0, 4);
        var b = go.AddComponent<StageBtn>();
        b.img = img;
        b.star = star;
        b.stageTxt = txt;
        b.touch = t;
        b.pips = pips;
        t.onClick = b.btnClick;
        return go;
    }
}
