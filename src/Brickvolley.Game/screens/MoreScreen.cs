using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The "MORE" screen: the maker's picture with its blink, nine link buttons and the start button.</summary>
public static class MoreScreen
{
    public static void Build()
    {
        FrontArt.Install();
        var root = new GameObject("MoreManager");
        var mm = root.AddComponent<MoreManager>();
        var tex = FrontUi.Node(root.transform, "bg").AddComponent<TextureView>();
        tex.textureName = "back/4";
        tex.width = 720 * 2;
        tex.height = 1280;
        tex.depth = -10;

        FrontUi.MakeLabel(root.transform, "title", "MORE GAMES", 0, 575, 56, 3);
        var pic = FrontUi.MakeSprite(root.transform, "picture", "more_main_en", 0, 335, 2);
        pic.gameObject.AddComponent<Img_local>();
        // Lids over the mascot's eyes (icon scale 2.52: eyes at ±14, 2 of its 100-unit box).
        var eye = FrontUi.Node(pic.transform, "eye1");
        foreach (var x in new[] { -35f, 35f })
        {
            FrontUi.MakeSprite(eye.transform, "lid", "more_eye_lid", x, 5, 3);
            FrontUi.MakeSprite(eye.transform, "line", "more_eye_line", x, 0, 4);
        }

        var ch = FrontUi.MakeSprite(root.transform, "character", "character_test3", 290, 570, 4, 96, 96);
        ch.gameObject.AddComponent<Char>().img = ch;

        for (var n = 1; n <= 9; n++)
        {
            var i = n - 1;
            GameObject? b = null;
            b = FrontUi.MakeButton(root.transform, n.ToString(System.Globalization.CultureInfo.InvariantCulture), "more_game_" + n,
                (i % 3 - 1) * 175f, 75f - i / 3 * 175f, 4, () => mm.BtnClick(b!));
            var alt = FrontUi.Node(b.transform, "Texture").AddComponent<TextureView>();
            alt.textureName = "more_game_flash_" + n;
            alt.width = 150;
            alt.height = 150;
            alt.depth = 4;
            b.AddComponent<btnMotion>();
            FrontUi.MakeLabel(b.transform, "caption", Caption(n), 0, -60, 22, 5);
        }

        var start = FrontUi.MakeButton(root.transform, "startBtn", "more_start", 0, -490, 4, mm.startGame);
        FrontUi.MakeLabel(start.transform, "caption", "START", 0, 0, 52, 5);
        mm.eye1 = eye;
    }

    private static string Caption(int n) => n switch
    {
        >= 5 and <= 7 => "VIDEO",
        8 => "GOODS",
        _ => "GAME " + n,
    };
}
