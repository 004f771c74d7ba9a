using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The "STAGE" screen: top bar with back and coins, the scrolling grid, the advert button at the bottom.</summary>
public static class StageScreen
{
    public const float ViewHeight = 1040f;

    public static void Build()
    {
        var root = new GameObject(nameof(SelectStagePanel));

        var bgGo = UiKit.Node(root.transform, "bg");
        var tex = bgGo.AddComponent<TextureView>();
        tex.textureName = "back/2";
        tex.width = 720;
        tex.height = 1280;
        tex.depth = -10;
        var fit = ScreenFit.On(root).Cover(tex);

        // Everything sits below the top banner strip (the upper 100 units of the screen).
        var scrollGo = UiKit.Node(root.transform, "scroll", 0, -90);
        var sv = scrollGo.AddComponent<ScrollView>();
        sv.viewWidth = 720;
        sv.viewHeight = ViewHeight;
        var content = UiKit.Node(scrollGo.transform, "content");
        sv.content = content.transform;
        var btns = UiKit.Node(content.transform, "btns", 0, SelectStagePanel.GridTop);

        // Bars sit above the grid so rows sliding out of the view pass under them.
        var top = UiKit.Node(root.transform, "topBar", 0, 480);
        Blocker(UiKit.MakeSprite(top.transform, "bar", "bar", 0, 50, 10, 1400, 220));
        UiKit.MakeLabel(top.transform, "title", "STAGE", -90, 0, 54, 11);
        UiKit.MakeSprite(top.transform, "coinBox", "lobby_coin_bar", 200, 0, 11);
        UiKit.MakeSprite(top.transform, "coin", "ui_coin", 125, 0, 12, 46, 46);
        var gold = UiKit.MakeLabel(top.transform, "goldTxt", "0", 215, 0, 38, 12, Palette.TextGold);
        gold.maxWidth = 120; // between the coin and the end of its box

        var bottom = UiKit.Node(root.transform, "bottomBar", 0, -580);
        Blocker(UiKit.MakeSprite(bottom.transform, "bar", "bar", 0, 0, 10, 1400, 120));

        var panel = root.AddComponent<SelectStagePanel>();
        var back = UiKit.MakeButton(top.transform, "backBtn", "ui_btn_back", -290, 0, 12, panel.backMenu);
        _ = back;
        var reward = UiKit.MakeButton(bottom.transform, "rewardAdBtn", "stage_reward_btn", 0, 0, 12, panel.showRewardAd, 300, 84);
        UiKit.MakeSprite(reward.transform, "film", "ui_film", -100, 0, 13, 48, 48);
        UiKit.MakeLabel(reward.transform, "caption", "+30", 10, 0, 38, 13);
        UiKit.MakeSprite(reward.transform, "coin", "ui_coin", 90, 0, 13, 40, 40);

        // The answer to a press on a locked stage, just above the bottom bar.
        var toast = UiKit.MakeSprite(root.transform, "lockToast", "stage_toast", 0, -470, 14, 520, 80);
        var toastTxt = UiKit.MakeLabel(toast.transform, "text", "", 0, 0, 32, 15, Palette.TextGold);
        toast.gameObject.SetActive(false);
        panel.toastTxt = toastTxt;

        fit.Pin(top, ScreenEdge.Top).Pin(bottom, ScreenEdge.Bottom).Pin(toast.gameObject, ScreenEdge.Bottom);
        // The view grows into the extra height, its grid staying under the top bar.
        fit.fitted += slack =>
        {
            sv.viewHeight = ViewHeight + 2 * slack;
            btns.transform.localPosition = new System.Numerics.Vector3(0, SelectStagePanel.GridTop + slack, 0);
        };
        fit.Apply(force: true);

        panel.btns = btns;
        panel.bg = bgGo;
        panel.spring = sv;
        panel.goldTxt = gold;
        panel.rewardAdBtn = reward;
    }

    /// <summary>The view runs on under the bars; a press on a bar must not start a stage hidden beneath it.</summary>
    private static void Blocker(Sprite bar)
    {
        var t = bar.gameObject.AddComponent<TouchArea>();
        t.width = bar.width;
        t.height = bar.height;
        t.pressedScale = 1f;
    }
}
