/*
 * Lays out a page whose middle depends on configuration: a grid of link buttons if at least one
 * link is set, otherwise cards that open the game's own modes. Build creates the MoreManager first
 * because the button callbacks are bound to that instance, then the artwork, then one of the two
 * grids, and last the start button. The title and character are pinned to the top edge and the
 * start button to the bottom.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The "MORE" screen: the maker's picture with its blink, nine link buttons and the start button.</summary>
public static class MoreScreen
{
    public static void Build()
    {
        var root = new GameObject("MoreManager");
        var mm = root.AddComponent<MoreManager>();
        var tex = UiKit.Node(root.transform, "bg").AddComponent<TextureView>();
        tex.textureName = "back/4";
        tex.width = 720 * 2;
        tex.height = 1280;
        tex.depth = -10;
        var fit = ScreenFit.On(root).Cover(tex);

        var title = UiKit.MakeLabel(root.transform, "title", "MORE GAMES", 0, 575, 56, 3);
        var pic = UiKit.MakeSprite(root.transform, "picture", "more_main_en", 0, 335, 2);
        pic.gameObject.AddComponent<Img_local>();
        // Lids over the mascot's eyes (icon scale 2.52: eyes at ±14, 2 of its 100-unit box).
        var eye = UiKit.Node(pic.transform, "eye1");
        // The offsets are the eye positions times the icon scale, rounded: 14 × 2.52 = 35.28 gives
        // 35 and 2 × 2.52 = 5.04 gives 5. Changing the icon scale means working them out again.
        foreach (var x in new[] { -35f, 35f })
        {
            UiKit.MakeSprite(eye.transform, "lid", "more_eye_lid", x, 5, 3);
            UiKit.MakeSprite(eye.transform, "line", "more_eye_line", x, 0, 4);
        }

        var ch = UiKit.MakeSprite(root.transform, "character", "character_test3", 290, 570, 4, 96, 96);
        ch.gameObject.AddComponent<Char>().img = ch;

        // The maker's configured links; with none, the game's own modes take the space, each opening its mode.
        var links = new List<int>();
        // Link numbers start at 1 and include LinkCount. Unset ones are skipped here, so the grid
        // has no gaps.
        for (var n = 1; n <= LinkSettings.LinkCount; n++)
            if (LinkSettings.Link(n) != null) links.Add(n);
        if (links.Count > 0) LinkTiles(root.transform, mm, links);
        else
        {
            title.text = "MORE TO PLAY";
            ModeCards(root.transform, mm);
        }

        var start = UiKit.MakeButton(root.transform, "startBtn", "more_start", 0, -490, 4, mm.startGame);
        fit.Pin(start, ScreenEdge.Bottom).Pin(title.gameObject, ScreenEdge.Top).Pin(ch.gameObject, ScreenEdge.Top);
        UiKit.MakeLabel(start.transform, "caption", "START", 0, 0, 52, 5);
        // The parent node is handed over, so both lids and both lines can be switched as one
        // object.
        mm.eye1 = eye;
    }

    /// <summary>Link buttons, named by their link number, filling the grid from the top left.</summary>
    private static void LinkTiles(Transform root, MoreManager mm, List<int> links)
    {
        for (var i = 0; i < links.Count; i++)
        {
            // The cell comes from i, but the name, textures and caption come from n: with links 2
            // and 5 set, button "5" sits in the second cell.
            var n = links[i];
            // Declared before the call because the click handler captures the variable itself; by
            // the time of a press it holds the finished button. In the position, i / 3 is
            // whole-number division: i = 4 gives x = 0 and y = 75 - 175 = -100.
            GameObject? b = null;
            b = UiKit.MakeButton(root, n.ToString(System.Globalization.CultureInfo.InvariantCulture), "more_game_" + n,
                (i % 3 - 1) * 175f, 75f - i / 3 * 175f, 4, () => mm.BtnClick(b!));
            var alt = UiKit.Node(b.transform, "Texture").AddComponent<TextureView>();
            alt.textureName = "more_game_flash_" + n;
            alt.width = 150;
            alt.height = 150;
            alt.depth = 4;
            b.AddComponent<btnMotion>();
            UiKit.MakeLabel(b.transform, "caption", Caption(n), 0, -60, 22, 5);
        }
    }

    /// <summary>A card per playable mode: its picture, name and line, in a two-column grid.</summary>
    private static void ModeCards(Transform root, MoreManager mm)
    {
        var w = World.Current;
        // Modes whose screen is not registered in the current world are dropped, so no card points
        // at a missing screen.
        var modes = HousePromo.All.Where(p => w.screens.ContainsKey(p.screen)).ToList();
        for (var i = 0; i < modes.Count; i++)
        {
            var promo = modes[i];
            // An odd last card is centred: with five modes, i = 4 gets x = 0 and y = 40 - 2 × 200
            // = -360.
            var lastAlone = i == modes.Count - 1 && modes.Count % 2 == 1;
            var x = lastAlone ? 0f : (i % 2 == 0 ? -165f : 165f);
            var y = 40f - i / 2 * 200f;
            var card = UiKit.MakeButton(root, "mode_" + promo.key, "more_mode_card", x, y, 4, () => mm.openMode(promo), 310, 180);
            card.GetComponent<Sprite>()!.color = promo.deep;
            UiKit.MakeSprite(card.transform, "icon", promo.icon, 0, 36, 5, 84, 84);
            var t = UiKit.MakeLabel(card.transform, "caption", promo.title, 0, -30, 34, 5, promo.accent);
            FitLabel(t, 34, 280);
            var line = UiKit.MakeLabel(card.transform, "line", promo.shortLine, 0, -64, 20, 5, Palette.TextLight, bold: false);
            FitLabel(line, 20, 284);
        }
    }

    /// <summary>
    /// Shrinks the text one unit at a time, measuring the width again after each step. It stops at
    /// 12, so a very long text can still be wider than maxWidth.
    /// </summary>
    private static void FitLabel(Label l, float size, float maxWidth)
    {
        l.fontSize = size;
        while (l.width > maxWidth && l.fontSize > 12f) l.fontSize -= 1f;
    }

    private static string Caption(int n) => n switch
    {
        >= 5 and <= 7 => "VIDEO",
        8 => "GOODS",
        _ => "GAME",
    };
}
