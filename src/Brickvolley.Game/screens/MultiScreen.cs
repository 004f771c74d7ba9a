/*
 * Turns the shared playing field into a two-player battle screen by removing the parts a battle
 * does not use and adding its own. Build takes the layout from GameScreen, strips it, fills the
 * top bar, recall price, danger strip and coin notice, then calls BuildConnectPanel and
 * BuildResultPanel. Each part the controller needs later is stored in a field of the one
 * MultiManager passed around, and Card makes the player cards for the top bar and both panels. The
 * manager is attached to the root last, when those fields are filled.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The Battle screen "MULTI": the shared field layout without items, the two cards and the clock bar in the
/// top bar, the recall button with its price, the danger strip, and the matching and result panels.
/// </summary>
public static class MultiScreen
{
    private const int D = GameScreen.DepthPanel;

    public static void Build() => Build(null);

    /// <summary>
    /// The factory lets a caller supply its own manager, such as a subclass; without one, or if it
    /// returns null, a plain MultiManager is used. The same instance is returned after being wired
    /// up.
    /// </summary>
    public static MultiManager Build(Func<MultiManager>? make)
    {
        var mm = make?.Invoke() ?? new MultiManager();
        var root = GameScreen.BuildField(mm, nameof(MultiManager));

        // No items, shop, score or speed-up in a battle (the layout already left out undo, review and labels).
        foreach (var go in new[] { mm.item_powerUp, mm.item_hpDown, mm.item_addBall, mm.shopPanel, mm.scoreTxt?.gameObject, mm.speedUp })
            if (go != null) GameObject.Destroy(go);
        // The references are cleared along with the objects, so a null test on these fields tells
        // that the part is absent instead of finding a destroyed object.
        mm.item_powerUp = null; mm.item_hpDown = null; mm.item_addBall = null; mm.shopPanel = null; mm.scoreTxt = null; mm.speedUp = null;
        // No mascots either: the launcher alone marks where the volley starts.
        mm.tovik.SetActive(false);
        mm.tovik2.SetActive(false);
        mm.ballCountTxt.transform.localPosition = new Vector3(0, 40, 0);

        for (var i = 0; i < 8; i++)
        {
            // A for loop has one variable shared by the closures made in it. Without this copy,
            // the eight factories would all read i after the loop, when it is 8, and give the same
            // colour.
            var theme = i;
            mm.popEffect.Add(parent =>
            {
                var go = FieldTemplates.effect(parent);
                var s = go.GetComponent<Sprite>();
                if (s != null)
                {
                    s.spriteName = "effect_particles";
                    // The table is read when an effect is made, not when the screen is built. The
                    // remainder wraps themes past its end: with five colours, theme 7 takes entry
                    // 2. An empty table keeps the template's colour and avoids a division by zero.
                    var table = ColorManager.p_colors;
                    if (table.Length > 0) s.color = table[theme % table.Length];
                }
                return go;
            });
        }

        var top = GameScreen.TopBar(mm);
        // The cards take both sides of the bar at x = -305 and 305, so the pause button moves to
        // the centre, above the clock.
        var pauseBtn = top.transform.Find("pauseBtn");
        if (pauseBtn != null) pauseBtn.localPosition = new Vector3(0, 495, 0);
        mm.info_me2 = Card(top, "info_me2", -305, 470, false, small: true);
        mm.info_you2 = Card(top, "info_you2", 305, 470, true, small: true);
        UiKit.MakeSprite(top.transform, "timeBg", "gauge_bg", 0, 402, GameScreen.DepthUi, 660, 24);
        // Eight units smaller than its background in both directions, which leaves a border of 4
        // on each side when full.
        mm.timeGauge = UiKit.MakeSprite(top.transform, "timeGauge", "time_fill", 0, 402, GameScreen.DepthUi + 1, 652, 16);
        var clock = UiKit.MakeLabel(top.transform, "timeTxt", "2:00", 0, 440, 26, GameScreen.DepthUi + 2, Color.white, bold: true);
        clock.outline = Color.black;
        mm.timeTxt = clock;

        // The recall button carries its price under it.
        if (mm.callBallBtn != null)
        {
            var price = UiKit.MakeLabel(mm.callBallBtn.transform, "callballPriceTxt", "FREE 1", 0, -60, 24, GameScreen.DepthUi + 3, Color.white, bold: true);
            price.outline = Color.black;
            mm.callballPriceTxt = price;
            mm.callballPriceImg = UiKit.MakeSprite(mm.callBallBtn.transform, "callballPriceImg", "icon_coin", -30, -60, GameScreen.DepthUi + 3, 26, 26);
            // The opening text is "FREE 1", so the coin beside it starts hidden.
            mm.callballPriceImg.gameObject.SetActive(false);
        }

        // A brick has come within one row of the danger row.
        var danger = new GameObject("danger", mm.framePanel.transform);
        // Rows run downwards from y = 310, and adding one cellSize moves the strip up to the row
        // before dangerRow. If cellSize were 80 and dangerRow 9, y would be -720 + 310 + 80 =
        // -330.
        danger.transform.localPosition = new Vector3(0, FieldController.dangerRow * -FieldController.cellSize + 310 + FieldController.cellSize, 0);
        UiKit.MakeSprite(danger.transform, "strip", "danger_strip", 0, 0, FieldGeometry.DepthLabel + 4, 720, 62).alpha = 0.9f;
        var warn = UiKit.MakeLabel(danger.transform, "caption", "DANGER", 290, 0, 24, FieldGeometry.DepthLabel + 5, Color.white, bold: true);
        warn.color = Palette.Red;
        mm.danger = danger;
        danger.SetActive(false);

        var notice = UiKit.MakeLabel(mm.uipanel.transform, "notEnouge", "NOT ENOUGH COINS", 0, -470, 26, GameScreen.DepthUi + 4, Color.white, bold: true);
        notice.color = Palette.Yellow;
        mm.notEnouge = notice.gameObject;
        notice.gameObject.SetActive(false);

        // Both builders hang their panel under mm.uipanel, so it must be set before they run.
        BuildConnectPanel(mm);
        BuildResultPanel(mm);
        // Attached only now, so the component joins the root with its labels, panels and buttons
        // already assigned.
        root.AddComponent(mm);
        return mm;
    }

    private static void BuildConnectPanel(MultiManager mm)
    {
        var panel = UiKit.Overlay(mm.uipanel.transform, "connectPanel", 640, 900, -40);
        mm.connectPanel = panel;
        var ribbon = UiKit.MakeSprite(panel.transform, "titleImg", "battle_title", 0, 330, D, 320, 120);
        mm.titleImg = ribbon;
        var title = UiKit.MakeLabel(panel.transform, "title", "BATTLE", 0, 330, 64, D + 1, Color.white, bold: true);
        title.color = Palette.Yellow;

        mm.info_me1 = Card(panel, "info_me1", -160, 120, false);
        mm.info_you1 = Card(panel, "info_you1", 160, 120, true);
        var vs = UiKit.MakeSprite(panel.transform, "vsImg", "battle_vs", 0, 120, D, 96, 60);
        // This class puts three sprites in localImgs: this one here, then the rematch badge and
        // the result image in BuildResultPanel.
        mm.localImgs.Add(vs);
        UiKit.MakeLabel(panel.transform, "vs", "VS", 0, 120, 40, D + 1, Color.white, bold: true);

        var loading = new GameObject("loading", panel.transform);
        // The same position as the opponent's card, so the ring and question mark stand where that
        // avatar goes.
        loading.transform.localPosition = new Vector3(160, 120, 0);
        var ring = UiKit.MakeSprite(loading.transform, "ring", "loading_ring", 0, 0, D + 2, 96, 96);
        ring.gameObject.AddComponent<Spinner>();
        UiKit.MakeLabel(loading.transform, "q", "?", 0, 0, 44, D + 3, Color.white, bold: true).color = Palette.Cyan;
        mm.loading = loading;

        mm.searchTxt = UiKit.MakeLabel(panel.transform, "searchTxt", "Searching for an opponent…", 0, -60, 30, D, Color.white, bold: true);
        mm.searchTimeTxt = UiKit.MakeLabel(panel.transform, "searchTimeTxt", "0:00", 0, -110, 40, D, Color.white, bold: true);
        mm.searchTimeTxt.color = Palette.Cyan;

        mm.computerBtn = UiKit.CaptionButton(panel.transform, "computerBtn", "btn_green", "icon_play", "PLAY THE COMPUTER", 0, -210, 460, 96, mm.playComputer, D);
        // Starts hidden, which leaves CANCEL as the one button on show while a search begins.
        mm.computerBtn.SetActive(false);
        mm.cancelBtn = UiKit.CaptionButton(panel.transform, "cancelBtn", "btn_red", "icon_close", "CANCEL", 0, -330, 300, 96, mm.cancelSearch, D);

        // A failure the player must read, over the rest of the panel.
        var fail = new GameObject("failPanel", panel.transform);
        // Opaque, so the search lines under it do not show through.
        UiKit.MakeSprite(fail.transform, "plate", "panel", 0, -200, D + 4, 600, 360);
        var ft = UiKit.MakeLabel(fail.transform, "failTxt", "", 0, -140, 28, D + 5, Color.white, bold: true);
        ft.color = Palette.Red;
        mm.failTxt = ft;
        UiKit.MakeLabel(fail.transform, "hint", "No battle this time.", 0, -190, 24, D + 5, Color.white, bold: false).color = Palette.Steel;
        // The plate spans y from -380 to -20 and so hides CANCEL at -330. This button runs the
        // same cancelSearch and gives the player a way out in its place.
        UiKit.CaptionButton(fail.transform, "backBtn", "btn", "icon_home", "BACK", 0, -290, 300, 96, mm.cancelSearch, D + 5);
        mm.failPanel = fail;
        fail.SetActive(false);
    }

    private static void BuildResultPanel(MultiManager mm)
    {
        var panel = UiKit.Overlay(mm.uipanel.transform, "resultPanel", 620, 760, -120);
        mm.resultPanel = panel;
        // The win image and the "WIN" text are starting values at the same spot, the text one
        // depth above. A different outcome has to change both.
        mm.resultTxtImg = UiKit.MakeSprite(panel.transform, "resultTxtImg", "win", 0, 170, D, 320, 120);
        mm.winLoseTxt = UiKit.MakeLabel(panel.transform, "winLoseTxt", "WIN", 0, 170, 72, D + 1, Color.white, bold: true);
        mm.info_me3 = Card(panel, "info_me3", -150, 0, false);
        mm.info_you3 = Card(panel, "info_you3", 150, 0, true);
        UiKit.MakeLabel(panel.transform, "vs", "VS", 0, 0, 36, D + 1, Color.white, bold: true);
        var note = UiKit.MakeLabel(panel.transform, "gameResultTxt", "RESULT", 0, 92, 28, D + 1, Color.white, bold: true);
        note.color = Palette.Red;
        note.gameObject.SetActive(false);
        mm.gameResultTxt = note;
        mm.pointTxt = UiKit.MakeLabel(panel.transform, "pointTxt", "", 0, -212, 26, D + 1, Color.white, bold: true);
        mm.pointTxt.color = Palette.Yellow;

        mm.replayBtn = UiKit.CaptionButton(panel.transform, "replayBtn", "btn_green", "icon_retry", "REMATCH", -140, -330, 250, 96, mm.replay, D);
        var marker = new GameObject("replayImg", panel.transform);
        // The button below is centred at -330 and 96 high, so its top is at -282; the badge, 40
        // high, rests on that edge.
        marker.transform.localPosition = new Vector3(-140, -265, 0);
        mm.localImgs.Add(UiKit.MakeSprite(marker.transform, "badge", "rematch_badge", 0, 0, D + 2, 250, 40));
        UiKit.MakeLabel(marker.transform, "caption", "WANTS A REMATCH", 0, 0, 20, D + 3, Color.white, bold: true);
        mm.replayImg = marker;
        marker.SetActive(false);
        UiKit.CaptionButton(panel.transform, "homeBtn", "btn_red", "icon_home", "HOME", 140, -330, 250, 96, mm.goHome, D);
        mm.localImgs.Add(mm.resultTxtImg);
        // Built complete but closed; the fields set above let the manager fill it before showing
        // it.
        panel.SetActive(false);
    }

    /// <summary>
    /// A player card: the avatar texture on the card itself, a "name" label, a "country" flag, and on the game
    /// screen a "count" label. Small cards sit in the top bar with the text beside the avatar.
    /// </summary>
    private static GameObject Card(GameObject parent, string name, float x, float y, bool opponent, bool small = false)
    {
        var card = new GameObject(name, parent.transform);
        card.transform.localPosition = new Vector3(x, y, 0);
        var depth = small ? GameScreen.DepthUi + 2 : D + 1;
        // The two sizes part here. Only the small card has a "count" label, and only the large one
        // has a plate, so code looking up children by name must know which size it holds.
        if (small)
        {
            // The avatar at the screen edge, name, flag and count towards the middle.
            var side = opponent ? -1f : 1f;
            var ax = 0f;
            UiKit.MakeSprite(card.transform, "blank", "avatar_blank", ax, 0, depth, 72, 72);
            var tex = card.AddComponent<TextureView>();
            // Disabled at first, so the blank avatar shows. Once enabled, the texture covers it
            // from one depth above.
            tex.width = 72; tex.height = 72; tex.depth = depth + 1; tex.enabled = false;
            // side mirrors the offsets: the opponent's card at x = 305 puts its name at 255,
            // aligned right so that longer names grow towards the middle.
            var nameLbl = UiKit.MakeLabel(card.transform, "name", "", side * 50, 20, 24, depth, Color.white, bold: true);
            nameLbl.alignment = opponent ? TextAlign.Right : TextAlign.Left;
            UiKit.MakeSprite(card.transform, "country", "en-hd", side * 30, -30, depth + 2, 30, 20);
            var count = UiKit.MakeLabel(card.transform, "count", "0/0", side * 50, -18, 32, depth, Color.white, bold: true);
            count.alignment = opponent ? TextAlign.Right : TextAlign.Left;
            count.color = opponent ? Color.FromBytes(255, 140, 160) : Palette.Cyan;
            return card;
        }
        UiKit.MakeSprite(card.transform, "plate", opponent ? "card_plate_you" : "card_plate", 0, -50, depth - 1, 240, 250);
        UiKit.MakeSprite(card.transform, "blank", "avatar_blank", 0, 0, depth, 120, 120);
        var t = card.AddComponent<TextureView>();
        t.width = 120; t.height = 120; t.depth = depth + 1; t.enabled = false;
        UiKit.MakeLabel(card.transform, "name", "", 0, -90, 28, depth, Color.white, bold: true);
        UiKit.MakeSprite(card.transform, "country", "en-hd", 0, -135, depth, 48, 32);
        return card;
    }
}
