/*
 * Assembles the splash under a single root: a backdrop fitted to the screen, the picture, the game
 * logo and a tagline, with the Intro behaviour added last, once the pieces beside it on the root
 * exist.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The "INTRO" screen, the application's first: the maker's splash.</summary>
public static class IntroScreen
{
    public static void Build()
    {
        var root = new GameObject("Intro");
        var tex = UiKit.Node(root.transform, "bg").AddComponent<TextureView>();
        tex.textureName = "back/3";
        tex.width = 720 * 2;
        tex.height = 1280;
        tex.depth = -10;
        ScreenFit.On(root).Cover(tex);
        UiKit.MakeSprite(root.transform, "picture", "intro_logo", 0, 170, 2);
        TitleScreen.Logo(root.transform, 0, -170);
        UiKit.MakeLabel(root.transform, "maker", "a ball-volley brick breaker", 0, -330, 30, 3, Palette.TextDim, bold: false);
        root.AddComponent<Intro>();
    }
}
